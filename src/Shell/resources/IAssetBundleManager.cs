using Lantern.Engine.Bundles;

namespace FW
{
    /// <summary>What the load operations ask of the bundle manager.</summary>
    public interface IAssetBundleManager
    {
        BundleManifest? assetBundleManifest { get; set; }

        /// <summary>The recorded dependencies of the bundle that are not open yet, in recorded order.</summary>
        List<string> GetWaitLoadResDependencies(string assetBundleName);

        /// <summary>
        /// The open bundle when it and its recorded dependencies are open (or, with <paramref name="isTryForceGetBundle"/>,
        /// as soon as it is open itself); null otherwise. A failed load gives null and its text in <paramref name="error"/>.
        /// </summary>
        LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error, bool isTryForceGetBundle);

        void UnloadAssetBundle(string assetBundleName);

        void Update();
    }
}
