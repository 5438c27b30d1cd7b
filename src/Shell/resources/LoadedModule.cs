namespace FW
{
    /// <summary>
    /// One screen or feature of the game scripts: what it loaded while it was current, so that closing it
    /// unloads everything it loaded, as often as it was loaded.
    /// </summary>
    public class LoadedModule
    {
        private const string UnknownName = "未知";

        public ResourceManager assetManager;
        public int moduleId;
        public Dictionary<string, LoadedModuleAsset> dict = new(StringComparer.Ordinal);
        public int openCount;
        public int referencedCount;
        public int maxAssetCount;
        public List<string> willRemoveKeys = new();

        private string? _name;

        public LoadedModule(ResourceManager assetManager, int moduleId)
        {
            this.assetManager = assetManager;
            this.moduleId = moduleId;
        }

        public string name
        {
            get
            {
                if (string.IsNullOrEmpty(_name)) _name = UnknownName;
                return _name;
            }
            set => _name = value;
        }

        /// <summary>Counts one load of the asset, as <paramref name="type"/>, while this module is current.</summary>
        public void Add(AssetInfo info, Type type)
        {
            if (!dict.TryGetValue(info.name, out var entry))
            {
                entry = LoadedModuleAsset.Spawn();
                entry.assetInfo = info;
                dict[info.name] = entry;
                if (dict.Count > maxAssetCount) maxAssetCount = dict.Count;
            }
            entry.Add(type);
        }

        /// <summary>
        /// Unloads every asset as often as it was loaded here, as each type it was loaded as, except those that are
        /// never unloaded.
        /// </summary>
        public void Unload()
        {
            willRemoveKeys.Clear();
            var keep = AssetManagerSetting.dontUnloadAssetFileList;
            foreach (var (key, entry) in dict)
            {
                if (keep.Has(key)) continue;
                willRemoveKeys.Add(key);
            }
            foreach (var key in willRemoveKeys)
            {
                var entry = dict[key];
                dict.Remove(key);
                foreach (var (type, count) in entry.typeCounts)
                    assetManager.Unload(entry.assetInfo!.name, type, count, false);
                LoadedModuleAsset.Despawn(entry);
            }
            willRemoveKeys.Clear();
        }

        public override string ToString() =>
            $"[LoadedModule] {moduleId} {name} openCount={openCount}, referencedCount={referencedCount}, assets={dict.Count}, maxAssetCount={maxAssetCount}";
    }
}
