/*
 * Holds the account state of the game and decides which login road to take. GetLoginPresData loads
 * the stored state and logs in automatically; LoginByChannel, BindThirdAccount and ChangeAccount
 * serve explicit requests. Binds and changes first open a third-party sign-in, whose answer
 * returns through FbLoginStatus, GoogleLoginStatus or AppleLoginStatus and then goes to the
 * account service. Store keys end in mAppId, so ReadAppId or GetLoginPresData must set it before
 * AppKey is used. A successful login ends in SavePres, which remembers the channel and its token
 * for the next start.
 */
using System.Text.Json;
using FW;
using Lantern.Engine.Logging;
using Lantern.Engine.Preferences;

namespace QiroSDK
{
    /// <summary>
    /// Client of the publisher's account service: the current login channel, the account token per channel and the
    /// user id, kept in the preferences store; guest registration, binds, account changes, token logins and logout.
    /// </summary>
    public partial class LoginAssistant : MonoSingletion<LoginAssistant>
    {
        /// <summary>
        /// These numbers appear as plain ints in the switches, go to the service as "channel" and
        /// are saved as the last login channel, so renumbering them would misread stored data.
        /// </summary>
        public enum LoginChannel { none = 0, tourist = 1, ios = 2, googleIos = 3, googleAndroid = 4, fb = 5 }

        public enum ItemType { user = 0, login = 1, loginItems = 2, bindThird = 3, bindThirdItems = 4, change = 5, changeItems = 6 }

        public enum IconType { none = 0, facebook = 1, google = 2, tourist = 3 }

        public const int CODE_SUCESS = 200;
        public const int CODE_OVERDUE = 410001;
        public const int CODE_BINDED = 210005;
        public const string tokenServer = "/GameAccountService/Login/AccessToken";
        public const string thirdServer = "/GameAccountService/Login/ThirdParty";
        public const string logoutServer = "/GameAccountService/Logout";

        /// <summary>
        /// Each constant is sent as both event name and page id. The sent text can differ from the
        /// constant's name: EVENT_SDK_LOGIN_SUCESS goes out as "SDK_LOGIN".
        /// </summary>
        public const string EVENT_SDK_LAUNCH = "SDK_LAUNCH";
        public const string EVENT_SDK_ACTIVE = "SDK_ACTIVATE";
        public const string EVENT_SDK_REGISTER_START = "SDK_REGISTER_START";
        public const string EVENT_SDK_REGISTER_SUCESS = "SDK_REGISTER";
        public const string EVENT_SDK_REGISTER_FAIL = "SDK_REGISTER_FAIL";
        public const string EVENT_SDK_LOGIN_START = "SDK_LOGIN_START";
        public const string EVENT_SDK_LOGIN_SUCESS = "SDK_LOGIN";
        public const string EVENT_SDK_LOGIN_FAIL = "SDK_LOGIN_FAIL";
        public const string EVENT_SDK_LOGOUT = "SDK_ACCOUNT_LOGOUT";

        /// <summary>Configuration keys of the account service's production and development base URLs.</summary>
        public const string ProductionUrlKey = "QiroSDKUrl";
        public const string DevelopmentUrlKey = "QiroSDKInitUrl";

        /// <summary>Expired-token answers in a row after which the client stops changing account and reports failure.</summary>
        public const int MaxOverdueAnswers = 3;

        private const string ContentType = "application/json;charset=UTF-8";
        private const int LoginTimeout = 10, LogoutTimeout = 5;

