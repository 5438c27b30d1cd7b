using Lantern.Engine.Core;

namespace FW
{
    /// <summary>The per-platform target name and the data directories content is copied from and loaded from.</summary>
    public static class ResourceConfig
    {
        // Per run (see RunContext).
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public string? _applicationDataPath;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        public const string AssetMappingPath = "Assets/assetMapping.asset";

        /// <summary>"ios", "android", or "windows" for every other platform (the editor included).</summary>
        public static string TargetName => TargetNameFor(Platform.Running);

        public static string TargetNameFor(RuntimePlatform platform) => platform switch
        {
            RuntimePlatform.IPhonePlayer => "ios",
            RuntimePlatform.Android => "android",
            _ => "windows",
        };

        /// <summary>Packaged content that first-run extraction copies from.</summary>
        public static string AppDataPath => Path.Combine(Paths.PackagedDataPath, TargetName);

        /// <summary>Every bundle, the version file and the manifest are loaded from here.</summary>
        public static string SaveDataPath => Paths.WritableDataPath;

        public static string BuildPath => Paths.WritableDataPath;

        /// <summary>
        /// The application's data directory, under which the game's source folders lie. Defaults to the
        /// packaged data directory; the content build points it at the source tree.
        /// </summary>
        public static string ApplicationDataPath
        {
            get => Slots._applicationDataPath ?? Paths.PackagedDataPath;
            set => Slots._applicationDataPath = value;
        }

        public static string AssetPath => Path.Combine(ApplicationDataPath, FWConfigInfo.GetValue("GamePath"));

        public static string LuaPath => Path.Combine(AssetPath, FWConfigInfo.GetValue("Lua"));

        public static string CorePath =>
            Path.Combine(ApplicationDataPath, FWConfigInfo.GetValue("FrameworkPath"), FWConfigInfo.GetValue("Lua"));

        private static DataPaths Paths =>
            World.RequireCurrent().Paths;
    }
}
