using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Build-time settings of the framework, read once from the asset "FWConfig/FWConfig.asset" and kept
    /// for the whole process (restarts keep them).
    /// </summary>
    public static class FWConfigInfo
    {
        public const string AssetPath = "FWConfig/FWConfig.asset";

        public static readonly Dictionary<string, string> Config = new();

        /// <summary>Guards <see cref="Config"/> and the loaded flag; re-entrant (a lookup loads while holding it).</summary>
        public static readonly object ConfigLock = new();

        public static bool isConfigLoaded;

        private static FWConfig? _asset;

        /// <summary>
        /// Loads the configuration asset at a path through the resource system, or returns null when it is missing. The resource manager installs it; until then the configuration counts as missing.
        /// </summary>
        public static Func<string, FWConfig?>? AssetLoader { get; set; }

        /// <summary>
        /// Raised under <see cref="ConfigLock"/> right after a load succeeds, so a host can adjust values for its run
        /// (<see cref="SetValue"/> is safe to call from here) before anyone reads them.
        /// </summary>
        public static event Action? Loaded;

        public static void LoadFWConfig()
        {
            lock (ConfigLock)
            {
                if (isConfigLoaded) return;
                var asset = LoadAsset();
                Config.Clear();
                if (asset == null) return;
                _asset = asset;
                foreach (var entry in asset.FWConfigData)
                    if (entry != null) Config[entry.key ?? ""] = entry.value ?? "";
                isConfigLoaded = true;
                Loaded?.Invoke();
                ServiceAddress.CheckConfiguration();
            }
        }

        /// <summary>The value for <paramref name="key"/>, loading first if needed; empty (and a warning) when absent.</summary>
        public static string GetValue(string key)
        {
            lock (ConfigLock)
            {
                LoadFWConfig();
                if (key != null && Config.TryGetValue(key, out var value)) return value;
                World.Current?.Log.Warning("[FWConfigInfo] Key not found: " + key);
                return "";
            }
        }

        /// <summary>
        /// The value of an optional key when the configuration is already loaded: no load is started and a missing
        /// key is not logged (for settings with a default).
        /// </summary>
        public static bool TryGetLoadedValue(string key, out string value)
        {
            lock (ConfigLock)
            {
                value = "";
                return isConfigLoaded && key != null && Config.TryGetValue(key, out value!);
            }
        }

        /// <summary>Changes a value for the rest of the run; the stored asset is not written back.</summary>
        public static void SetValue(string key, string value)
        {
            lock (ConfigLock)
            {
                // Load the map first: a change made before the first lookup would otherwise be wiped by that lookup's load.
                LoadFWConfig();
                var asset = _asset;
                if (!isConfigLoaded || asset == null) return;
                var entry = asset.FWConfigData.FirstOrDefault(e => e != null && e.key == key);
                if (entry != null) entry.value = value;
                Config[key] = value;
            }
        }

        /// <summary>Forgets the loaded configuration (tests and tools; a restart keeps it).</summary>
        internal static void Reset()
        {
            lock (ConfigLock)
            {
                Config.Clear();
                isConfigLoaded = false;
                _asset = null;
            }
        }

        private static FWConfig? LoadAsset()
        {
            try
            {
                return AssetLoader?.Invoke(AssetPath);
            }
            catch (Exception e)
            {
                World.Current?.Log.Exception(e, "[FWConfigInfo] load");
                return null;
            }
        }
    }
}
