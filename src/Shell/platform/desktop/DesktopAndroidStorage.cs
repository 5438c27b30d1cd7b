using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// The emulated phone's storage permission: asking puts the system's question to the player through the prompt,
    /// and what they granted holds for the run (as on a phone until the app is reinstalled).
    /// </summary>
    public sealed class DesktopAndroidStorage : IAndroidStorage
    {
        private readonly World _world;
        private readonly IDesktopPrompt _prompt;
        private readonly HashSet<string> _granted = new(StringComparer.Ordinal);
        private readonly HashSet<string> _asking = new(StringComparer.Ordinal);

        public DesktopAndroidStorage(World world, IDesktopPrompt prompt)
        {
            _world = world;
            _prompt = prompt;
        }

        public bool HasUserAuthorizedPermission(string permission) => _granted.Contains(permission);

        /// <summary>Asks the player once at a time; a refusal can be asked again later.</summary>
        public void RequestUserPermission(string permission)
        {
            if (_granted.Contains(permission) || !_asking.Add(permission)) return;
            _prompt.AllowPermission(permission, granted =>
            {
                _asking.Remove(permission);
                if (granted) _granted.Add(permission);
                _world.Log.Info("[DesktopStorage] " + permission + (granted ? " granted" : " refused"));
            });
        }

        // The phone's helper activity asks for the permission itself; here the prompt above already has.
        public void CallJava(string className, string method, string argument) =>
            _world.Log.Info("[DesktopStorage] " + className + "." + method + " (the permission prompt stands in for it)");
    }
}
