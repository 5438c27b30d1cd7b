namespace FW
{
    /// <summary>
    /// The bundle-asset cache of <see cref="ResourceManager"/>: entries by bundle, asset and type, and the same
    /// entries in creation order for the sweep. It only keeps the books; the bundle references belong to the manager.
    /// </summary>
    internal sealed class BundleAssetCacheTable
    {
        public Dictionary<string, Dictionary<string, Dictionary<Type, LoadedAssetBundleCache>>> Map { get; } = new(StringComparer.Ordinal);

        public List<LoadedAssetBundleCache> List { get; } = new();

        public bool TryGet(string assetBundleName, string assetName, Type type, out LoadedAssetBundleCache entry)
        {
            entry = null!;
            return Map.TryGetValue(assetBundleName, out var byAsset)
                && byAsset.TryGetValue(assetName, out var byType)
                && byType.TryGetValue(type, out entry!);
        }

        /// <summary>A present entry takes the object and one more use and creation; otherwise a new entry with one of each.</summary>
        public void Record(string assetBundleName, string assetName, Type type, object? obj)
        {
            if (TryGet(assetBundleName, assetName, type, out var entry))
            {
                entry.obj = obj;
                entry.referencedCount += 1;
                entry.createCount += 1;
                return;
            }
            if (!Map.TryGetValue(assetBundleName, out var byAsset))
                Map[assetBundleName] = byAsset = new Dictionary<string, Dictionary<Type, LoadedAssetBundleCache>>(StringComparer.Ordinal);
            if (!byAsset.TryGetValue(assetName, out var byType))
                byAsset[assetName] = byType = new Dictionary<Type, LoadedAssetBundleCache>();
            entry = new LoadedAssetBundleCache(assetBundleName, assetName, type, obj);
            byType[type] = entry;
            List.Add(entry);
        }

        /// <summary>Takes the entry out of both views (the map only when it still holds this very entry) and clears its object.</summary>
        public void Remove(LoadedAssetBundleCache entry)
        {
            entry.obj = null;
            if (Map.TryGetValue(entry.assetBundleName, out var byAsset) && byAsset.TryGetValue(entry.assetName, out var byType)
                && byType.TryGetValue(entry.objType, out var stored) && ReferenceEquals(stored, entry))
            {
                byType.Remove(entry.objType);
                if (byType.Count == 0) byAsset.Remove(entry.assetName);
                if (byAsset.Count == 0) Map.Remove(entry.assetBundleName);
            }
            List.Remove(entry);
        }
    }
}
