using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Build-time settings of the framework, read once from the asset "FWConfig/FWConfig.asset" and kept
    /// for the whole run (restarts keep them). They belong to the run's configuration (<see cref="RunContext"/>):
    /// one per world, so one per process in the player.
    /// </summary>
    public static class FWConfigInfo
    {
        public const string AssetPath = "FWConfig/FWConfig.asset";

        private static RunContext S => RunContext.Current;

        public static Dictionary<string, string> Config => S.Config;

        /// <summary>Guards <see cref="Config"/> and the loaded flag; re-entrant (a lookup loads while holding it).</summary>
        public static object ConfigLock => S.ConfigLock;

        public static bool isConfigLoaded
        {
            get => S.IsConfigLoaded;
            set => S.IsConfigLoaded = value;
        }

        /// <summary>
        /// Loads the configuration asset at a path through the resource system, or returns null when it is missing. The resource manager installs it; until then the configuration counts as missing.
        /// </summary>
        public static Func<string, FWConfig?>? AssetLoader
        {
            get => S.AssetLoader;
            set => S.AssetLoader = value;
        }

        /// <summary>
        /// Raised under <see cref="ConfigLock"/> right after a load succeeds, so a host can adjust values for its run
        /// (<see cref="SetValue"/> is safe to call from here) before anyone reads them.
        /// </summary>
        public static event Action? Loaded
        {
            add { var s = S; lock (s.ConfigLock) s.Loaded += value; }
            remove { var s = S; lock (s.ConfigLock) s.Loaded -= value; }
        }

        public static void LoadFWConfig() => Load(S);

        private static void Load(RunContext s)
        {
            lock (s.ConfigLock)
            {
                if (s.IsConfigLoaded) return;
                var asset = LoadAsset(s);
                s.Config.Clear();
                if (asset == null) return;
                s.Asset = asset;
                foreach (var entry in asset.FWConfigData)
                    if (entry != null) s.Config[entry.key ?? ""] = entry.value ?? "";
                s.IsConfigLoaded = true;
                s.Loaded?.Invoke();
                ServiceAddress.CheckConfiguration();
            }
        }

        /// <summary>The value for <paramref name="key"/>, loading first if needed; empty (and a warning) when absent.</summary>
        public static string GetValue(string key)
        {
            var s = S;
            lock (s.ConfigLock)
            {
                Load(s);
                if (key != null && s.Config.TryGetValue(key, out var value)) return value;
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
            var s = S;
            lock (s.ConfigLock)
            {
                value = "";
                return s.IsConfigLoaded && key != null && s.Config.TryGetValue(key, out value!);
            }
        }

        /// <summary>Changes a value for the rest of the run; the stored asset is not written back.</summary>
        public static void SetValue(string key, string value)
        {
            var s = S;
            lock (s.ConfigLock)
            {
                // Load the map first: a change made before the first lookup would otherwise be wiped by that lookup's load.
                Load(s);
                var asset = s.Asset;
                if (!s.IsConfigLoaded || asset == null) return;
                var entry = asset.FWConfigData.FirstOrDefault(e => e != null && e.key == key);
                if (entry != null) entry.value = value;
                s.Config[key] = value;
            }
        }

        /// <summary>Forgets the loaded configuration (tests and tools; a restart keeps it).</summary>
        internal static void Reset()
        {
            var s = S;
            lock (s.ConfigLock)
            {
                s.Config.Clear();
                s.IsConfigLoaded = false;
                s.Asset = null;
            }
        }

        private static FWConfig? LoadAsset(RunContext s)
        {
            try
            {
                return s.AssetLoader?.Invoke(AssetPath);
            }
            catch (Exception e)
            {
                World.Current?.Log.Exception(e, "[FWConfigInfo] load");
                return null;
            }
        }
    }
}
