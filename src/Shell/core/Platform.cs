using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Classifies the running platform and names the per-platform directory of its asset files
    /// (Platform/Android and the like). The desktop player's own modes count as the Windows player
    /// (<see cref="RuntimePlatform.Desktop"/>) and the Windows editor (<see cref="RuntimePlatform.Editor"/>),
    /// which is also what the content target name assumes for them.
    /// </summary>
    public static class Platform
    {
        public static readonly RuntimePlatform[] runtimePlatformEnums =
        {
            RuntimePlatform.Android,
            RuntimePlatform.IPhonePlayer,
            RuntimePlatform.OSXPlayer,
            RuntimePlatform.WindowsPlayer,
        };

        public static readonly string[] runtimePlatformNames = { "Android", "IOS", "OSX", "Windows" };

        private static Dictionary<RuntimePlatform, string>? _platformDirectorDict;

        /// <summary>Platform → directory name; built on first read.</summary>
        public static Dictionary<RuntimePlatform, string> PlatformDirectorDict =>
            _platformDirectorDict ??= new Dictionary<RuntimePlatform, string>
            {
                [RuntimePlatform.Android] = "Android",
                [RuntimePlatform.IPhonePlayer] = "IOS",
                [RuntimePlatform.PS4] = "PS4",
                [RuntimePlatform.OSXPlayer] = "OSX",
                [RuntimePlatform.OSXEditor] = "OSX",
                [RuntimePlatform.WindowsPlayer] = "Windows",
                [RuntimePlatform.WindowsEditor] = "Windows",
                [RuntimePlatform.WSAPlayerX86] = "Windows",
                [RuntimePlatform.WSAPlayerX64] = "Windows",
                [RuntimePlatform.WSAPlayerARM] = "Windows",
                [RuntimePlatform.Desktop] = "Windows",
                [RuntimePlatform.Editor] = "Windows",
            };

        /// <summary>The platform of the world running on this thread (the desktop player outside a world).</summary>
        public static RuntimePlatform Running => World.Current?.Platform ?? RuntimePlatform.Desktop;

        public static bool IsMobile => Running is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

        public static bool IsPC => Running is RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer
            or RuntimePlatform.WSAPlayerX86 or RuntimePlatform.WSAPlayerX64 or RuntimePlatform.WSAPlayerARM
            or RuntimePlatform.Desktop;

        public static bool IsEditor => Running is RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor
            or RuntimePlatform.Editor;

        /// <summary>Content is always built for Android, whatever the device.</summary>
        public static RuntimePlatform CurrentRuntimePlatform => RuntimePlatform.Android;

        public static RuntimePlatform GetRuntimePlatform(int index) =>
            index >= 0 && index < runtimePlatformEnums.Length ? runtimePlatformEnums[index] : RuntimePlatform.Android;

        public static int GetRuntimePlatformIndex(RuntimePlatform platform) => platform switch
        {
            RuntimePlatform.Android => 0,
            RuntimePlatform.IPhonePlayer => 1,
            RuntimePlatform.OSXPlayer => 2,
            RuntimePlatform.WindowsPlayer => 3,
            _ => -1,
        };

        /// <summary>
        /// Devices always use the Android directory; only the editor picks the directory of the platform asked for.
        /// Throws <see cref="KeyNotFoundException"/> for a platform without a directory.
        /// </summary>
        public static string GetPlatformDirectoryName(RuntimePlatform platform, bool editor) =>
            DirectoryNameOf(editor ? platform : RuntimePlatform.Android);

        public static string GetPlatformDirectory(RuntimePlatform platform, bool editor) =>
            "Platform/" + GetPlatformDirectoryName(platform, editor);

        /// <summary>Directory name of the running platform; throws on one without a directory (a Linux player).</summary>
        public static string PlatformDirectoryName => DirectoryNameOf(Running);

        public static string PlatformDirectory => "Platform/" + PlatformDirectoryName;

        private static string DirectoryNameOf(RuntimePlatform platform) =>
            PlatformDirectorDict.TryGetValue(platform, out var name)
                ? name
                : throw new KeyNotFoundException($"The platform {platform} has no platform directory.");
    }
}
