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

        public AssetBundleLoadLevelOperation(IAssetBundleManager manager, string? bundleName, string levelName, bool isAdditive)
            : base(manager)
        {
            m_AssetBundleName = bundleName;
            m_LevelName = levelName ?? "";
            m_IsAdditive = isAdditive;
        }

        public override bool Update()
        {
            if (m_Request != null) return false;
            var bundle = assetBundleManager!.GetLoadedAssetBundle(m_AssetBundleName ?? "", out m_DownloadingError, false);
            if (bundle == null) return true;
            var world = World.Current ?? throw new InvalidOperationException("a scene load needs a running world");
            m_Request = world.Scenes.LoadSceneAsync(m_LevelName, m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            return false;
        }

        public override bool IsDone()
        {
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
