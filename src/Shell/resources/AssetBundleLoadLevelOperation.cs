/*
 * Loads a scene in two stages: Update polls the manager for the bundle, then starts the scene load
 * and stops asking for updates. IsDone follows the scene load once it exists; before that, only a
 * reported download error ends the wait. While the bundle is missing without an error,
 * CheckTimeOut adds up the waiting time and asks once for re-extraction.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Waits until a bundle and its dependencies are open, then loads a scene from it.</summary>
    public class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
    {
        public string? m_AssetBundleName;
        public string m_LevelName;
        public bool m_IsAdditive;
        public string? m_DownloadingError;
        public SceneLoadOperation? m_Request;
        public float waitTime;
        public bool waitTimeError;

        public AssetBundleLoadLevelOperation(IAssetBundleManager manager, string? bundleName, string levelName, bool isAdditive)
            : base(manager)
        {
            m_AssetBundleName = bundleName;
            m_LevelName = levelName ?? "";
            m_IsAdditive = isAdditive;
        }

        public override bool Update()
        {
            // Keeps a further update from loading the scene a second time.
            if (m_Request != null) return false;
            // The last argument stays false even after a time-out, so a scene is not started
            // before its dependencies are open.
            var bundle = assetBundleManager!.GetLoadedAssetBundle(m_AssetBundleName ?? "", out m_DownloadingError, false);
            if (bundle == null)
            {
                // A reported error already ends the wait through IsDone, so only a silent wait is
                // timed.
                if (m_DownloadingError == null && !waitTimeError) CheckTimeOut();
                return true;
            }
            var world = World.RequireCurrent();
            m_Request = world.Scenes.LoadSceneAsync(m_LevelName, m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            return false;
        }

        // A scene whose bundle or dependencies never open would leave the screen waiting for good: after the
        // load time-out the content counts as broken and is extracted again, as for a start-up bundle.
        private void CheckTimeOut()
        {
            waitTime += (float)(World.Current?.Time.DeltaTime ?? 0);
            if (waitTime <= AssetManagerSetting.LoadTimeOut) return;
            // Latched before reporting, so Update does not come here again and re-extraction is
            // requested once per operation.
            waitTimeError = true;
            var waiting = string.Join(",", assetBundleManager!.GetWaitLoadResDependencies(m_AssetBundleName ?? ""));
            Log.Error(string.Format("AssetBundleLoadLevelOperation Update 加载超时 {0} WaitLoadResDependencies={1}", this, waiting));
            ManifestAssetBundleManager.RequestReextraction(false, $"the scene bundle {m_AssetBundleName} did not open within {AssetManagerSetting.LoadTimeOut} s (waiting for {waiting})");
        }

        public override bool IsDone()
        {
            // Checked first, so an error text cannot end the wait while the scene is still
            // loading.
            if (m_Request != null) return m_Request.IsDone;
            if (m_DownloadingError != null)
            {
                Log.Error(m_DownloadingError);
                return true;
            }
            return false;
        }

        public override string ToString() =>
            $"[AssetBundleLoadLevelOperation] m_AssetBundleName={m_AssetBundleName}, m_LevelName={m_LevelName}, m_IsAdditive={m_IsAdditive}, m_DownloadingError={m_DownloadingError}";
    }
}
