namespace FW
{
    /// <summary>
    /// The player activity of the phone platform as the shell reaches it: its static SDK slot ("sdkMgr")
    /// and its UI thread. The desktop player fills the slot with its stand-in when it emulates a phone.
    /// </summary>
    /// <remarks>Per run, like the singletons (see RunContext).</remarks>
    public static class PlayerActivity
    {
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public IPlatformSdkObject? _sdkMgr;
            public Action<Action>? _runOnUiThread;
            public Func<(int X, int Y)>? _getRealSize;
            public Func<string>? _getPackageName;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        /// <summary>The platform SDK object the activity holds, or null when the build has none.</summary>
        public static IPlatformSdkObject? sdkMgr { get => Slots._sdkMgr; set => Slots._sdkMgr = value; }

        /// <summary>Queues work for the platform's UI thread; calls run later, in queue order.</summary>
        public static Action<Action>? RunOnUiThread { get => Slots._runOnUiThread; set => Slots._runOnUiThread = value; }

        /// <summary>The real size of the display in pixels, as the platform reports it.</summary>
        public static Func<(int X, int Y)>? GetRealSize { get => Slots._getRealSize; set => Slots._getRealSize = value; }

        /// <summary>The application package name as the activity reports it.</summary>
        public static Func<string>? GetPackageName { get => Slots._getPackageName; set => Slots._getPackageName = value; }
    }
}