        /// <summary>
        /// Credentials from Google and Facebook themselves; they are exchanged at the account
        /// service for the account tokens kept in the qiro_ fields.
        /// </summary>
        public string googleToken = "";
        public string fbToken = "";
        /// <summary>
        /// Account tokens per channel, copies of the store: GetQiroChannelToken reloads them on
        /// each call, so a value set here without being stored is lost.
        /// </summary>
        public string qiro_touristToken = "";
        public string qiro_googleToken = "";
        public string qiro_googleIosToken = "";
        public string qiro_iosToken = "";
        public string qiro_fbToken = "";
        public string mAppId = "";
        /// <summary>
        /// Channel of the last saved login; 0 means there is none yet, and the automatic login then
        /// registers a guest.
        /// </summary>
        public int curLoginChannel;
        public string url = "";
        public string uuid = "";
        public string accessToken = "";
        public long qiroTokenExpTime;
        /// <summary>
        /// Result of the last LoginCheckPost, together with _channel; it becomes the current
        /// account only when SaveAccountInfo runs.
        /// </summary>
        public string _accessToken = "", _uuid = "";
        public int _channel;
        /// <summary>
        /// The one slot for the login caller. It stays set after being called, because a login
        /// restarted by an expired token must reach the same caller.
        /// </summary>
        public Action<bool, string>? loginCallBack;
        /// <summary>
        /// Called when a third-party sign-in fails or is cancelled; loginCallBack is not called in
        /// that case.
        /// </summary>
        public Action? cancelLoginCallBack;
        public Action<bool>? logoutCallBack;
        public bool isChangeAccount;

        /// <summary>
        /// Why the last login or logout request to the account service failed (None after a success), so a game can
        /// say more than "failed"; the log line names the exact reason.
        /// </summary>
        public LoginFailure LastFailure { get; private set; }

        // The Apple credential of the last sign-in: sent whole, with its raw nonce, for the service to verify.
        private string appleToken = "", appleNonce = "";
        /// <summary>
        /// Expired-token answers in a row; each login, bind or change begun from outside sets it to
        /// 0, and so does a usable success.
        /// </summary>
        private int _overdueAnswers;

        protected override void OnCreate()
        {
            // Only a starting value; GetLoginPresData replaces it with the address the game
            // passes.
            if (string.IsNullOrEmpty(url)) url = ConfiguredUrl(DevelopmentUrlKey);
            SDKManager.Instance.EventTracking(EVENT_SDK_LAUNCH, EVENT_SDK_LAUNCH, null, false);
        }

        private PreferencesStore Prefs => World!.Preferences;

        private string AppKey(string prefix) => prefix + mAppId;

        /// <summary>
        /// The stored id wins over the field, and the field stays as it is when nothing is stored.
        /// With id 7, AppKey("uuid_") then gives "uuid_7", so each app id has its own set of keys.
        /// </summary>
        private void ReadAppId() => mAppId = Prefs.GetString("qiroAppId", mAppId);

        /// <summary>Automatic login on start.</summary>
        public void GetLoginPresData(string appid, string url, Action<bool, string>? callBack, Action? cancelCallBack)
        {
            mAppId = appid ?? "";
            this.url = url ?? "";
            // A null callback keeps the one set earlier instead of clearing it, unlike in
            // LoginByChannel and the bind and change methods.
            if (callBack != null) loginCallBack = callBack;
            if (cancelCallBack != null) cancelLoginCallBack = cancelCallBack;
            _overdueAnswers = 0;
            var prefs = Prefs;
            // Must be stored before the login starts: ReadAppId runs on that road and would
            // otherwise bring back the id of an earlier run.
            prefs.SetString("qiroAppId", mAppId);
            LoadTokens();
            string exp = prefs.GetString(AppKey("uni_tokenExpTime"), "");
            if (!string.IsNullOrEmpty(exp) && long.TryParse(exp, out long parsed)) qiroTokenExpTime = parsed;
            curLoginChannel = prefs.GetInt(AppKey("qiro_loginChannel_"), 0);
            LoginInByQiroToken();
        }

        /// <summary>
        /// Picks the automatic road from curLoginChannel: no channel registers a guest, a channel
        /// with a stored account token logs in with it, and a channel without one goes to
        /// LoginByChannel. For channels 2, 4 and 5 that looks up the same stored key, finds it
        /// empty and reports failure without a request.
        /// </summary>
        public void LoginInByQiroToken()
        {
            if (curLoginChannel <= 0)
            {
                StartRoutine(LoginCheckPost(1, 1));
                return;
            }
            string token = GetQiroChannelToken(curLoginChannel);
            if (string.IsNullOrEmpty(token))
            {
                Log.Info("qiroToken is empty,auto login,channel : " + curLoginChannel);
                LoginByChannel(curLoginChannel, loginCallBack, false, null);
                return;
            }
            Log.Info("auto login,channel : " + curLoginChannel);
            // Channel 0 makes the request use curLoginChannel.
            StartRoutine(LoginByQiroTokenPost(token, 0));
        }

