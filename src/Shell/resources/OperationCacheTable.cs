namespace FW
{
    /// <summary>The operation cache of <see cref="ResourceManager"/>: load operations by lowercased file name, and in creation order.</summary>
    internal sealed class OperationCacheTable
    {
        public Dictionary<string, AssetBundleLoadAssetOperation> Dict { get; } = new(StringComparer.Ordinal);

        public List<AssetBundleLoadAssetOperation> List { get; } = new();

        /// <summary>Keeps the operation under the key with one use.</summary>
        public AssetBundleLoadAssetOperation Store(string key, AssetBundleLoadAssetOperation operation)
        {
            operation.referencedCount += 1;
            operation.key = key;
            Dict[key] = operation;
            List.Add(operation);
            return operation;
        }

        public void Remove(string key)
        {
            if (Dict.Remove(key, out var operation)) List.Remove(operation);
        }
    }
}
