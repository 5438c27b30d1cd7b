namespace FW
{
    /// <summary>
    /// Script assets with live-reloaded chunks laid over the installed ones: a reloaded script is served from its new
    /// bytes (to <c>require</c>, <see cref="LuaTarget"/> loads and calls by name) until the scripts' source changes again.
    /// </summary>
    public sealed class ReloadedScriptAssets : IScriptAssetSource
    {
        private readonly Dictionary<string, byte[]> _chunks = new(StringComparer.Ordinal);

        public ReloadedScriptAssets(IScriptAssetSource? installed) => Installed = installed;

        public IScriptAssetSource? Installed { get; }

        public IReadOnlyCollection<string> ReloadedPaths => _chunks.Keys;

        public void Set(string assetPath, byte[] chunk) => _chunks[assetPath] = chunk;

        public byte[]? LoadScriptBytes(string assetPath) =>
            _chunks.TryGetValue(assetPath, out var chunk) ? chunk : Installed?.LoadScriptBytes(assetPath);

        public bool Contains(string assetPath) => _chunks.ContainsKey(assetPath) || Installed?.Contains(assetPath) == true;

        public void UnloadUnusedAssets() => Installed?.UnloadUnusedAssets();

        public void UnloadAllBundles() => Installed?.UnloadAllBundles();

        /// <summary>The overlay over the runtime manager's script source, laid on when first needed.</summary>
        public static ReloadedScriptAssets Current()
        {
            if (LuaManager.Assets is ReloadedScriptAssets reloaded) return reloaded;
            var overlay = new ReloadedScriptAssets(LuaManager.Assets);
            LuaManager.Assets = overlay;
            return overlay;
        }
    }
}
