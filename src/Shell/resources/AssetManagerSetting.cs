using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// Roots, URLs, list-file names and cache tuning of the resource system, in one place so that the
    /// bundle manager, the resource manager and the update code agree on where content lies.
    /// The settings are plain statics that the game scripts may change at run time.
    /// </summary>
    public static class AssetManagerSetting
    {
        public const string ObjType_Sprite = "Sprite";
        public const string ObjType_Texture = "Texture";
        public const string ObjType_SceneObject = nameof(SceneObject);

        public static bool TestVersionMode = true;
        public static int LoadTimeOut = 10;
        public static string BytesExt = ".txt";
        public static string AssetbundleExt = "-assetbundle";
        public static string ConfigAssetBundleName = "config" + AssetbundleExt;
        public static string LuaAssetBundleName = "luacode" + AssetbundleExt;
        public static string PersistentAssetListName = "PersistentAssetList.csv";
        public static string FilesName = "files.csv";
        public static string AssetBundleListName = "AssetBundleList.csv";
        public static string AssetListName = "AssetList.csv";
        public static string UpdateAssetListName = "UpdateAssetList.csv";
        public static string LoadAssetListName = "LoadAssetList.csv";
        public static string DontUnloadAssetListName = "DontUnloadAssetList.csv";
        public static string GameConstName = "game_const.json";
        public static string VersionInfoName = "version";
        public static string RootConfigBytes = "Assets/Game/ConfigBytes";

        public static AssetFileList persistentAssetFileList = new();
        public static AssetFileList dontUnloadAssetFileList = new();

        public static bool ForcedResourceAsynLoadWaitFrame = true;
        public static bool IsCacheResourceAsset = false;
        public static bool IsCacheAssetBundleAsset = true;
        public static float CheckCacheAssetRate = 10.0f;
        public static float CacheAssetTime = 60.0f;
        public static bool UseCacheAssetTime = true;
        public static bool CheckCacheActive = true;

        private static string? _assetFileListPath, _persistentAssetFileListPath;
        private static string? _gameConstUrlStreaming, _gameConstUrlPersistent, _gameConstPath;

        /// <summary>The packaged data directory followed by "/".</summary>
        public static string RootPathStreaming => Paths.PackagedDataPath + "/";

        /// <summary>The writable data directory followed by "/".</summary>
        public static string RootPathPersistent => Paths.WritableDataPath + "/";

        /// <summary>On Android the packaged directory is already given as a URL; elsewhere it becomes a file URL.</summary>
        public static string RootUrlStreaming =>
            Platform.Running == RuntimePlatform.Android ? RootPathStreaming : ToFileURL(RootPathStreaming);

        public static string RootUrlPersistent => ToFileURL(RootPathPersistent);

        public static string ManifestURL =>
            ToFileURL(Path.Combine(Paths.WritableDataPath, GetManifestFileName() ?? ""));

        // The initial values follow the data directories of the running world until a script sets them.
        public static string AssetFileListPath
        {
            get => _assetFileListPath ?? RootPathPersistent + "AssetList.csv";
            set => _assetFileListPath = value;
        }

        public static string PersistentAssetFileListPath
        {
            get => _persistentAssetFileListPath ?? RootPathPersistent + "PersistentAssetList.csv";
            set => _persistentAssetFileListPath = value;
        }

        public static string GameConstUrl_Streaming
        {
            get => _gameConstUrlStreaming ?? RootUrlStreaming + "game_const.json";
            set => _gameConstUrlStreaming = value;
        }

        public static string GameConstUrl_Persistent
        {
            get => _gameConstUrlPersistent ?? RootUrlPersistent + "game_const.json";
            set => _gameConstUrlPersistent = value;
        }

        public static string GameConstPath
        {
            get => _gameConstPath ?? RootPathPersistent + "game_const.json";
            set => _gameConstPath = value;
        }

        /// <summary>
        /// "file:///" and an absolute path. A path that already starts with "/" (every POSIX path) keeps a
        /// single slash after the authority, so the URL names the same file.
        /// </summary>
        public static string ToFileURL(string absolutePath)
        {
            var path = absolutePath.Replace('\\', '/');
            return "file:///" + path.TrimStart('/');
        }

        public static string GetAbsoluteURL(string path)
        {
            if (persistentAssetFileList.Has(path)) return RootUrlPersistent + path;
            var root = RootUrlStreaming;
            Log.Info(root);
            return root + path;
        }

        public static string GetAbsolutePath(string path) =>
            (persistentAssetFileList.Has(path) ? RootPathPersistent : RootPathStreaming) + path;

        /// <summary>Fills "{0}" in <paramref name="path"/> with the platform directory name.</summary>
        public static string GetPlatformPath(string path) => path.Replace("{0}", Platform.PlatformDirectoryName);

        public static string GetAbsolutePlatformURL(string path) => GetAbsoluteURL(GetPlatformPath(path));

        public static string GetAbsoluteAssetBundleURL(string assetBundleName)
        {
            if (!Platform.IsEditor) return GetAbsoluteURL(assetBundleName);
            var url = GetAbsoluteURL(ResourceConfig.TargetName + "/" + assetBundleName);
            Log.Info(url);
            return url;
        }

        public static string GetAbsoluteAssetBundlePath(string assetBundleName) =>
            GetAbsolutePath(ResourceConfig.TargetName + "/" + assetBundleName);

        /// <summary>
        /// The manifest's file name: line 2 of "version.txt" in the writable data directory, up to its first "|".
        /// Null when the file is missing or has fewer than two lines.
        /// </summary>
        public static string? GetManifestFileName()
        {
            var file = Path.Combine(Paths.WritableDataPath, "version.txt");
            if (!File.Exists(file)) return null;
            using var reader = new StreamReader(file, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            if (reader.ReadLine() == null) return null;
            var line = reader.ReadLine();
            if (line == null) return null;
            int bar = line.IndexOf('|');
            return bar < 0 ? line : line[..bar];
        }

        public static bool IsConfigFile(string fileName) =>
            fileName.ToLowerInvariant().StartsWith("config/", StringComparison.Ordinal);

        public static string GetConfigAssetName(string fileName) =>
            fileName.Replace("Config", RootConfigBytes, StringComparison.Ordinal) + BytesExt;

        /// <summary>The asset type for a type name; any other name (case differs too) means any asset type.</summary>
        public static Type GetObjType(string typeName) => typeName switch
        {
            ObjType_Sprite => typeof(Sprite),
            ObjType_SceneObject => typeof(SceneObject),
            ObjType_Texture => typeof(Texture2D),
            _ => typeof(object),
        };

        private static DataPaths Paths =>
            World.RequireCurrent().Paths;
    }
}
