/*
 * Obtains the platform SDK object or the iOS sign-in partner, then carries requests out and
 * answers back between game scripts and platform services. A request usually stores its handler by
 * name in callbacks and then calls SDKSendMsg; the answer returns as JSON text through
 * OnMsgFromSDKProxy or OnIAPProxy, whose member names choose the handler that Invoke runs. Login
 * calls go straight to LoginAssistant with guarded handlers, and user values, revenue and reports
 * go to SDKManager. Init must run before handlers are registered, since the table is null until
 * then and again after Free. Many requests return silently while isInitFinish is false.
 */
using System.Collections;
using System.Text.Json;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;
using QiroSDK;

namespace FW
{
    /// <summary>
    /// The bridge between the shell (and the game scripts) and the platform SDK: it obtains the platform SDK
    /// object, sends it messages by method name and hands its text answers to named handlers.
    /// </summary>
    public partial class SdkManager : SingletonMono<SdkManager>, IManager
    {
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public IPlatformSdkObject? _sbAndroid;
            public IAppleAuthService? _appleAuthManager;
            public SceneObject? _iapObj;
        }

        /// <summary>
        /// Looked up at each access, so the static properties below follow the current run instead
        /// of holding on to the objects of an earlier one.
        /// </summary>
        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        /// <summary>
        /// Gate for most requests: set once a platform object or sign-in partner is obtained, or by
        /// OnInitCallback, and cleared by a failed attempt or by Free.
        /// </summary>
        public bool isInitFinish;
        public int SdkSeconds;
        /// <summary>
        /// Holds this initial text until OnNewPushToken replaces it with the whole message
        /// received, which is JSON when it comes through OnMsgFromSDKProxy.
        /// </summary>
        public string FcmToken = "initFcmToken";
        public int loadTimes;
        /// <summary>
        /// Sent as the parameter of "onLoginOut" when the player logs out.
        /// </summary>
        public string loginTypeStr = "youke";
        /// <summary>
        /// Starts as an empty record; RequestAreaData replaces it or fills in defaults, and
        /// GetRegionId reads its continent.
        /// </summary>
        public SettingsArea areaData = new();

        /// <summary>
        /// One handler per message name. It is null before initialization and after Free; an entry
        /// whose value is null counts as no handler.
        /// </summary>
        private Dictionary<string, Action<object>?>? callbacks;

        /// <summary>The platform SDK object, once obtained.</summary>
        public static IPlatformSdkObject? sbAndroid
        {
            get => Slots._sbAndroid;
            set => Slots._sbAndroid = value;
        }

        /// <summary>The iOS sign-in partner.</summary>
        public static IAppleAuthService? appleAuthManager
        {
            get => Slots._appleAuthManager;
            set => Slots._appleAuthManager = value;
        }

        /// <summary>The in-app purchase manager's scene object.</summary>
        public static SceneObject? IAPObj
        {
            // A destroyed scene object reads as null, so callers such as InitIAPGoods need only a
            // null test.
            get => Slots._iapObj is { IsAlive: true } so ? so : null;
            set => Slots._iapObj = value;
        }

        /// <summary>
        /// Prepares the handler table and, when the "LoadSDK" setting is "1", waits for the SDK and
        /// connects the purchase manager. It is a routine: the steps after a yield run only once
        /// the awaited work has ended.
        /// </summary>
        public IEnumerator Init(SceneObject parent)
        {
            Log.Info("[FW.SdkManager] Init");
            SceneObject.SetParent(parent, false);
            callbacks = new Dictionary<string, Action<object>?>();
            loadTimes = 0;

            string loadSdk;
            try
            {
                loadSdk = FWConfigInfo.GetValue("LoadSDK");
            }
            catch (Exception e)
            {
                Log.Info(" [FW.SdkManager] LoadSDK, " + e.Message);
                BuglyManager.Instance.PostException(e);
                // An unreadable setting is reported and treated as switched off, so startup goes
                // on without the SDK.
                loadSdk = "0";
            }

            if (loadSdk == "1")
            {
                // Waits for up to five attempts. The purchase manager is set up afterwards whether
                // or not an SDK object was found.
                yield return InitializeSDK(_ => { });
                IAPObj = IAPManager.Initialize(SceneObject.Parent);
                // Removing the handler before adding it keeps a repeated Init from subscribing
                // twice, which would deliver each purchase answer twice.
                IAPManager.onIAPCallback -= OnIAPProxy;
                IAPManager.onIAPCallback += OnIAPProxy;
                // Lets the purchase manager ask whether a "doPay" handler exists at that moment;
                // the table is consulted at each call, so later registrations count.
                IAPManager.CanAnswer = () => HasCallback("doPay");
            }
            yield return null;
        }

