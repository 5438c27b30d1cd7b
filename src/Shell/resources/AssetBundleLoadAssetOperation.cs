using Lantern.Engine.Core;

namespace FW
{
    /// <summary>A load that ends with one asset; counted and timed by the resource manager's operation cache.</summary>
    public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
    {
        public string? key;

        /// <summary>Unscaled seconds since start-up when the count last rose.</summary>
        public float lastTime;

        protected int _referencedCount;

        protected AssetBundleLoadAssetOperation(IAssetBundleManager? manager) : base(manager) { }

        public int referencedCount
        {
            get => _referencedCount;
            set
            {
                // A new user restarts the idle time that the cache sweep measures.
                if (value != 0 && value > _referencedCount) lastTime = Now;
                _referencedCount = value;
            }
        }

        public abstract override T? GetAsset<T>() where T : class;

        private static float Now => (float)(World.Current?.Time.UnscaledTime ?? 0);
    }
}