        public void LoginByChannel(int channel, Action<bool, string>? callBack, bool newTourist, Action? cancelCallBack)
        {
            // A new guest is refused only when the current login is already a guest on the
            // production address; the stored guest token is used then. With newTourist true and
            // channel 1, production therefore logs in again, while another address registers a new
            // guest.
            bool wantNew = newTourist && !(curLoginChannel == 1 && url == ConfiguredUrl(ProductionUrlKey));
            loginCallBack = callBack;
            cancelLoginCallBack = cancelCallBack;
            _overdueAnswers = 0;
            switch (channel)
            {
                // Both Google channels log in with the account token stored for channel 4.
                case 3:
                case 4: GoogleLogin(); break;
                case 5: FacebookLogin(); break;
                case 2: AppleLogin(); break;
                default:
                    if (wantNew) StartRoutine(LoginCheckPost(1, 1));
                    else StartRoutine(LoginByQiroTokenPost(GetQiroChannelToken(1), 1));
                    break;
            }
        }

        public void GoogleLogin() => StoredTokenLogin(4, "qiro_googleToken_", "google登录失败，请先创建帐号");

        public void FacebookLogin() => StoredTokenLogin(5, "qiro_facebookToken_", "fb登录失败，请先创建帐号");

        /// <summary>AccessToken login with the stored account token of the Apple channel.</summary>
        public void AppleLogin() => StoredTokenLogin(2, "qiro_iosToken_", "apple登录失败，请先创建帐号");

        /// <summary>
        /// Logs in with a stored account token and never opens a third-party sign-in; without a
        /// token the caller gets (false, "") at once.
        /// </summary>
        private void StoredTokenLogin(int channel, string keyPrefix, string noAccount)
        {
            ReadAppId();
            string token = Prefs.GetString(AppKey(keyPrefix), "");
            if (string.IsNullOrEmpty(token))
            {
                Log.Info(noAccount);
                // No request was made, so a reason left from an earlier one must not be read as
                // the cause of this failure.
                LastFailure = LoginFailure.None;
                loginCallBack?.Invoke(false, "");
                return;
            }
            StartRoutine(LoginByQiroTokenPost(token, channel));
        }

        /// <summary>
        /// Links a third-party account by opening its sign-in; the request to the service follows
        /// once the sign-in has answered. The callbacks must be set first, since Google and
        /// Facebook can answer before the call returns when their SDK is missing.
        /// </summary>
        public void BindThirdAccount(int channel, Action<bool, string>? callBack, Action? cancelCallBack)
        {
            loginCallBack = callBack;
            cancelLoginCallBack = cancelCallBack;
            _overdueAnswers = 0;
            switch (channel)
            {
                case 3:
                case 4:
                    // Read back by the sign-in's answer handler, where "true" selects operation
                    // type 1 (bind) and "false" type 2 (change).
                    Prefs.SetString("isBindThird", "true");
                    GoogleLoginScript.Instance.OnSignIn(GoogleLoginStatus);
                    break;
                case 5:
                    Prefs.SetString("isBindThird", "true");
                    FBManager.Instance.FacebookLogin(FbLoginStatus);
                    break;
                case 2:
                    Prefs.SetString("isBindThird", "true");
                    OpenAppleSignIn();
                    break;
                case 1: break;
                default: callBack?.Invoke(false, ""); break;
            }
        }

        /// <summary>
        /// Entry for callers outside the expired-token loop: it resets the count and then does the
        /// same work as StartChangeAccount.
        /// </summary>
        public void ChangeAccount(int channel, Action<bool, string>? callBack, Action? cancelCallBack)
        {
            _overdueAnswers = 0;
            StartChangeAccount(channel, callBack, cancelCallBack);
        }

