/*
 * Each event goes first to QIROSowTheSeeds and then, if third parties are wanted, as a filtered
 * copy to the attribution service and Facebook. WithCommon fills in the shared values for those
 * copies, and SeedsJson.IsSecretMember decides which members are left out. Calls to the
 * attribution service are skipped while PlatformServices.Attribution is null. Init should run
 * before events are sent, because it stores the app id that the shared values carry.
 */
using Lantern.Engine.Logging;

namespace QiroSDK
{
    /// <summary>
    /// The publisher SDK's facade: starts event tracking and forwards user values, events and revenue to the tracking
    /// client, to the attribution service and to Facebook app events.
    /// </summary>
    public class SDKManager : MonoSingletion<SDKManager>
    {
        /// <summary>
        /// Sent as "app_id" with third-party events; stays empty until Init sets it.
        /// </summary>
        public string mAppId = "";

        public void Init(string url, string gameVersion, string uid, string appId, long createTime, Action? initCallBack)
        {
            mAppId = appId;
            QIROSowTheSeeds.Instance.Init(url, gameVersion, uid, appId, createTime, initCallBack);
        }

        public void SetUid(string uid)
        {
            // The user id is set on the tracking client first; the device id for the attribution
            // service is then read from that same client.
            var seeds = QIROSowTheSeeds.Instance;
            seeds.SetMyUid(uid);
            PlatformServices.Attribution?.SetCustomUserId(uid);
            PlatformServices.Attribution?.SetDeviceCustomUserId(seeds.GetDeviceId());
        }

        public void UnsetUserId()
        {
            QIROSowTheSeeds.Instance.SetMyUid("");
            PlatformServices.Attribution?.UnsetCustomUserId();
        }

        public void SetGameLang(string gameLang) => QIROSowTheSeeds.Instance.SetGameLang(gameLang);

        public void UpdateMyVipLv(int vipLv) => QIROSowTheSeeds.Instance.UpdateMyVipLv(vipLv);

        public void UpdateMyLv(long mNewLv) => QIROSowTheSeeds.Instance.UpdateMyLv(mNewLv);

        public void SetShowLog(bool show)
        {
            QIROSowTheSeeds.Instance.ShowSeedsSDKLog(show);
            PlatformServices.Attribution?.SetLogging(show);
        }

        public void EventTracking(string eventName, string pageId, Dictionary<string, object?>? mData, bool thirdParty)
        {
            var seeds = QIROSowTheSeeds.Instance;
            // The tracking client gets the caller's dictionary before WithCommon adds to it, and
            // without the secret-member filter.
            seeds.OnSowTheSeeds(eventName, pageId, mData);
            if (!thirdParty) return;
            // When mData is not null this is the same dictionary, so the caller sees the shared
            // values in it afterwards.
            var data = WithCommon(mData, pageId);
            // A separate, filtered dictionary keeps credentials from third parties while leaving
            // the caller's data whole; a member named "authToken", for instance, is dropped from
            // the copy only.
            var copy = data.Where(kv => !SeedsJson.IsSecretMember(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value);
            PlatformServices.Attribution?.Event(eventName, copy);
            FBManager.Instance.PointData(eventName, copy);
        }

        public void LaunchEventTracking(string eventName, string pageId, Dictionary<string, object?>? mData, bool thirdParty)
        {
            mData ??= new Dictionary<string, object?>();
            // TryAdd lets the event's own values win over advertising data of the same name. The
            // additions go into the caller's dictionary when one was passed.
            foreach (var (key, value) in FBManager.Instance.adData) mData.TryAdd(key, value);
            EventTracking(eventName, pageId, mData, thirdParty);
        }

        public void FacebookReceive(string eventName, string pageId, Dictionary<string, object?>? mData)
        {
            // Builds the same filtered data as EventTracking but hands it to Facebook alone,
            // bypassing the tracking client and the attribution service.
            var data = WithCommon(mData, pageId);
            FBManager.Instance.PointData(eventName, data.Where(kv => !SeedsJson.IsSecretMember(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value));
        }

        public void EventTracking_Firebase(string eventName, string pageId, Dictionary<string, object?>? mData)
        {
            if (mData == null) return;
            mData.TryAdd("page_id", pageId);
            mData.TryAdd("app_id", mAppId);
        }

        public void FirebaseLogException(Exception exc)
        {
        }

        public void Revenue(string currency, double amount) => PlatformServices.Attribution?.Revenue(currency, amount);

        public void Revenue(string currency, double amount, string receipt, string signature) =>
            PlatformServices.Attribution?.Revenue(currency, amount, new Dictionary<string, object?> { ["receipt"] = receipt, ["signature"] = signature });

        public void Revenue(string currency, double amount, Dictionary<string, object?> attibutes) =>
            PlatformServices.Attribution?.Revenue(currency, amount, attibutes);

        public void Revenue(string currency, double amount, string produceSKU, string productName, string productCategory, int productQuantity, double productPrice) =>
            PlatformServices.Attribution?.Revenue(currency, amount, new Dictionary<string, object?>
            {
                ["productSKU"] = produceSKU, ["productName"] = productName, ["productCategory"] = productCategory,
                ["productQuantity"] = productQuantity, ["productPrice"] = productPrice,
            });

        /// <summary>
        /// Adds to mData in place, or to a new dictionary when it is null. The first value under a
        /// name stays: the event's own members win over the ids, and the ids over the client's
        /// properties. An event that already has "page_id" therefore keeps it, whatever pageId
        /// says.
        /// </summary>
        private Dictionary<string, object?> WithCommon(Dictionary<string, object?>? mData, string pageId)
        {
            var seeds = QIROSowTheSeeds.Instance;
            var data = mData ?? new Dictionary<string, object?>();
            data.TryAdd("uuid", seeds.mUid);
            data.TryAdd("page_id", pageId);
            data.TryAdd("app_id", mAppId);
            foreach (var (key, value) in seeds.GetMyProperties()) data.TryAdd(key, value);
            return data;
        }

        internal EngineLog Log => (World ?? Lantern.Engine.Core.World.Current!).Log;
    }
}
