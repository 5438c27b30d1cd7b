using System.Collections;

namespace FW
{
    /// <summary>
    /// A load that the bundle manager drives once per frame. A frame routine that yields it waits while
    /// <see cref="IsDone"/> is false; the operation yields no value of its own.
    /// </summary>
    public abstract class AssetBundleLoadOperation : IEnumerator
    {
        public IAssetBundleManager? assetBundleManager;

        protected AssetBundleLoadOperation(IAssetBundleManager? manager)
        {
            assetBundleManager = manager;
        }

        public virtual object? Current => null;

        public virtual bool MoveNext() => !IsDone();

        public virtual void Reset() { }

        /// <summary>True while the operation wants more updates.</summary>
        public abstract bool Update();

        /// <summary>True when a waiting routine may go on.</summary>
        public abstract bool IsDone();

        public virtual T? GetAsset<T>() where T : class => null;
    }
}
