namespace FW
{
    /// <summary>One built-in resource in the resource cache.</summary>
    public class LoadedResource
    {
        public string path;
        public Type objType;

        /// <summary>Unscaled seconds since start-up when the count last rose.</summary>
        public float lastTime;

        /// <summary>The loaded object; kept only while built-in resources are cached with their objects.</summary>
        public object? obj;

        private int _referencedCount = 1;

        public LoadedResource(string path, Type objType, object? obj)
        {
            this.path = path;
            this.objType = objType;
            this.obj = obj;
            lastTime = LoadedAssetBundleCache.Now;
        }

        public int referencedCount
        {
            get => _referencedCount;
            set
            {
                if (value != 0 && value > _referencedCount) lastTime = LoadedAssetBundleCache.Now;
                _referencedCount = value;
            }
        }

        public override string ToString() => $"[LoadedResource] {path} ({objType.Name}) referencedCount={_referencedCount}";
    }
}
