using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Where the resource system and the SDK bridge ask for a restart of the application. The application
    /// root installs its restart here; until one is installed a request is only logged.
    /// </summary>
    public static class AppLifecycle
    {
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public Action<bool>? _restartHandler;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        public static Action<bool>? RestartHandler
        {
            get => Slots._restartHandler;
            set => Slots._restartHandler = value;
        }

        public static void Restart(bool isRestart)
        {
            var handler = Slots._restartHandler;
            if (handler != null) handler(isRestart);
            else World.Current?.Log.Warning("[AppLifecycle] restart requested (" + isRestart + ") but no application root is installed");
        }
    }
}
