namespace FW
{
    /// <summary>
    /// The player activity of the phone platform as the shell reaches it: its static SDK slot ("sdkMgr")
    /// and its UI thread. The desktop player fills the slot with its stand-in when it emulates a phone.
    /// </summary>
    /// <remarks>Per thread, like the singletons: each world is stepped on its own thread.</remarks>
    public static class PlayerActivity
    {
        [ThreadStatic] private static IPlatformSdkObject? _sdkMgr;
        [ThreadStatic] private static Action<Action>? _runOnUiThread;
        [ThreadStatic] private static Func<(int X, int Y)>? _getRealSize;
        [ThreadStatic] private static Func<string>? _getPackageName;

        /// <summary>The platform SDK object the activity holds, or null when the build has none.</summary>
        public static IPlatformSdkObject? sdkMgr { get => _sdkMgr; set => _sdkMgr = value; }

        /// <summary>Queues work for the platform's UI thread; calls run later, in queue order.</summary>
        public static Action<Action>? RunOnUiThread { get => _runOnUiThread; set => _runOnUiThread = value; }

        /// <summary>The real size of the display in pixels, as the platform reports it.</summary>
        public static Func<(int X, int Y)>? GetRealSize { get => _getRealSize; set => _getRealSize = value; }

        /// <summary>The application package name as the activity reports it.</summary>
        public static Func<string>? GetPackageName { get => _getPackageName; set => _getPackageName = value; }
    }
}