        /// <summary>
        /// Shared by ChangeAccount and OnOverdue, and leaves _overdueAnswers alone so that
        /// OnOverdue's limit holds.
        /// </summary>
        private void StartChangeAccount(int channel, Action<bool, string>? callBack, Action? cancelCallBack)
        {
            loginCallBack = callBack;
            cancelLoginCallBack = cancelCallBack;
            isChangeAccount = true;
            var prefs = Prefs;
            // SaveAccountInfo reads this stored flag, not the field, to decide whether to report a
            // logout of the previous account.
            prefs.SetString("isChangeAccount", "true");
            // Takes back the "true" that LoginPost stores just before an expired token leads here.
            prefs.SetString("isoverDue", "false");
            switch (channel)
            {
                case 3:
                case 4:
                    prefs.SetString("isBindThird", "false");
                    GoogleLoginScript.Instance.OnSignIn(GoogleLoginStatus);
                    break;
                case 5:
                    prefs.SetString("isBindThird", "false");
                    FBManager.Instance.FacebookLogin(FbLoginStatus);
                    break;
                case 2:
                    prefs.SetString("isBindThird", "false");
                    OpenAppleSignIn();
                    break;
                default:
                    // Any other channel, 0 included, registers a guest, which needs no sign-in
                    // window.
                    StartRoutine(LoginCheckPost(1, 1));
                    break;
            }
        }

        public void Logout(Action<bool>? callBack)
        {
            logoutCallBack = callBack;
            StartRoutine(LogoutByQiroTokenPost(curLoginChannel));
        }

        /// <summary>
        /// Forgets the Google or Facebook tokens in memory and in the store; for other channels it
        /// only saves. Clearing the fields alone would not last, as GetQiroChannelToken reloads
        /// them. The current login channel is not changed.
        /// </summary>
        public void ClearThirdAccountInfo(int channel)
        {
            ReadAppId();
            var prefs = Prefs;
            if (channel == 5)
            {
                fbToken = qiro_fbToken = "";
                prefs.DeleteKey(AppKey("qiro_facebookToken_"));
                prefs.DeleteKey(AppKey("facebookToken_"));
            }
            else if (channel == 4)
            {
                googleToken = qiro_googleToken = "";
                prefs.DeleteKey(AppKey("qiro_googleToken_"));
                prefs.DeleteKey(AppKey("googleToken_"));
            }
            prefs.Save();
        }

        /// <summary>
        /// Uses the channel saved in the store rather than curLoginChannel; without a saved channel
        /// it gives the guest token.
        /// </summary>
        public string GetToken()
        {
            ReadAppId();
            return GetQiroChannelToken(Prefs.GetInt(AppKey("qiro_loginChannel_"), 0));
        }

        public int GetCurLoginChannel() => curLoginChannel;

        public string GetCurUuid() => uuid;

        /// <summary>
        /// Makes the result kept by LoginCheckPost the current account. It runs by itself after a
        /// normal success; when bindStatus was 2, it has to be called separately to adopt the
        /// account.
        /// </summary>
        public void SaveAccountInfo()
        {
            uuid = _uuid;
            accessToken = _accessToken;
            ReadAppId();
            var prefs = Prefs;
            prefs.SetString(AppKey("uuid_"), uuid);
            // The tracking identity is switched before the events below, the same order as in
            // LoginByQiroTokenPost.
            GiveTracking(uuid, accessToken, _channel);
            EventTracking(EVENT_SDK_REGISTER_SUCESS, EVENT_SDK_REGISTER_SUCESS, new Dictionary<string, object?> { ["uuid"] = uuid });
            EventTracking(EVENT_SDK_LOGIN_START, EVENT_SDK_LOGIN_START, null);
            EventTracking(EVENT_SDK_LOGIN_SUCESS, EVENT_SDK_LOGIN_SUCESS, new Dictionary<string, object?> { ["uuid"] = uuid });
            // Must be read before the flag is reset below, or a change of account would not report
            // its logout.
            if (prefs.GetString("isChangeAccount", "false") == "true") EventTracking(EVENT_SDK_LOGOUT, EVENT_SDK_LOGOUT, null);
            isChangeAccount = false;
            prefs.SetString("isChangeAccount", "false");
            // Comes last because its Save also writes out the user id and the flag set above.
            SavePres(_channel, accessToken);
        }

        public void LoginAgainEventTracking()
        {
            QIROSowTheSeeds.Instance.SetLoginType(2);
            EventTracking(EVENT_SDK_LOGIN_START, EVENT_SDK_LOGIN_START, null);
        }

        public void EventTracking(string eventName, string pageId, Dictionary<string, object?>? data) =>
            SDKManager.Instance.EventTracking(eventName, pageId, data, true);