        /// <summary>
        /// Starts the attempts in the background and returns at once; the outcome arrives only
        /// through the callback.
        /// </summary>
        public void LoadSdk(Action<object?>? callback) => StartRoutine(InitializeSDK(callback));

        /// <summary>Five attempts, one second apart, to obtain the platform SDK object.</summary>
        public IEnumerator InitializeSDK(Action<object?>? callback)
        {
            // The counter rises after each failed attempt and its wait. With no SDK at all,
            // attempts run at about 0, 1, 2, 3 and 4 seconds, and the callback gets null at about
            // 5, after the last wait.
            for (int i = 0; ; )
            {
                sbAndroid = InitializeAndroid();
                // The sign-in partner alone also counts as success. The callback then receives
                // null just as it does on failure, so isInitFinish is what tells the two apart.
                if (sbAndroid != null || appleAuthManager != null)
                {
                    isInitFinish = true;
                    callback?.Invoke(sbAndroid);
                    yield break;
                }
                isInitFinish = false;
                Log.Info("SDK initialization failed. Retry count: " + (i + 1));
                yield return new WaitSeconds(1.0);
                i++;
                if (i >= 5)
                {
                    callback?.Invoke(null);
                    yield break;
                }
            }
        }

        /// <summary>
        /// Returns the object already held, or reads it from the activity without storing it;
        /// InitializeSDK does the storing. An exception is reported and becomes null, which the
        /// caller counts as a failed attempt.
        /// </summary>
        public IPlatformSdkObject? InitializeAndroid()
        {
            if (sbAndroid != null) return sbAndroid;
            try
            {
                return PlayerActivity.sdkMgr;
            }
            catch (Exception e)
            {
                Log.Info("Error calling SdkMag: " + e.Message);
                BuglyManager.Instance.PostException(e);
                return null;
            }
        }

        /// <summary>Creates the Sign in with Apple partner once and makes the bridge ready with it.</summary>
        public IAppleAuthService? InitializeIos()
        {
            if (appleAuthManager != null) return appleAuthManager;
            try
            {
                appleAuthManager = AppleSignInManager.Initialize(SceneObject.Parent);
                if (appleAuthManager != null)
                {
                    // As with purchases, removing first keeps a single subscription.
                    AppleSignInManager.onMsgFromIosProxy -= OnMsgFromSDKProxy;
                    AppleSignInManager.onMsgFromIosProxy += OnMsgFromSDKProxy;
                    // Starts an empty table, so handlers registered before this point are gone and
                    // must be registered again.
                    callbacks = new Dictionary<string, Action<object>?>();
                    isInitFinish = true;
                }
            }
            catch (Exception e)
            {
                Log.Error("Initialization failed: " + e.Message);
                BuglyManager.Instance.PostException(e);
            }
            // Null when creation failed, which lets a later call try again.
            return appleAuthManager;
        }

        /// <summary>
        /// Drops the handlers, the platform objects and the subscriptions, then detaches the scene
        /// object. Registrations are ignored from here until the table is created again.
        /// </summary>
        public void Free()
        {
            if (callbacks != null)
            {
                // The keys are copied first so that entries can be removed without changing the
                // collection being enumerated.
                foreach (var name in callbacks.Keys.ToList()) callbacks.Remove(name);
                isInitFinish = false;
                callbacks = null;
            }
            sbAndroid = null;
            appleAuthManager = null;
            // A freed bridge must not hear answers any more (an unhandled "doLogout" would restart the game).
            IAPManager.onIAPCallback -= OnIAPProxy;
            AppleSignInManager.onMsgFromIosProxy -= OnMsgFromSDKProxy;
            SceneObject.SetParent(null, false);
        }

