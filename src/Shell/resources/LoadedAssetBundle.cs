/*
 * Only holds the count: ManifestAssetBundleManager raises and lowers it, and unloads the bundle
 * when a release brings it to zero.
 */
using Lantern.Engine.Bundles;

namespace FW
{
    /// <summary>An open bundle and how many users hold it.</summary>
    public class LoadedAssetBundle
    {
        public Bundle m_AssetBundle;
        public int m_ReferencedCount;

        public LoadedAssetBundle(Bundle assetBundle)
        {
            m_AssetBundle = assetBundle ?? throw new ArgumentNullException(nameof(assetBundle));
            // The open's own reference; two loads that joined it in flight make it 3.
            m_ReferencedCount = 1;
        }

        public override string ToString() => $"[LoadedAssetBundle] {m_AssetBundle.Name}, m_ReferencedCount={m_ReferencedCount}";
    }
}