        internal void FbLoginStatus(bool sucess, string token)
        {
            Log.Info(sucess ? "facebook login sucess" : "facebook login cancel");
            if (!sucess)
            {
                cancelLoginCallBack?.Invoke();
                Log.Info("取消了登录fb");
                return;
            }
            fbToken = token ?? "";
            ReadAppId();
            var prefs = Prefs;
            // Read before it is reset below. BindThirdAccount(5) leads to LoginCheckPost(5, 1) and
            // ChangeAccount(5) to LoginCheckPost(5, 2); a missing flag counts as a bind.
            bool bind = prefs.GetString("isBindThird", "true") == "true";
            prefs.SetString(AppKey("facebookToken_"), fbToken);
            prefs.SetString("isBindThird", "false");
            prefs.Save();
            StartRoutine(LoginCheckPost(5, bind ? 1 : 2));
        }

        public void GoogleLoginStatus(string status, string result)
        {
            // The spelling "sucess" must match what GoogleLoginScript sends; changed on one side
            // only, it would turn each successful sign-in into a cancel.
            string? idToken = status == "sucess" ? ReadIdToken(result) : null;
            if (idToken == null)
            {
                if (status == "sucess") Log.Warning("[LoginAssistant] the Google answer carries no ID token");
                cancelLoginCallBack?.Invoke();
                Log.Info("取消了登录google");
                return;
            }
            googleToken = idToken;
            ReadAppId();
            var prefs = Prefs;
            bool bind = prefs.GetString("isBindThird", "true") == "true";
            prefs.SetString(AppKey("googleToken_"), googleToken);
            prefs.Save();
            // The request uses channel 4 even when the sign-in was opened for channel 3, so the
            // account is saved under channel 4.
            StartRoutine(LoginCheckPost(4, bind ? 1 : 2));
        }

        internal void AppleLoginStatus(AppleSignInResult result)
        {
            if (!result.Success)
            {
                cancelLoginCallBack?.Invoke();
                Log.Info("取消了登录apple");
                return;
            }
            appleToken = result.IdentityToken;
            // Token and nonce come from the same sign-in and must be replaced together, because
            // GetPostData sends them as a pair. Neither is written to the store.
            appleNonce = result.RawNonce;
            var prefs = Prefs;
            bool bind = prefs.GetString("isBindThird", "true") == "true";
            prefs.SetString("isBindThird", "false");
            prefs.Save();
            StartRoutine(LoginCheckPost(2, bind ? 1 : 2));
        }

        private void OpenAppleSignIn()
        {
            // Initialises only when no manager exists, so later sign-ins reuse the first one.
            if (AppleSignInManager.Manager == null) AppleSignInManager.Initialize(null);
            AppleSignInManager.SignInWithApple("2", AppleLoginStatus);
        }

