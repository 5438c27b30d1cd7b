using System.Collections;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Keeps the place of an ad service: records the service the scripts chose and shows nothing.</summary>
    public class AdsManager : SingletonMono<AdsManager>, IManager
    {
        public AdsType adsType = AdsType.engineAds;

        public IEnumerator Init(SceneObject parent)
        {
            SceneObject.SetParent(parent, false);
            yield return null;
        }

        public void Free() => SceneObject.SetParent(null, false);

        public void InitAds(int type, string gameID, bool isTestMode)
        {
            if (type == (int)AdsType.engineAds) adsType = AdsType.engineAds;
        }

        /// <summary>Returns at once; no ad is shown and neither callback is called.</summary>
        public void Show(string zoneID, Action? shutCallBack, Action? skipCallBack)
        {
        }
    }
}
