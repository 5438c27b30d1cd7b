using Lantern.Engine.Bundles;

namespace FW
{
    /// <summary>An asynchronous open of a plain bundle file.</summary>
    public class AssetBundleLoadAsnycOperation : System.Collections.IEnumerator
    {
        public BundleOpenOperation? m_Operation;

        public AssetBundleLoadAsnycOperation(BundleOpenOperation? operation) => m_Operation = operation;

        /// <summary>True while the open is still running.</summary>
        public bool Update() => m_Operation != null && !m_Operation.IsDone;

        public bool IsDone() => m_Operation == null || m_Operation.IsDone;

        public Bundle? GetAssetBundle() => m_Operation?.Bundle;

        public object? Current => null;

        public bool MoveNext() => Update();

        public void Reset() { }
    }
}