        /// <summary>
        /// Gives the ID token, or null for empty text, malformed JSON, a non-object, or a token
        /// that is missing, blank or not text: {"IdToken":"abc"} gives "abc" and {"IdToken":5}
        /// gives null. GoogleLoginStatus is public, so it does not rely on the same test in
        /// GoogleLoginScript.
        /// </summary>
        private static string? ReadIdToken(string? result)
        {
            if (string.IsNullOrEmpty(result)) return null;
            try
            {
                using var doc = JsonDocument.Parse(result);
                return doc.RootElement.ValueKind == JsonValueKind.Object
                       && doc.RootElement.TryGetProperty("IdToken", out var t)
                       && t.ValueKind == JsonValueKind.String
                       && !string.IsNullOrWhiteSpace(t.GetString())
                    ? t.GetString()
                    : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }

        private void LoadTokens()
        {
            var prefs = Prefs;
            googleToken = prefs.GetString(AppKey("googleToken_"), "");
            fbToken = prefs.GetString(AppKey("facebookToken_"), "");
            LoadAccountTokens();
        }

        /// <summary>
        /// Separate from LoadTokens so that a refresh of the account tokens does not overwrite
        /// googleToken and fbToken with their stored copies.
        /// </summary>
        private void LoadAccountTokens()
        {
            var prefs = Prefs;
            qiro_touristToken = prefs.GetString(AppKey("qiro_touristToken_"), "");
            qiro_iosToken = prefs.GetString(AppKey("qiro_iosToken_"), "");
            qiro_googleIosToken = prefs.GetString(AppKey("qiro_googleIosToken_"), "");
            qiro_googleToken = prefs.GetString(AppKey("qiro_googleToken_"), "");
            qiro_fbToken = prefs.GetString(AppKey("qiro_facebookToken_"), "");
        }

        /// <summary>
        /// Gives the account token the service issued for a channel, freshly read from the store;
        /// 0, 1 and unknown channels give the guest token. GetChannelToken gives the login
        /// credential instead.
        /// </summary>
        internal string GetQiroChannelToken(int channel)
        {
            ReadAppId();
            LoadAccountTokens();
            return channel switch
            {
                2 => qiro_iosToken,
                3 => qiro_googleIosToken,
                4 => qiro_googleToken,
                5 => qiro_fbToken,
                _ => qiro_touristToken,
            };
        }

        /// <summary>
        /// The credential sent as "loginToken". A guest has none, so one is built from the device
        /// id and the Unix time in seconds: device "abc" at 1000 gives "abc1000", a different text
        /// each second.
        /// </summary>
        internal string GetChannelToken(int channel) => channel switch
        {
            1 => QIROSowTheSeeds.Instance.GetDeviceId() + DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            2 => appleToken,
            3 or 4 => googleToken,
            5 => fbToken,
            _ => qiro_touristToken,
        };

        /// <summary>
        /// Builds the body for LoginCheckPost. A guest request sends an empty uuid, so it names no
        /// existing account; other channels send the user id saved for this app id, or an empty
        /// text when there is none.
        /// </summary>
        internal string GetPostData(int channel, int opType)
        {
            ReadAppId();
            var members = new List<KeyValuePair<string, object?>>
            {
                new("channel", channel),
                new("uuid", channel == 1 ? "" : Prefs.GetString(AppKey("uuid_"), "")),
                new("deviceId", QIROSowTheSeeds.Instance.GetDeviceId()),
                new("operationType", opType),
                new("loginToken", GetChannelToken(channel)),
                new("thirdUserId", ""),
                new("appId", mAppId),
            };
            // The service checks an Apple identity token against the hash of the nonce it was issued for.
            if (channel == 2) members.Add(new("rawNonce", appleNonce));
            return SeedsJson.Object(members);
        }

        /// <summary>
        /// Makes a channel the current one and stores its token under the key GetQiroChannelToken
        /// reads, so the next start can log in with it. A channel outside 1 to 5 is remembered
        /// without a token.
        /// </summary>
        internal void SavePres(int channel, string token)
        {
            curLoginChannel = channel;
            ReadAppId();
            var prefs = Prefs;
            prefs.SetInt(AppKey("qiro_loginChannel_"), channel);
            // Stored as text because GetLoginPresData reads it back with long.TryParse; an int
            // preference could not hold every long value.
            prefs.SetString(AppKey("uni_tokenExpTime"), qiroTokenExpTime.ToString());
            switch (channel)
            {
                case 1: qiro_touristToken = token; prefs.SetString(AppKey("qiro_touristToken_"), token); break;
                case 2: qiro_iosToken = token; prefs.SetString(AppKey("qiro_iosToken_"), token); break;
                case 3: qiro_googleIosToken = token; prefs.SetString(AppKey("qiro_googleIosToken_"), token); break;
                case 4: qiro_googleToken = token; prefs.SetString(AppKey("qiro_googleToken_"), token); break;
                case 5: qiro_fbToken = token; prefs.SetString(AppKey("qiro_facebookToken_"), token); break;
            }
            prefs.Save();
        }

        private void GiveTracking(string user, string token, int channel)
        {
            var seeds = QIROSowTheSeeds.Instance;
            seeds.SetUUID(user);
            seeds.SetToken(token);
            seeds.UpdateMyChannelId(channel);
        }

        /// <summary>
        /// Gives the configured address, or an empty text while the configuration is not loaded or
        /// lacks the key. The lock covers both the loaded flag and the lookup, so they are read as
        /// one state.
        /// </summary>
        private static string ConfiguredUrl(string key)
        {
            lock (FWConfigInfo.ConfigLock)
                return FWConfigInfo.isConfigLoaded && FWConfigInfo.Config.TryGetValue(key, out var value) ? value : "";
        }

        private EngineLog Log => (World ?? Lantern.Engine.Core.World.Current!).Log;
    }
}
