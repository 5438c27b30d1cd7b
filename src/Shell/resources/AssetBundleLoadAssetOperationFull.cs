/*
 * Loads one asset in two stages: Update polls the manager until the bundle is usable, then starts
 * a request on it and stops asking for updates. From then on IsDone follows that request and
 * GetAsset casts its result, so a waiting routine must go by IsDone and not by Update. A
 * bundle-only load makes no request, and IsDone asks the manager directly. Each lookup overwrites
 * m_DownloadingError, which ends the wait for an asset load that has no request.
 */
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>
    /// Waits until a bundle and its dependencies are open, then loads one asset from it. The asset name
    /// <see cref="LoadBundleOnly"/> marks a bundle-only load that ends as soon as the bundle is usable.
    /// </summary>
    public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
    {
        public const string LoadBundleOnly = "loadbundle";

        public string? m_AssetBundleName;
        public string m_AssetName;
        public string? m_DownloadingError;
        public Type? m_Type;
        public AssetRequest? m_Request;
        public float waitTime;
        /// <summary>
        /// Set once and never cleared: it limits the time-out report to one and relaxes the later
        /// bundle lookups in Update and IsDone.
        /// </summary>
        public bool waitTimeError;

        public AssetBundleLoadAssetOperationFull(IAssetBundleManager manager, string? bundleName, string assetName, Type? type)
            : base(manager)
        {
            m_AssetBundleName = bundleName;
            m_AssetName = assetName ?? "";
            m_Type = type;
        }

        private bool IsBundleOnly => m_AssetName == LoadBundleOnly;

        public override bool Update()
        {
            // A second pass must not start another request for the same asset.
            if (m_Request != null && !IsBundleOnly) return false;
            var manager = assetBundleManager!;

            if (!waitTimeError)
            {
                // Sums frame times, so only updated frames count. The comparison is strict: with a
                // limit of 10 and frames of 0.5 s, the 20th update reaches 10 and passes, and the
                // 21st trips it.
                waitTime += (float)(World.Current?.Time.DeltaTime ?? 0);
                if (waitTime > AssetManagerSetting.LoadTimeOut)
                {
                    waitTimeError = true;
                    var waiting = string.Join(",", manager.GetWaitLoadResDependencies(m_AssetBundleName ?? ""));
                    Log.Error(string.Format("AssetBundleLoadAssetOperationFull Update 加载超时 {0} WaitLoadResDependencies={1}", this, waiting));
                    if (IsBundleOnly)
                    {
                        // A start-up bundle that never opens means broken content: extract the packaged content again.
                        Log.Error("-----------AssetBundleLoadAssetOperationFull-------------");
                        ManifestAssetBundleManager.RequestReextraction(false, $"the bundle {m_AssetBundleName} did not open within {AssetManagerSetting.LoadTimeOut} s (waiting for {waiting})");
                    }
                }
            }

            // After the time-out the bundle is taken without waiting for its dependencies.
            var bundle = manager.GetLoadedAssetBundle(m_AssetBundleName ?? "", out m_DownloadingError, waitTimeError);
            // Still not usable, so ask for another update; this goes on after the time-out too.
            if (bundle == null) return true;
            if (IsBundleOnly) return false;

            m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
            if (m_Request == null)
                Log.Error(string.Format("AssetBundleLoadAssetOperationFull Update m_Request = null m_AssetBundleName={0}, m_AssetName={1}, m_Type={2}",
                    m_AssetBundleName, m_AssetName, m_Type));
            return false;
        }

        public override bool IsDone()
        {
            var manager = assetBundleManager!;
            if (IsBundleOnly)
                return m_AssetBundleName == null || manager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError, waitTimeError) != null;
            // The request outranks any error text, because the bundle was already found when it
            // was made.
            if (m_Request != null) return m_Request.IsDone;
            if (m_DownloadingError != null)
            {
                Log.Error(m_DownloadingError);
                return true;
            }
            return false;
        }

        /// <summary>
        /// Gives null before the request has finished, and also when the loaded asset is not a T.
        /// </summary>
        public override T? GetAsset<T>() where T : class => m_Request is { IsDone: true } request ? request.Asset as T : null;

        public override string ToString() =>
            string.Format("[AssetBundleLoadAssetOperationFull] m_AssetBundleName={0}, m_AssetName={1}, m_Type={2}, m_Request={3}, m_DownloadingError={4}",
                m_AssetBundleName, m_AssetName, m_Type, m_Request, m_DownloadingError);
    }
}
