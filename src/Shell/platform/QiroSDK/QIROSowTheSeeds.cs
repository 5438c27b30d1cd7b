/*
 * Builds JSON analytics records from an event, its page and the device and player state held in
 * the fields, and posts them to the tracking address. Init fills most of those fields and the
 * setters change some later. OnSowTheSeeds starts the Submit routine and OnMultSowTheSeeds starts
 * SubmitBatch; both have GetData assemble the text, TrySend start the request, and then yield the
 * request before reading its result. A timed-out request starts its routine again while a shared
 * retry counter lasts. The switch from waiting to posting is mUrl being non-empty, not isInited,
 * so the order of steps inside Init matters.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Net;

namespace QiroSDK
{
    /// <summary>
    /// Client of the publisher's tracking service: every reported event becomes one record posted at once; events
    /// reported before <see cref="Init"/> are remembered by name and posted when it ends.
    /// </summary>
    public class QIROSowTheSeeds : MonoSingletion<QIROSowTheSeeds>
    {
        public const string mSdkVer = "1.1.8";
        public const string eventTrackingServer = "/TrackingService/TrackInfo";
        public const string mDataVer = "1.2";
        private const string ContentType = "application/json;charset=UTF-8";
        private const int SingleTimeout = 5, BatchTimeout = 2;
        private const int ConnectionLimit = 20;

        /// <summary>
        /// Matched against lowercased device texts, so an entry with a capital letter would not
        /// match anything.
        /// </summary>
        private static readonly string[] knownEmulatorModelKeywords = { "sdk", "android sdk", "emulator", "generic" };

        public string mUrl = "";
        public string mAppId = "101";
        public string mAppVer = "";
        public string mUid = "";
        public long mCreateTime;
        public string mSessionId = "";
        public long mLoopId;
        public string mDeviceId = "";
        public string mDeviceLang = "";
        public string mGameLang = "English";
        public long mLevel;
        public string mVipLevel = "";
        public long mLaunchTime;
        public string mTimeZone = "";
        public string mOs = "";
        public string mOsVer = "";
        public string mDeviceType = "";
        public string mUuid = "";
        public string mUserAgent = "";
        public int mChannelId;
        public int mLoginType = 1;
        public string mAdId = "";
        public string mFirebaseId = "";
        public int mIsSandbox;
        public string mNetworkType = "蜂窝移动";
        public string mIdfa = "", mIdfv = "", mImsi = "";
        /// <summary>
        /// Retries left for single events. Every single event in flight draws on this one counter,
        /// and each newly reported event sets it back to 3; batches use the next field in the same
        /// way.
        /// </summary>
        public int TIME_OUT_COUNT = 3;
        public int MULT_TIME_OUT_COUNT = 3;
        public bool showLog = true;
        /// <summary>
        /// Cache behind GetMyProperties. Null means "build from the current fields at the next
        /// record".
        /// </summary>
        public Dictionary<string, object?>? properties;

        private bool isInited;
        /// <summary>
        /// Event name to page id for events reported while mUrl is empty. A name is held once with
        /// its first page id: reporting LAUNCH twice before Init leads to one record.
        /// </summary>
        private readonly Dictionary<string, string> eventToPageIdDic = new();

        public bool IsInited => isInited;

        /// <summary>
        /// Needs the component to be in a world already. Once a call has run to its end, further
        /// calls return at once and change nothing, so a later change of player goes through the
        /// setters.
        /// </summary>
        public void Init(string url, string gameVersion, string uid, string appId, long createTime, Action? initCallBack)
        {
            if (isInited) return;
            var world = World!;
            var device = world.Device;
            // Each report is posted at once as its own request; this bounds the connections a burst of them opens.
            world.Http.DefaultConnectionLimit = ConnectionLimit;
            // A property set built before Init would keep the old device and version values,
            // because GetMyProperties refreshes just three keys. Dropping it makes the next record
            // rebuild it from the fields set below.
            properties?.Clear();
            properties = null;
            // From here on mUrl is not empty, so OnSowTheSeeds posts instead of queueing. The
            // callback and the replay at the end of this method depend on that.
            mUrl = url + eventTrackingServer;
            mAppVer = gameVersion;
            mUid = uid;
            mAppId = appId;
            mCreateTime = createTime;
            mOsVer = device.OperatingSystem;
            mDeviceLang = device.SystemLanguage;
            // Read once, at Init; any other reachability value falls to "no network".
            mNetworkType = device.InternetReachability switch
            {
                NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
                NetworkReachability.ReachableViaCarrierDataNetwork => "蜂窝移动",
                _ => "no network",
            };
            mIsSandbox = IsEmulator(device) ? 1 : 0;
            // Model "SM-G973F" gives "samsung_SM-G973F"; a model with no known prefix gives
            // "unknown_" and the model.
            mDeviceType = ManufacturerOf(device.Model) + "_" + device.Model;
            mOs = OsName(world.Platform);
            mTimeZone = FormatTimeZone(TimeZoneInfo.Local.GetUtcOffset(DateTimeOffset.UtcNow));
            mSessionId = Guid.NewGuid().ToString("N");
            mDeviceId = GetDeviceId();

            var prefs = world.Preferences;
            string launchKey = mAppId + "_FirstLaunchTime";
            string launch = prefs.GetString(launchKey, "");
            // The first launch is kept under a key per app id, for example "101_FirstLaunchTime",
            // as Unix seconds in text. When it is missing or does not parse, the present time
            // takes its place; otherwise the stored value goes out as "app_install_ts" on later
            // runs.
            if (string.IsNullOrEmpty(launch) || !long.TryParse(launch, out mLaunchTime))
            {
                mLaunchTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                prefs.SetString(launchKey, mLaunchTime.ToString());
            }
            LookUpAdvertisingId(world);

            FBManager.Instance.InitFB();
            // Set before the callback and the replay, so the first record built after this point
            // has loop id 1.
            mLoopId = 1;
            // Runs before the queued events are replayed, so a uid or level set in the callback is
            // in place when they are submitted. If it throws, the queue stays unsent and isInited
            // stays false.
            initCallBack?.Invoke();
            // The replay passes no event data, and the records' timestamps are taken when they are
            // built here, not when the events were first reported.
            foreach (var (name, pageId) in eventToPageIdDic.ToArray()) OnSowTheSeeds(name, pageId, null);
            eventToPageIdDic.Clear();
            isInited = true;
        }

        public void OnSowTheSeeds(string eventName, string pageId, Dictionary<string, object?>? mData)
        {
            // Tests the address rather than isInited, since Init itself reports events before it
            // sets that flag.
            if (string.IsNullOrEmpty(mUrl))
            {
                eventToPageIdDic.TryAdd(eventName, pageId);
                Log.Info("埋点名称 ：" + eventName + " ** 在Init未完成时无法上报，稍后由sdk Init后自动上报");
                return;
            }
            TIME_OUT_COUNT = 3;
            StartRoutine(Submit(eventName, pageId, mData));
        }

        /// <summary>
        /// Sends several events as one request. The lists run in parallel, page i belonging to
        /// event i, and the data is looked up by event name, so two events of the same name in a
        /// batch share one dictionary. Unlike single events, a batch reported before Init is not
        /// queued.
        /// </summary>
        public void OnMultSowTheSeeds(IReadOnlyList<string> eventNames, IReadOnlyList<string> pageIds, Dictionary<string, Dictionary<string, object?>?>? mMultData)
        {
            if (string.IsNullOrEmpty(mUrl)) return;
            if (eventNames.Count != pageIds.Count)
            {
                Log.Error("[QIROSowTheSeeds] batch dropped: " + eventNames.Count + " events but " + pageIds.Count + " page ids");
                return;
            }
            MULT_TIME_OUT_COUNT = 3;
            // The arrays are copies, because the routine and its retries can outlive this call and
            // the caller may reuse its lists.
            StartRoutine(SubmitBatch(eventNames.ToArray(), pageIds.ToArray(), mMultData));
        }

        /// <summary>
        /// The shortcuts below fix the event name and page id that go into the record as they
        /// stand; changing a string changes what the service receives.
        /// </summary>
        public void Launch() => OnSowTheSeeds("LAUNCH", "KESTREL", null);
        public void LoginStart() => OnSowTheSeeds("LOGIN_START", "KESTREL_INIT_LOGIN", null);
        public void LoginServerData() => OnSowTheSeeds("LOGIN_SERVER_DATA", "KESTREL_INIT_LOGIN", null);
        public void LoginDataLoading() => OnSowTheSeeds("LOGIN_DATA_LOADING", "KESTREL_INIT_LOGIN", null);
        public void LoadingViewInit() => OnSowTheSeeds("LOADING", "KESTREL_INIT_LOGIN", null);
        public void LoadingViewFinish() => OnSowTheSeeds("LOADINGPAGE_CLOSED", "KESTREL_INIT", null);
        public void Quit() => OnSowTheSeeds("QUIT", "KESTREL", null);
        public void PayInit(Dictionary<string, object?>? data = null) => OnSowTheSeeds("PAY_INIT", "PAGE_INIT", data);
        public void PayFinish(Dictionary<string, object?>? data = null) => OnSowTheSeeds("PAYMENT", "PAY_FINISH", data);

        public void SetMyUid(string uid) => mUid = uid ?? "";
        public void SetUUID(string uuid) => mUuid = uuid ?? "";

        /// <summary>
        /// Takes note that the player has an account token. The token itself stays with the account client: records
        /// carry the engine's user-agent text as "user_agent", never a credential.
        /// </summary>
        public void SetToken(string token)
        {
        }

        public void UpdateMyChannelId(int channelId) => mChannelId = channelId;
        public void SetLoginType(int loginType) => mLoginType = loginType;
        public void SetGameLang(string gameLang) => mGameLang = gameLang ?? "";
        /// <summary>
        /// The new level reaches the records through GetMyProperties, which compares the field with
        /// its cached value each time.
        /// </summary>
        public void UpdateMyVipLv(int vipLv) => mVipLevel = vipLv.ToString();
        public void UpdateMyLv(long mNewLv) => mLevel = mNewLv;
        public void SetFirebaseInstanceId(string id) => mFirebaseId = id ?? "";
        /// <summary>
        /// Turns off the record and answer messages written through ShowLog; failed submissions are
        /// logged directly and still appear.
        /// </summary>
        public void ShowSeedsSDKLog(bool show) => showLog = show;

        /// <summary>
        /// Looks in three places, cheapest first: the field, the stored preference, then a new
        /// hash, which is saved at once. The stored value wins over the hash, so an installation
        /// keeps its id even if the hash inputs change later.
        /// </summary>
        public string GetDeviceId()
        {
            if (!string.IsNullOrEmpty(mDeviceId)) return mDeviceId;
            var world = World!;
            string stored = world.Preferences.GetString("myself_save_deviceId", "");
            if (!string.IsNullOrEmpty(stored)) return mDeviceId = stored;
            mDeviceId = DeviceHash(world.Device);
            world.Preferences.SetString("myself_save_deviceId", mDeviceId);
            world.Preferences.Save();
            return mDeviceId;
        }

        public string GetAppId() => mAppId;

        public string GetUuid() => mUuid;

        /// <summary>The common properties; "vip_level", "level" and "lang" follow the current values.</summary>
        public Dictionary<string, object?> GetMyProperties()
        {
            // Hands out the cached dictionary itself, not a copy. Callers must leave "vip_level",
            // "level" and "lang" in it, because the reads below throw on a missing key.
            properties ??= new Dictionary<string, object?>
            {
                ["device_type"] = mDeviceType,
                ["device_lang"] = mDeviceLang,
                ["os"] = mOs,
                ["os_ver"] = mOsVer,
                ["sdk_ver"] = mSdkVer,
                ["app_ver"] = mAppVer,
                ["app_install_ts"] = mLaunchTime,
                ["time_zone"] = mTimeZone,
                ["level"] = mLevel,
                ["vip_level"] = mVipLevel,
                ["lang"] = mGameLang,
                ["uid_create_ts"] = mCreateTime,
            };
            if (!Equals(properties["vip_level"], mVipLevel)) properties["vip_level"] = mVipLevel;
            if (!Equals(properties["level"], mLevel)) properties["level"] = mLevel;
            if (!Equals(properties["lang"], mGameLang)) properties["lang"] = mGameLang;
            return properties;
        }

        internal string GetProperties() => SeedsJson.Object(GetMyProperties());

        /// <summary>Adds the extras to <paramref name="objData"/> (in place) where missing and answers its JSON text.</summary>
        internal string GetExtras(Dictionary<string, object?> objData)
        {
            // A key already present wins, so event data can override an extra such as "os". On a
            // retry the same dictionary comes back already filled, and its extras keep the values
            // of the first attempt.
            void Add(string key, object? value) => objData.TryAdd(key, value);
            Add("uuid", mUuid);
            Add("device_id", GetDeviceId());
            Add("idfa", mIdfa);
            Add("idfv", mIdfv);
            Add("imei", mImsi);
            Add("ad_id", mAdId);
            Add("app_instance_id", mFirebaseId);
            Add("sdk_ver", mSdkVer);
            Add("os_ver", mOsVer);
            Add("os", mOs);
            Add("device_ype", mDeviceType);
            Add("user_agent", mUserAgent);
            Add("is_sandbox", mIsSandbox);
            Add("sdk_channel_id", mChannelId);
            Add("login_data_type", mLoginType);
            Add("network_type", mNetworkType);
            return SeedsJson.Object(objData);
        }

        /// <summary>One record, and the same record without credential members for the diagnostic log.</summary>
        internal (string Record, string ForLog) GetData(string eventName, string pageId, Dictionary<string, object?>? mData)
        {
            // Taken on each call, so a retried event carries a new timestamp and a new loop id.
            long ts = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            string props = GetProperties();
            // Event data passed by the caller is extended in place by GetExtras; without any, a
            // fresh dictionary is used.
            var data = mData ?? new Dictionary<string, object?>();
            // Must come before Build: GetExtras calls GetDeviceId, which fills mDeviceId if it is
            // still empty, and Build reads that field directly.
            string extras = GetExtras(data);
            string logExtras = SeedsJson.Object(data.Where(kv => !SeedsJson.IsSecretMember(kv.Key)));
            // Both texts are built from the same loop id and timestamp, so a log line can be
            // matched to the record that was sent.
            long loop = mLoopId;
            string Build(string ex) => SeedsJson.Object(new KeyValuePair<string, object?>[]
            {
                new("event", eventName), new("app_id", mAppId), new("data_ver", mDataVer), new("ts", ts),
                new("session_id", mSessionId), new("u_id", mUid), new("loop_id", loop), new("page_id", pageId),
                new("device_id", mDeviceId), new("properties", props), new("extras", ex),
            });
            var result = (Build(extras), Build(logExtras));
            // One step per record, not per request: a batch of three starting at 7 uses 7, 8 and 9
            // and leaves 10.
            mLoopId++;
            return result;
        }

        internal void ShowLog(string text)
        {
            if (showLog) Log.Info(text);
        }

        private IEnumerator Submit(string eventName, string pageId, Dictionary<string, object?>? mData)
        {
            var (record, forLog) = GetData(eventName, pageId, mData);
            ShowLog("埋点信息 ：" + "{\"data\":[" + forLog + "]}");
            // Held across the yield below and disposed when the routine ends, whichever way it
            // leaves.
            using var request = WebRequest.Post(mUrl, Encoding.UTF8.GetBytes("{\"data\":[" + record + "]}"), ContentType);
            request.Timeout = SingleTimeout;
            if (!TrySend(request)) yield break;
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                string error = request.Error ?? "unknown error";
                Log.Info("提交失败 ： " + error);
                // Other errors drop the event after logging it. With no other event reported
                // meanwhile, a timing-out event is sent four times at most: the first try and
                // three retries.
                if (error.Contains("timeout") && TIME_OUT_COUNT > 0)
                {
                    TIME_OUT_COUNT--;
                    StartRoutine(Submit(eventName, pageId, mData));
                }
                yield break;
            }
            string answer = request.Text ?? "";
            // A completed request still counts as accepted only if its text contains "success";
            // otherwise it is logged and not retried.
            if (answer.Contains("success")) ShowLog("埋点成功，enentName : " + eventName + " pageId : " + pageId);
            else ShowLog("埋点失败 : " + answer);
        }

        private IEnumerator SubmitBatch(string[] eventNames, string[] pageIds, Dictionary<string, Dictionary<string, object?>?>? mMultData)
        {
            var records = new List<string>(eventNames.Length);
            var forLog = new List<string>(eventNames.Length);
            for (int i = 0; i < eventNames.Length; i++)
            {
                Dictionary<string, object?>? data = null;
                // With no batch data, or no entry for this name, data stays null and GetData
                // starts from an empty dictionary.
                mMultData?.TryGetValue(eventNames[i], out data);
                var (record, logged) = GetData(eventNames[i], pageIds[i], data);
                records.Add(record);
                forLog.Add(logged);
            }
            ShowLog("埋点信息 ：" + "{\"data\":[" + string.Join(",", forLog) + "]}");
            using var request = WebRequest.Post(mUrl, Encoding.UTF8.GetBytes("{\"data\":[" + string.Join(",", records) + "]}"), ContentType);
            request.Timeout = BatchTimeout;
            if (!TrySend(request)) yield break;
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                string error = request.Error ?? "unknown error";
                Log.Info("提交失败 ： " + error);
                // A retry sends the whole batch again with newly built records, drawing on the
                // batch counter rather than the one for single events.
                if (error.Contains("timeout") && MULT_TIME_OUT_COUNT > 0)
                {
                    MULT_TIME_OUT_COUNT--;
                    StartRoutine(SubmitBatch(eventNames, pageIds, mMultData));
                }
                yield break;
            }
            string answer = request.Text ?? "";
            if (answer.Contains("success"))
                for (int i = 0; i < eventNames.Length; i++) ShowLog("埋点成功，enentName : " + eventNames[i] + " pageId : " + pageIds[i]);
            else ShowLog("埋点失败 : " + answer);
        }

        /// <summary>
        /// Returns false when the request did not start, either for a refused address or for one of
        /// the listed exceptions. The calling routine then ends without a retry, since the same
        /// address would fail again.
        /// </summary>
        private bool TrySend(WebRequest request)
        {
            // Logged like any failed submission; the configuration's load has already named the address as an error.
            if (FW.ServiceAddress.Problem(request.Url) is { } refused)
            {
                Log.Info("提交失败 ： " + refused);
                return false;
            }
            try
            {
                request.Send();
                return true;
            }
            catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException or NotSupportedException)
            {
                Log.Info("提交失败 ： " + e.Message);
                return false;
            }
        }

        private void LookUpAdvertisingId(World world)
        {
            if (world.Platform == RuntimePlatform.IPhonePlayer)
            {
                // The answer may arrive after Init has returned; records whose extras are built
                // before then carry the value mAdId had until that point.
                PlatformServices.RequestAdvertisingIdentifier?.Invoke(id => mAdId = id ?? "");
                return;
            }
            if (world.Platform != RuntimePlatform.Android) return;
            var prefs = world.Preferences;
            string stored = prefs.GetString("adid_" + mAdId, "");
            if (!string.IsNullOrEmpty(stored))
            {
                mAdId = stored;
                return;
            }
            string? id;
            try
            {
                // An empty service slot, a null answer and an exception all end as null and become
                // "DEFAULT" below; an empty text passes through unchanged.
                id = PlatformServices.AdvertisingId is { } client ? client() : null;
            }
            catch (Exception e)
            {
                Log.Warning("[QIROSowTheSeeds] advertising id: " + e.Message);
                id = null;
            }
            // An empty id means the user opted out of ad tracking: it is reported empty, never replaced by a device identifier.
            mAdId = id ?? "DEFAULT";
            prefs.SetString("adid_" + mAdId, mAdId);
        }

        /// <summary>
        /// Gives 32 uppercase hex digits that depend just on the two device ids, so the same device
        /// yields the same text again. Changing the inputs would give new ids to installations with
        /// none stored.
        /// </summary>
        internal static string DeviceHash(DeviceInfo device)
        {
            byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(device.UniqueId + device.GraphicsDeviceVendorId));
            return Convert.ToHexString(hash);
        }

        internal static bool IsEmulator(DeviceInfo device)
        {
            string cpu = device.ProcessorType.ToLowerInvariant();
            // The processor decides first: an x86 or amd64 machine counts as an emulator whatever
            // its model says. Otherwise one keyword in the model, name or system text is enough,
            // so "Android SDK built for arm64" matches through "sdk".
            if (cpu.Contains("x86") || cpu.Contains("amd64")) return true;
            foreach (var text in new[] { device.Model, device.Name, device.OperatingSystem })
            {
                string lower = (text ?? "").ToLowerInvariant();
                if (knownEmulatorModelKeywords.Any(lower.Contains)) return true;
            }
            return false;
        }

        public static string ManufacturerOf(string model)
        {
            model ??= "";
            (string[] Prefixes, string Maker)[] table =
            {
                (new[] { "SM-", "GT-" }, "samsung"), (new[] { "iPhone" }, "apple"), (new[] { "Pixel", "Nexus" }, "google"),
                (new[] { "ONE", "HTC" }, "htc"), (new[] { "Moto" }, "motorola"), (new[] { "Redmi", "MI" }, "xiaomi"),
                (new[] { "Lenovo" }, "lenovo"), (new[] { "HUAWEI" }, "huawei"), (new[] { "OPR" }, "oppo"), (new[] { "vivo" }, "vivo"),
            };
            // The first matching row wins and case counts: "MI 9" gives "xiaomi" while "Mi 9"
            // gives "unknown".
            foreach (var (prefixes, maker) in table)
                if (prefixes.Any(p => model.StartsWith(p, StringComparison.Ordinal))) return maker;
            return "unknown";
        }

        public static string FormatTimeZone(TimeSpan offset)
        {
            // The cast cuts toward zero, so +5:30 gives "UTC+5", -3:30 gives "UTC-3" and +0:30
            // gives plain "UTC". A negative number brings its own minus sign, so a sign is added
            // just for positive ones.
            int hours = (int)offset.TotalHours;
            return hours == 0 ? "UTC" : hours > 0 ? "UTC+" + hours : "UTC" + hours;
        }

        public static string OsName(RuntimePlatform platform) => platform switch
        {
            RuntimePlatform.OSXPlayer => "Mac",
            RuntimePlatform.WindowsPlayer => "Windows",
            RuntimePlatform.WindowsEditor or RuntimePlatform.Editor => "LanternEditor",
            // The desktop player's own mode: the machine it runs on.
            RuntimePlatform.Desktop => OperatingSystem.IsMacOS() ? "Mac" : OperatingSystem.IsWindows() ? "Windows" : "Linux",
            RuntimePlatform.IPhonePlayer => "IOS",
            RuntimePlatform.Android => "Android",
            _ => "",
        };

        /// <summary>
        /// Falls back to the thread's current world when the component has none of its own; one of
        /// the two must exist.
        /// </summary>
        private EngineLog Log => (World ?? World.Current!).Log;
    }
}
