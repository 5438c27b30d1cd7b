/*
 * Keeps the resource system's settings and builds its file paths and URLs from them. The public
 * properties forward to one Settings object per run, reached through S, so a changed value counts
 * from the next read. Paths start from the packaged or the writable directory of the current
 * world, so members that build them need such a world. For a relative path,
 * persistentAssetFileList decides between the two roots. The list and game_const locations are
 * worked out on each read until a caller sets them.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// Roots, URLs, list-file names and cache tuning of the resource system, in one place so that the
    /// bundle manager, the resource manager and the update code agree on where content lies.
    /// The settings are statics that the game scripts may change at run time; each world thread has its own.
    /// </summary>
    public static class AssetManagerSetting
    {
        public const string ObjType_Sprite = "Sprite";
        public const string ObjType_Texture = "Texture";
        /// <summary>
        /// Taken from the type's name, so renaming the type also changes the string that GetObjType
        /// accepts.
        /// </summary>
        public const string ObjType_SceneObject = nameof(SceneObject);

        public static bool TestVersionMode { get => S.TestVersionMode; set => S.TestVersionMode = value; }
        /// <summary>
        /// Seconds. The load operations compare it with their summed frame times and give up
        /// waiting only when the sum is greater.
        /// </summary>
        public static int LoadTimeOut { get => S.LoadTimeOut; set => S.LoadTimeOut = value; }
        public static string BytesExt { get => S.BytesExt; set => S.BytesExt = value; }
        public static string AssetbundleExt { get => S.AssetbundleExt; set => S.AssetbundleExt = value; }
        public static string ConfigAssetBundleName { get => S.ConfigAssetBundleName; set => S.ConfigAssetBundleName = value; }
        public static string LuaAssetBundleName { get => S.LuaAssetBundleName; set => S.LuaAssetBundleName = value; }
        public static string PersistentAssetListName { get => S.PersistentAssetListName; set => S.PersistentAssetListName = value; }
        public static string FilesName { get => S.FilesName; set => S.FilesName = value; }
        public static string AssetBundleListName { get => S.AssetBundleListName; set => S.AssetBundleListName = value; }
        public static string AssetListName { get => S.AssetListName; set => S.AssetListName = value; }
        public static string UpdateAssetListName { get => S.UpdateAssetListName; set => S.UpdateAssetListName = value; }
        public static string LoadAssetListName { get => S.LoadAssetListName; set => S.LoadAssetListName = value; }
        public static string DontUnloadAssetListName { get => S.DontUnloadAssetListName; set => S.DontUnloadAssetListName = value; }
        public static string GameConstName { get => S.GameConstName; set => S.GameConstName = value; }
        public static string VersionInfoName { get => S.VersionInfoName; set => S.VersionInfoName = value; }
        public static string RootConfigBytes { get => S.RootConfigBytes; set => S.RootConfigBytes = value; }

        /// <summary>
        /// Names the files to take from the writable directory. GetAbsoluteURL and GetAbsolutePath
        /// both consult it, so replacing the list redirects later lookups at once.
        /// </summary>
        public static AssetFileList persistentAssetFileList { get => S.persistentAssetFileList; set => S.persistentAssetFileList = value; }
        public static AssetFileList dontUnloadAssetFileList { get => S.dontUnloadAssetFileList; set => S.dontUnloadAssetFileList = value; }

        public static bool ForcedResourceAsynLoadWaitFrame { get => S.ForcedResourceAsynLoadWaitFrame; set => S.ForcedResourceAsynLoadWaitFrame = value; }
        public static bool IsCacheResourceAsset { get => S.IsCacheResourceAsset; set => S.IsCacheResourceAsset = value; }
        /// <summary>
        /// Separate from IsCacheResourceAsset, so bundle assets and Resources assets can be
        /// switched independently; by default only this one is on.
        /// </summary>
        public static bool IsCacheAssetBundleAsset { get => S.IsCacheAssetBundleAsset; set => S.IsCacheAssetBundleAsset = value; }
        /// <summary>
        /// Seconds a cache sweep pauses between two passes. A sweep reads it anew for each pause,
        /// so a change applies after the current one ends.
        /// </summary>
        public static float CheckCacheAssetRate { get => S.CheckCacheAssetRate; set => S.CheckCacheAssetRate = value; }
        /// <summary>
        /// Seconds an entry must have been unused before a sweep may release it. The test is
        /// strict: at 60, an entry idle for exactly 60 s stays. With a rate of 10 it then goes in a
        /// following pass, so somewhat later than 60 s.
        /// </summary>
        public static float CacheAssetTime { get => S.CacheAssetTime; set => S.CacheAssetTime = value; }
        public static bool UseCacheAssetTime { get => S.UseCacheAssetTime; set => S.UseCacheAssetTime = value; }
        /// <summary>
        /// Turning this off does not end the sweep routines: they keep pausing and look again, so
        /// turning it on resumes them after at most one pause. A pass already under way runs to its
        /// end.
        /// </summary>
        public static bool CheckCacheActive { get => S.CheckCacheActive; set => S.CheckCacheActive = value; }

        // Every setting above, per run (see PerRun).
        private sealed class Settings
        {
            public bool TestVersionMode = true;
            public int LoadTimeOut = 10;
            public string BytesExt = ".txt";
            public string AssetbundleExt = "-assetbundle";
            public string ConfigAssetBundleName = "config-assetbundle";
            public string LuaAssetBundleName = "luacode-assetbundle";
            public string PersistentAssetListName = "PersistentAssetList.csv";
            public string FilesName = "files.csv";
            public string AssetBundleListName = "AssetBundleList.csv";
            public string AssetListName = "AssetList.csv";
            public string UpdateAssetListName = "UpdateAssetList.csv";
            public string LoadAssetListName = "LoadAssetList.csv";
            public string DontUnloadAssetListName = "DontUnloadAssetList.csv";
            public string GameConstName = "game_const.json";
            public string VersionInfoName = "version";
            public string RootConfigBytes = "Assets/Game/ConfigBytes";
            public AssetFileList persistentAssetFileList = new();
            public AssetFileList dontUnloadAssetFileList = new();
            public bool ForcedResourceAsynLoadWaitFrame = true;
            public bool IsCacheResourceAsset = false;
            public bool IsCacheAssetBundleAsset = true;
            public float CheckCacheAssetRate = 10.0f;
            public float CacheAssetTime = 60.0f;
            public bool UseCacheAssetTime = true;
            public bool CheckCacheActive = true;
            /// <summary>
            /// Null in these five fields means not set; the matching property then builds its
            /// default on each read. The defaults cannot be stored here as initial values, because
            /// they depend on the world's directories.
            /// </summary>
            public string? _assetFileListPath;
            public string? _persistentAssetFileListPath;
            public string? _gameConstUrlStreaming;
            public string? _gameConstUrlPersistent;
            public string? _gameConstPath;
        }

        /// <summary>
        /// Looked up on each access and not kept in a static field, which would tie all runs to the
        /// settings of the first.
        /// </summary>
        private static Settings S => PerRun<Settings>.Value;

        /// <summary>The packaged data directory followed by "/".</summary>
        public static string RootPathStreaming => Paths.PackagedDataPath + "/";

        /// <summary>The writable data directory followed by "/".</summary>
        public static string RootPathPersistent => Paths.WritableDataPath + "/";

        /// <summary>On Android the packaged directory is already given as a URL; elsewhere it becomes a file URL.</summary>
        public static string RootUrlStreaming =>
            Platform.Running == RuntimePlatform.Android ? RootPathStreaming : ToFileURL(RootPathStreaming);

        /// <summary>
        /// Converted on every platform, Android included, whereas RootUrlStreaming passes the
        /// Android path through unchanged.
        /// </summary>
        public static string RootUrlPersistent => ToFileURL(RootPathPersistent);

        /// <summary>
        /// Reads version.txt again on each access, so keep the result when it is needed repeatedly.
        /// Without a manifest name, Path.Combine with an empty string leaves the directory alone,
        /// and the URL then names the writable directory itself.
        /// </summary>
        public static string ManifestURL =>
            ToFileURL(Path.Combine(Paths.WritableDataPath, GetManifestFileName() ?? ""));

        // The initial values follow the data directories of the running world until a script sets them.
        public static string AssetFileListPath
        {
            // The default's file name is fixed here, so changing AssetListName does not move this
            // path; set the property itself for that.
            get => S._assetFileListPath ?? RootPathPersistent + "AssetList.csv";
            set => S._assetFileListPath = value;
        }

        public static string PersistentAssetFileListPath
        {
            get => S._persistentAssetFileListPath ?? RootPathPersistent + "PersistentAssetList.csv";
            set => S._persistentAssetFileListPath = value;
        }

        public static string GameConstUrl_Streaming
        {
            get => S._gameConstUrlStreaming ?? RootUrlStreaming + "game_const.json";
            set => S._gameConstUrlStreaming = value;
        }

        public static string GameConstUrl_Persistent
        {
            get => S._gameConstUrlPersistent ?? RootUrlPersistent + "game_const.json";
            set => S._gameConstUrlPersistent = value;
        }

        public static string GameConstPath
        {
            get => S._gameConstPath ?? RootPathPersistent + "game_const.json";
            set => S._gameConstPath = value;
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
            // The path must be written as it is in the list, relative to the root. Only the list
            // is asked, not the disk, so a listed file that is absent still gets a writable URL.
            if (persistentAssetFileList.Has(path)) return RootUrlPersistent + path;
            var root = RootUrlStreaming;
            Log.Info(root);
            return root + path;
        }

        /// <summary>
        /// Follows the same list rule as GetAbsoluteURL but returns a plain file path. Keep the two
        /// in step, or a file's URL and path would point to different copies.
        /// </summary>
        public static string GetAbsolutePath(string path) =>
            (persistentAssetFileList.Has(path) ? RootPathPersistent : RootPathStreaming) + path;

        /// <summary>Fills "{0}" in <paramref name="path"/> with the platform directory name.</summary>
        public static string GetPlatformPath(string path) => path.Replace("{0}", Platform.PlatformDirectoryName);

        /// <summary>
        /// The placeholder is filled before the lookup, so the list is searched for the final path,
        /// platform directory included.
        /// </summary>
        public static string GetAbsolutePlatformURL(string path) => GetAbsoluteURL(GetPlatformPath(path));

        public static string GetAbsoluteAssetBundleURL(string assetBundleName)
        {
            // Outside the editor the name goes on as given. In the editor the target folder is put
            // in front first, and the list is then searched for the name with that folder.
            if (!Platform.IsEditor) return GetAbsoluteURL(assetBundleName);
            var url = GetAbsoluteURL(ResourceConfig.TargetName + "/" + assetBundleName);
            Log.Info(url);
            return url;
        }

        /// <summary>
        /// Puts the target folder in front in the editor and outside it, so pass the bundle name
        /// without that folder.
        /// </summary>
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
            // The first line is read only to get past it; an empty file ends here.
            if (reader.ReadLine() == null) return null;
            var line = reader.ReadLine();
            if (line == null) return null;
            int bar = line.IndexOf('|');
            // A second line of "abc|12" gives "abc", and one without a bar is returned whole. An
            // empty line, or one that starts with the bar, gives an empty string and not null.
            return bar < 0 ? line : line[..bar];
        }

        /// <summary>
        /// Ignores case but needs the folder at the very start, slash included: "Config/item"
        /// matches, while "game/config/item" and "config" do not.
        /// </summary>
        public static bool IsConfigFile(string fileName) =>
            fileName.ToLowerInvariant().StartsWith("config/", StringComparison.Ordinal);

        /// <summary>
        /// With the default settings "Config/item" becomes "Assets/Game/ConfigBytes/item.txt". The
        /// replacement is case-sensitive, unlike the test in IsConfigFile.
        /// </summary>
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

        /// <summary>
        /// Asks for the current world on every call, so the directories follow a change of world.
        /// </summary>
        private static DataPaths Paths =>
            World.RequireCurrent().Paths;
    }
}
