namespace FW
{
    /// <summary>
    /// The built-in resource cache of <see cref="ResourceManager"/>: entries by type and path, and the same entries
    /// in creation order for the sweep.
    /// </summary>
    internal sealed class ResourceCacheTable
    {
        public Dictionary<Type, Dictionary<string, LoadedResource>> Map { get; } = new();

        public List<LoadedResource> List { get; } = new();

        public bool TryGet(Type type, string path, out LoadedResource entry)
        {
            entry = null!;
            return Map.TryGetValue(type, out var byPath) && byPath.TryGetValue(path, out entry!);
        }

        /// <summary>A present entry takes one more use (and the object when <paramref name="keep"/>); otherwise a new entry.</summary>
        public void Record(Type type, string path, object? obj, bool keep)
        {
            if (TryGet(type, path, out var entry))
            {
                entry.referencedCount += 1;
                if (keep) entry.obj = obj;
                return;
            }
            if (!Map.TryGetValue(type, out var byPath))
                Map[type] = byPath = new Dictionary<string, LoadedResource>(StringComparer.Ordinal);
            entry = new LoadedResource(path, type, keep ? obj : null);
            byPath[path] = entry;
            List.Add(entry);
        }

        /// <summary>Takes the entry out of both views (the map only when it still holds this very entry) and clears its object.</summary>
        public void Remove(LoadedResource entry)
        {
            entry.obj = null;
            if (Map.TryGetValue(entry.objType, out var byPath) && byPath.TryGetValue(entry.path, out var stored) && ReferenceEquals(stored, entry))
                byPath.Remove(entry.path);
            List.Remove(entry);
        }
    }
}