        public bool IsSdkInitFinish() => isInitFinish;

        public bool HasSdk() => isInitFinish;

        /// <summary>
        /// Narrower than HasSdk: it is true only with a platform SDK object, not with the iOS
        /// sign-in partner alone.
        /// </summary>
        public bool IsSDK() => sbAndroid != null;

        public void Exit()
        {
            // Does nothing without a platform SDK object, for example on iOS with only the sign-in
            // partner.
            if (sbAndroid != null) AttachedWorld.Quit();
        }

        /// <summary>Registers <paramref name="callback"/> under <paramref name="name"/>, replacing an earlier handler.</summary>
        public void RegisterCallback(string name, Action<object>? callback)
        {
            // Without a table the registration is dropped and the handler will not be called.
            if (callbacks == null) return;
            // Add throws on a name that is already present, so the earlier entry has to go first.
            callbacks.Remove(name);
            callbacks.Add(name, callback);
        }

        public bool HasCallback(string name) => callbacks != null && callbacks.TryGetValue(name, out var cb) && cb != null;

        /// <summary>Queues the call of method <paramref name="name"/> of the platform SDK object; returns at once.</summary>
        public void SDKSendMsg(string name, string param)
        {
            Log.Info("[FW.SdkManager] SDKSendMsg == > " + name);
            var platform = AttachedWorld.Platform;
            if (platform == RuntimePlatform.Android)
            {
                // The local copy is what the queued call uses, so a Free that runs before the UI
                // thread gets to it cannot turn the target into null.
                var target = sbAndroid;
                if (target == null) return;
                try
                {
                    var queue = PlayerActivity.RunOnUiThread ?? throw new InvalidOperationException("the activity has no UI thread");
                    // The surrounding catch covers the queueing; an exception thrown later, when
                    // the UI thread runs the call, does not pass through it.
                    queue(() => target.Call(name, param));
                }
                catch (Exception e)
                {
                    Log.Error("Error calling SdkMgr: " + e);
                    BuglyManager.Instance.PostException(e);
                }
            }
            else if (platform == RuntimePlatform.IPhonePlayer)
            {
                // On iOS only "play" has an effect, as a purchase; other names are just logged. On
                // platforms other than Android and iOS the message goes nowhere.
                if (name == "play") IAPManager.OnPurchase(param);
                Log.Info("iOS SDK SDKSendMsgs implemented yet.");
            }
        }

        /// <summary>
        /// Entry point of the platform side's answers: a JSON object whose member names say what it answers; the
        /// first name of the table that the object has decides. Anything else is logged and dropped.
        /// </summary>
        public void OnMsgFromSDKProxy(string param)
        {
            if (string.IsNullOrEmpty(param))
            {
                Log.Info("[FW.SdkManager] OnMsgFromSDKProxy: empty message");
                return;
            }
            var members = MemberNames(param);
            if (members == null)
            {
                Log.Warning("[FW.SdkManager] OnMsgFromSDKProxy: not a JSON object, dropped (" + param.Length + " characters)");
                return;
            }
            // Handlers get the full JSON text, not the member's value. Order decides when several
            // names are present: {"doPay":1,"doLogin":1} goes to the login handler. An answer
            // named "doSwitchLogin" is delivered under "SwitchLogin", the name that the
            // SwitchLogin method registers.
            if (members.Contains("doLogin")) Invoke("doLogin", param);
            else if (members.Contains("doLogout"))
            {
                // A logout that no handler is waiting for, such as one begun on the platform side,
                // restarts the game instead of being dropped.
                if (HasCallback("doLogout")) Invoke("doLogout", param);
                else
                {
                    AppLifecycle.Restart(true);
                    LuaManager.Instance.RestartGame();
                }
            }
            else if (members.Contains("doSwitchLogin")) Invoke("SwitchLogin", param);
            else if (members.Contains("doPay")) Invoke("doPay", param);
            else if (members.Contains("doGameUserInfo")) Invoke("doGameUserInfo", param);
            else if (members.Contains("doExitGame") || members.Contains("doBack")) LuaManager.Instance.RunScriptExit();
            else if (members.Contains("onNewPushToken")) OnNewPushToken(param);
            else if (members.Contains("onPushMessageReceived")) OnPushMessageReceived(param);
            else Log.Warning("[FW.SdkManager] OnMsgFromSDKProxy: unknown message (" + string.Join(", ", members) + "), dropped");
        }

