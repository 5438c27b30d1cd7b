using Lantern.Engine.Core;

namespace FW
{
    /// <summary>One asset taken from a bundle through the bundle-asset cache, with its users and bundle references.</summary>
    public class LoadedAssetBundleCache
    {
        public string assetBundleName;
        public string assetName;
        public Type objType;

        /// <summary>How many times the asset was loaded through the bundle manager; each holds one bundle reference.</summary>
        public int createCount = 1;

        /// <summary>Unscaled seconds since start-up when the count last rose.</summary>
        public float lastTime;

        public object? obj;

        private int _referencedCount = 1;

        public LoadedAssetBundleCache(string assetBundleName, string assetName, Type objType, object? obj)
        {
            this.assetBundleName = assetBundleName;
            this.assetName = assetName;
            this.objType = objType;
            this.obj = obj;
            lastTime = Now;
        }

        public int referencedCount
        {
            get => _referencedCount;
            set
            {
                // A new user restarts the idle time the sweep measures.
                if (value != 0 && value > _referencedCount) lastTime = Now;
                _referencedCount = value;
            }
        }

        internal static float Now => (float)(World.Current?.Time.UnscaledTime ?? 0);

        public override string ToString() =>
            $"[LoadedAssetBundleCache] {assetBundleName}/{assetName} ({objType.Name}) referencedCount={_referencedCount}, createCount={createCount}";
    }
}
