using Lantern.Engine.Core;
using QiroSDK;

namespace FW
{
    /// <summary>
    /// The desktop stand-ins of the phone's sign-in, store, attribution and storage services, wired into
    /// <see cref="PlatformServices"/> against a development server.
    /// </summary>
    public sealed class DesktopPlatformServices
    {
        private DesktopPlatformServices(DesktopServiceClient client, IDesktopPrompt prompt, World world)
        {
            Facebook = new DesktopFacebookSdk(client, prompt);
            Google = new DesktopGoogleSignIn(client, prompt);
            Apple = new DesktopAppleAuth(client, prompt);
            Store = new DesktopStore(client, prompt);
            Attribution = new DesktopAttribution(world.Log);
            Storage = new DesktopAndroidStorage(world, prompt);
        }

        public DesktopFacebookSdk Facebook { get; }
        public DesktopGoogleSignIn Google { get; }
        public DesktopAppleAuth Apple { get; }
        public DesktopStore Store { get; }
        public DesktopAttribution Attribution { get; }
        public DesktopAndroidStorage Storage { get; }

        /// <summary>A desktop has no advertising id; the emulated phone reports this one (empty: the user opted out).</summary>
        public string AdvertisingId { get; set; } = "";

        public static DesktopPlatformServices Install(World world, string serverBaseUrl, IDesktopPrompt prompt)
        {
            var services = new DesktopPlatformServices(new DesktopServiceClient(world, serverBaseUrl), prompt, world);
            PlatformServices.Facebook = services.Facebook;
            PlatformServices.GoogleSignIn = services.Google;
            PlatformServices.AppleAuth = services.Apple;
            PlatformServices.Store = services.Store;
            PlatformServices.Attribution = services.Attribution;
            // Saving pictures on the emulated phone asks for the storage permission (SaveImg only asks on Android).
            SaveImg.Android = services.Storage;
            PlatformServices.AdvertisingId = () => services.AdvertisingId;
            PlatformServices.RequestAdvertisingIdentifier = answer => world.SyncContext.Post(_ => answer(services.AdvertisingId), null);
            return services;
        }

        public static void Uninstall()
        {
            PlatformServices.Clear();
            SaveImg.Android = null;
            IAPManager.Reset();
            AppleSignInManager.Deinitialize();
        }
    }
}
