using Lantern.Engine.Bundles;

namespace FW
{
    /// <summary>Script chunks for the script runtime, loaded as text assets through the resource manager of this world.</summary>
    public sealed class ResourceScriptAssets : IScriptAssetSource
    {
        public byte[]? LoadScriptBytes(string assetPath) =>
            ResourceManager.HasInstance ? ResourceManager.Instance.Load<TextAsset>(assetPath)?.Bytes : null;

        public bool Contains(string assetPath) =>
            ResourceManager.HasInstance && ResourceManager.Instance.IsAssetBundleContains(assetPath);

        public void UnloadUnusedAssets() => BuiltinResources.UnloadUnusedAssets();

        public void UnloadAllBundles()
        {
            if (ResourceManager.HasInstance) ResourceManager.Instance.UnloadAssetBundles(true);
        }
    }
}
