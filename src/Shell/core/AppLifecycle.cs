using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Where the resource system and the SDK bridge ask for a restart of the application. The application
    /// root installs its restart here; until one is installed a request is only logged.
    /// </summary>
    public static class AppLifecycle
    {
        [ThreadStatic] private static Action<bool>? _restartHandler;

        public static Action<bool>? RestartHandler
        {
            get => _restartHandler;
            set => _restartHandler = value;
        }

        public static void Restart(bool isRestart)
        {
            var handler = _restartHandler;
            if (handler != null) handler(isRestart);
            else World.Current?.Log.Warning("[AppLifecycle] restart requested (" + isRestart + ") but no application root is installed");
        }
    }
}
