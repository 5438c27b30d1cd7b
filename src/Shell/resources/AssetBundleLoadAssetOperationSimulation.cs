/*
 * Presents an object that is already loaded as a finished load, so code that waits on an operation
 * and then calls GetAsset works unchanged and waits no frame.
 */
namespace FW
{
    /// <summary>An asset operation over an object already at hand; done from the start.</summary>
    public class AssetBundleLoadAssetOperationSimulation : AssetBundleLoadAssetOperation
    {
        public object? m_SimulatedObject;

        public AssetBundleLoadAssetOperationSimulation(IAssetBundleManager? manager, object? simulatedObject) : base(manager)
        {
            m_SimulatedObject = simulatedObject;
        }

        public AssetBundleLoadAssetOperationSimulation(object? simulatedObject) : this(null, simulatedObject) { }

        public override bool Update() => false;

        public override bool IsDone() => true;

        /// <summary>
        /// Null when the object is missing or is not a T.
        /// </summary>
        public override T? GetAsset<T>() where T : class => m_SimulatedObject as T;
    }
}
