namespace FW
{
    /// <summary>How often one asset was loaded while a module was current. Records are pooled.</summary>
    public class LoadedModuleAsset
    {
        [ThreadStatic] private static Stack<LoadedModuleAsset>? _pool;

        public AssetInfo? assetInfo;
        public int referencedCount;

        /// <summary>How often it was loaded as each type: the caches key entries by type, so unloads must too.</summary>
        public readonly Dictionary<Type, int> typeCounts = new();

        public void Add(Type type)
        {
            referencedCount++;
            typeCounts[type] = typeCounts.TryGetValue(type, out int n) ? n + 1 : 1;
        }

        public static LoadedModuleAsset Spawn()
        {
            var pool = _pool;
            return pool != null && pool.Count > 0 ? pool.Pop() : new LoadedModuleAsset();
        }

        public static void Despawn(LoadedModuleAsset item)
        {
            item.assetInfo = null;
            item.referencedCount = 0;
            item.typeCounts.Clear();
            (_pool ??= new Stack<LoadedModuleAsset>()).Push(item);
        }
    }
}