        /// <summary>Entry point of the purchase manager's answers: "doPayInit" before "doPay".</summary>
        public void OnIAPProxy(string param)
        {
            if (string.IsNullOrEmpty(param)) return;
            var members = MemberNames(param);
            if (members == null)
            {
                Log.Warning("[FW.SdkManager] OnIAPProxy: not a JSON object, dropped");
                return;
            }
            // Invoke ignores an answer without a handler, so a "doPay" that arrives before one is
            // registered is lost here; CanAnswer lets the purchase manager check beforehand.
            if (members.Contains("doPayInit")) Invoke("doPayInit", param);
            else if (members.Contains("doPay")) Invoke("doPay", param);
            else Log.Warning("[FW.SdkManager] OnIAPProxy: unknown answer (" + string.Join(", ", members) + "), dropped");
        }

        /// <summary>
        /// Returns the top-level names, case-sensitive and without duplicates. Null means malformed
        /// JSON or a root that is not an object, while "{}" gives an empty set, which the callers
        /// log as unknown.
        /// </summary>
        private static HashSet<string>? MemberNames(string text)
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
                return doc.RootElement.EnumerateObject().Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
            }
            catch (JsonException)
            {
                return null;
            }
        }

        public void OnInitCallback(string param)
        {
            // Set before the handler runs, so that the handler can already use the requests that
            // test this flag.
            isInitFinish = true;
            Invoke("Init", param);
        }

        public void OnNewPushToken(string param) => FcmToken = param;

        public void OnPushMessageReceived(string messageData) => Log.Info("[FW.SdkManager] OnPushMessageReceived " + messageData);

        public void SwitchLogin(Action<object>? callback)
        {
            // When the bridge is not ready the callback is neither kept nor called, so the caller
            // gets no sign of it.
            if (!isInitFinish) return;
            // Registered before sending, so that even an immediate answer finds its handler.
            RegisterCallback("SwitchLogin", callback);
            SDKSendMsg("onSwitchLogin", "");
        }

        public void ZhiFuEvent(string param, Action<object>? callback)
        {
            if (!isInitFinish) return;
            RegisterCallback("doPay", callback);
            // Must follow the registration: only then does CanAnswer report a "doPay" handler, and
            // anything delivered now goes to the callback just given.
            IAPManager.Current?.DeliverPending();
            SDKSendMsg("play", param);
        }

        public void InitIAPGoods(string param, Action<object>? callback)
        {
            // Without a live purchase manager the request ends here and the callback is not
            // called.
            if (IAPObj == null) return;
            RegisterCallback("doPayInit", callback);
            // Product names are separated by "&": "a&b" gives "a" and "b". A null or empty text
            // gives one empty name, not an empty list.
            IAPManager.InitIAPGoods((param ?? "").Split('&'));
        }

        // Login, forwarded to the account client; handlers receive a LoginCallbackResult.

        public void LoginType(string type, Action<object>? callback, bool newTourist, Action? cancelCallBack) =>
            LoginAssistant.Instance.LoginByChannel(int.Parse(type, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture),
                ResultHandler(callback), newTourist, CancelHandler(cancelCallBack));

        /// <summary>
        /// The service address is read at the time of the call and is empty if the configuration is
        /// not loaded yet.
        /// </summary>
        public void AutoLogin(Action<object>? callback, Action? cancelCallBack) =>
            LoginAssistant.Instance.GetLoginPresData("204", AccountServiceUrl(), ResultHandler(callback), CancelHandler(cancelCallBack));

        public void ChangeAccount(int channel, Action<object>? callback, Action? cancelCallBack) =>
            LoginAssistant.Instance.ChangeAccount(channel, ResultHandler(callback), CancelHandler(cancelCallBack));

        public void BindThirdAccount(int channel, Action<object>? callback, Action? cancelCallBack) =>
            LoginAssistant.Instance.BindThirdAccount(channel, ResultHandler(callback), CancelHandler(cancelCallBack));

        /// <summary>
        /// Sends the logout to the platform and also logs out the account client. The callback
        /// waits for the platform's "doLogout" answer; the account client's result is only logged.
        /// </summary>
        public void Logout(Action<object>? callback)
        {
            if (!isInitFinish) return;
            // With a null callback HasCallback stays false, so a "doLogout" answer restarts the
            // game.
            RegisterCallback("doLogout", callback);
            SDKSendMsg("onLoginOut", loginTypeStr);
            LoginAssistant.Instance.Logout(ok => Log.Info("[FW.SdkManager] Logout " + (ok ? "done" : "failed")));
        }

        public void GetLoginToken() => LoginAssistant.Instance.GetToken();

        public int GetCurLoginChannel() => LoginAssistant.Instance.GetCurLoginChannel();

        public string GetCurUuid() => LoginAssistant.Instance.GetCurUuid();

        public void SaveAccountInfo() => LoginAssistant.Instance.SaveAccountInfo();

        public void LoginAgainEventTracking() => LoginAssistant.Instance.LoginAgainEventTracking();

        // User values and revenue, forwarded to the publisher SDK manager.

        public void Revenue(string currency, double amount)
        {
            Log.Info("[FW.SdkManager] Revenue " + currency + " " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SDKManager.Instance.Revenue(currency, amount);
        }

        public void UpdateMyLv(long mNewLv)
        {
            Log.Info("[FW.SdkManager] UpdateMyLv " + mNewLv);
            SDKManager.Instance.UpdateMyLv(mNewLv);
        }

        public void UpdateMyVipLv(int vipLv)
        {
            Log.Info("[FW.SdkManager] UpdateMyVipLv " + vipLv);
            SDKManager.Instance.UpdateMyVipLv(vipLv);
        }

        public void SetGameLang(string gameLang)
        {
            Log.Info("[FW.SdkManager] SetGameLang " + gameLang);
            SDKManager.Instance.SetGameLang(gameLang);
        }

        public void SetUid(string uid)
        {
            Log.Info("[FW.SdkManager] SetUid " + uid);
            SDKManager.Instance.SetUid(uid);
        }

        public void SetShowLog(bool show)
        {
            Log.Info("[FW.SdkManager] SetShowLog " + show);
            SDKManager.Instance.SetShowLog(show);
        }

        /// <summary>The account service's base URL (a setting); empty when the configuration has none.</summary>
        public static string AccountServiceUrl()
        {
            // The lock covers both the loaded flag and the lookup, so the two are read together.
            lock (FWConfigInfo.ConfigLock)
                return FWConfigInfo.isConfigLoaded && FWConfigInfo.Config.TryGetValue(LoginAssistant.ProductionUrlKey, out var value) ? value : "";
        }

        /// <summary>
        /// Adapts a script callback to the account client's success and token pair. A null callback
        /// becomes a handler that does nothing, and a null token becomes empty text.
        /// </summary>
        private Action<bool, string> ResultHandler(Action<object>? callback) => (success, token) =>
            Guarded("login handler", callback == null ? null : () => callback(new LoginCallbackResult { IsLoginSuccess = success, AuthToken = token ?? "" }));

        private Action CancelHandler(Action? cancelCallBack) => () => Guarded("cancel handler", cancelCallBack);

        /// <summary>Runs a script handler; its failure is logged and reported, never passed on to the service that answered.</summary>
        private void Guarded(string what, Action? handler)
        {
            if (handler == null) return;
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Error("[FW.SdkManager] " + what + " failed: " + e.Message);
                BuglyManager.Instance.PostException(e);
            }
        }

        public void UpdateGameRoleInfo(string param)
        {
            if (!string.IsNullOrEmpty(param)) SDKSendMsg("gameEvent", param);
        }

        public void GameUserInfo(Action<object>? callback)
        {
            if (!isInitFinish) return;
            RegisterCallback("doLogout", _ => { });
            SDKSendMsg("gameUserInfo", " ");
        }

        public void ExitGame() => SDKSendMsg("exitGame", " ");

        /// <summary>
        /// Sends an event to the platform's "appsflyerEvent" method in one of two forms. With
        /// parameters it is JSON keyed by the event name: "level" with n = 3 gives
        /// {"level":{"n":3}}. With null or empty parameters it is the bare name, not JSON.
        /// </summary>
        public void GameAppsflyer(string reportName, Dictionary<string, object?>? param)
        {
            if (!isInitFinish) return;
            string message;
            try
            {
                message = param is { Count: > 0 }
                    ? JsonSerializer.Serialize(new Dictionary<string, object?> { [reportName] = param })
                    : reportName;
            }
            catch (ArgumentException e)
            {
                // Reached, for instance, by a NaN or infinite number or by a null event name used
                // as the key; the event is then not sent.
                Log.Warning("JSON serialization error: " + e.Message);
                return;
            }
            catch (Exception e)
            {
                Log.Warning("Unknown error: " + e.Message);
                return;
            }
            SDKSendMsg("appsflyerEvent", message);
        }

        /// <summary>Parses the report's JSON parameters and logs the report.</summary>
        public void GameDataReport(string reportName, string pageId, string jsonString)
        {
            var map = new Dictionary<string, object?>();
            if (!string.IsNullOrEmpty(jsonString))
            {
                try
                {
                    using var doc = JsonDocument.Parse(jsonString);
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the parameters are not a JSON object");
                    // Assigning through the indexer means the last of several members with the
                    // same name wins, where Add would throw.
                    foreach (var member in doc.RootElement.EnumerateObject()) map[member.Name] = ToValue(member.Value);
                }
                catch (JsonException e)
                {
                    Log.Error("GameDataReport JSON parse error: " + e.Message);
                    // A report with unreadable parameters still goes out, just without them.
                    map.Clear();
                }
            }
            string parameters = string.Join(", ", map.Select(kv => string.Format("{0}={1}", kv.Key, kv.Value ?? "null")));
            Log.Info("--reportName:$" + reportName + "---pageId:$" + pageId + "----parameters:$" + parameters);
            // Keeps the same dictionary that is passed on below. EventTracking adds the shared
            // values to it, so LastReport afterwards also shows members such as "uuid" and
            // "app_id".
            LastReport = (reportName, pageId, map);
            SDKManager.Instance.EventTracking(reportName, pageId, map, true);
        }

        /// <summary>The last report made through <see cref="GameDataReport"/> (name, page, parameters).</summary>
        public (string Name, string PageId, Dictionary<string, object?> Parameters)? LastReport { get; private set; }

        public void LogExcepton(string customErrorStack)
        {
        }

        /// <summary>
        /// Runs the handler registered under the name. A missing table, name or handler is ignored
        /// without a log entry, and a handler's exception stops in Guarded.
        /// </summary>
        private void Invoke(string name, object value)
        {
            if (callbacks == null || !callbacks.TryGetValue(name, out var cb) || cb == null) return;
            Guarded("handler \"" + name + "\"", () => cb(value));
        }

        /// <summary>
        /// Unlike SeedsJson.ToValue, nested objects and arrays stay as their raw JSON text: the
        /// value of "a" in {"a":{"b":1}} becomes the text {"b":1}.
        /// </summary>
        private static object? ToValue(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Null => null,
            _ => e.GetRawText(),
        };

        /// <summary>
        /// Falls back to the current world while this component has none of its own.
        /// </summary>
        private EngineLog Log => (World ?? World.RequireCurrent()).Log;
    }
}
