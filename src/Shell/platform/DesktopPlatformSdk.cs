using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Desktop stand-in of the phone's platform SDK object: it records the bridge's calls and answers the
    /// ones a real SDK answers, as text messages delivered to the bridge on the main thread one dispatch later.
    /// </summary>
    public sealed class DesktopPlatformSdk : IPlatformSdkObject
    {
        private readonly World _world;
        private readonly List<(string Method, string Argument)> _calls = new();

        public DesktopPlatformSdk(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

        /// <summary>Makes this object the activity's SDK object and the world's main thread its UI thread.</summary>
        public static DesktopPlatformSdk Install(World world)
        {
            var sdk = new DesktopPlatformSdk(world);
            PlayerActivity.sdkMgr = sdk;
            PlayerActivity.RunOnUiThread = action => world.SyncContext.Post(_ => action(), null);
            PlayerActivity.GetRealSize ??= () => (world.Screen.Width, world.Screen.Height);
            return sdk;
        }

        public static void Uninstall()
        {
            PlayerActivity.sdkMgr = null;
            PlayerActivity.RunOnUiThread = null;
            PlayerActivity.GetRealSize = null;
        }

        public IReadOnlyList<(string Method, string Argument)> Calls
        {
            get { lock (_calls) return _calls.ToArray(); }
        }

        public void Call(string method, string argument)
        {
            lock (_calls) _calls.Add((method, argument));
            string? answer = method switch
            {
                "exitGame" => "{\"doExitGame\":\"\"}",
                "onLoginOut" => "{\"doLogout\":" + Quote(argument) + "}",
                "onSwitchLogin" => "{\"doSwitchLogin\":\"\"}",
                "gameUserInfo" => "{\"doGameUserInfo\":{}}",
                _ => null,
            };
            // The phone's SDK takes the payment itself: here the store stand-in does, and answers through the purchase manager.
            if (method == "play") _world.SyncContext.Post(_ => IAPManager.OnPurchase(argument), null);
            if (answer != null) _world.SyncContext.Post(_ => Deliver(answer), null);
        }

        private void Deliver(string answer)
        {
            if (SdkManager.HasInstance) SdkManager.Instance.OnMsgFromSDKProxy(answer);
        }

        private static string Quote(string s) => System.Text.Json.JsonSerializer.Serialize(s ?? "");
    }
}
