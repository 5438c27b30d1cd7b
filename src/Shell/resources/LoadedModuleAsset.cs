namespace FW
{
    /// <summary>How often one asset was loaded while a module was current. Records are pooled.</summary>
    public class LoadedModuleAsset
    {
        [ThreadStatic] private static Stack<LoadedModuleAsset>? _pool;

        public AssetInfo? assetInfo;
        public int referencedCount;

        public static LoadedModuleAsset Spawn()
        {
            var pool = _pool;
            return pool != null && pool.Count > 0 ? pool.Pop() : new LoadedModuleAsset();
        }

        public static void Despawn(LoadedModuleAsset item)
        {
            item.assetInfo = null;
            item.referencedCount = 0;
            (_pool ??= new Stack<LoadedModuleAsset>()).Push(item);
        }
    }
}
