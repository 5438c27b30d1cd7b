using System.Collections;
using System.Text.Json;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// The bridge between the shell (and the game scripts) and the platform SDK: it obtains the platform SDK
    /// object, sends it messages by method name and hands its text answers to named handlers.
    /// </summary>
    public partial class SdkManager : SingletonMono<SdkManager>, IManager
    {
        [ThreadStatic] private static IPlatformSdkObject? _sbAndroid;

        public bool isInitFinish;
        public int SdkSeconds;
        public string FcmToken = "initFcmToken";
        public int loadTimes;
        public string loginTypeStr = "youke";
        public SettingsArea areaData = new();

        private Dictionary<string, Action<object>?>? callbacks;

        /// <summary>The platform SDK object, once obtained.</summary>
        public static IPlatformSdkObject? sbAndroid
        {
            get => _sbAndroid;
            set => _sbAndroid = value;
        }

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
                loadSdk = "0";
            }

            if (loadSdk == "1")
                yield return InitializeSDK(_ => { });
            yield return null;
        }

        public void LoadSdk(Action<object?>? callback) => StartRoutine(InitializeSDK(callback));

        /// <summary>Five attempts, one second apart, to obtain the platform SDK object.</summary>
        public IEnumerator InitializeSDK(Action<object?>? callback)
        {
            for (int i = 0; ; )
            {
                sbAndroid = InitializeAndroid();
                if (sbAndroid != null)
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

        public void Free()
        {
            if (callbacks != null)
            {
                foreach (var name in callbacks.Keys.ToList()) callbacks.Remove(name);
                isInitFinish = false;
                callbacks = null;
            }
            sbAndroid = null;
            SceneObject.SetParent(null, false);
        }

        public bool IsSdkInitFinish() => isInitFinish;

        public bool HasSdk() => isInitFinish;

        public bool IsSDK() => sbAndroid != null;

        public void Exit()
        {
            if (sbAndroid != null) AttachedWorld.Quit();
        }

        /// <summary>Registers <paramref name="callback"/> under <paramref name="name"/>, replacing an earlier handler.</summary>
        public void RegisterCallback(string name, Action<object>? callback)
        {
            if (callbacks == null) return;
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
                var target = sbAndroid;
                if (target == null) return;
                try
                {
                    var queue = PlayerActivity.RunOnUiThread ?? throw new InvalidOperationException("the activity has no UI thread");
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
                Log.Info("iOS SDK SDKSendMsgs implemented yet.");
            }
        }

        /// <summary>Entry point of the platform side's answers: the first word of the table that the text contains decides.</summary>
        public void OnMsgFromSDKProxy(string param)
        {
            if (string.IsNullOrEmpty(param))
            {
                Log.Info("[FW.SdkManager] OnMsgFromSDKProxy: empty message");
                return;
            }
            if (param.Contains("doLogin")) Invoke("doLogin", param);
            else if (param.Contains("doLogout"))
            {
                if (HasCallback("doLogout")) Invoke("doLogout", param);
                else
                {
                    AppLifecycle.Restart(true);
                    LuaManager.Instance.RestartGame();
                }
            }
            else if (param.Contains("doSwitchLogin")) Invoke("SwitchLogin", param);
            else if (param.Contains("doPay")) Invoke("doPay", param);
            else if (param.Contains("doGameUserInfo")) Invoke("doGameUserInfo", param);
            else if (param.Contains("doExitGame") || param.Contains("doBack")) LuaManager.Instance.RunScriptExit();
            else if (param.Contains("onNewPushToken")) OnNewPushToken(param);
            else if (param.Contains("onPushMessageReceived")) OnPushMessageReceived(param);
        }

        public void OnInitCallback(string param)
        {
            isInitFinish = true;
            Invoke("Init", param);
        }

        public void OnNewPushToken(string param) => FcmToken = param;

        public void OnPushMessageReceived(string messageData) => Log.Info("[FW.SdkManager] OnPushMessageReceived " + messageData);

        public void SwitchLogin(Action<object>? callback)
        {
            if (!isInitFinish) return;
            RegisterCallback("SwitchLogin", callback);
            SDKSendMsg("onSwitchLogin", "");
        }

        public void ZhiFuEvent(string param, Action<object>? callback)
        {
            if (!isInitFinish) return;
            RegisterCallback("doPay", callback);
            SDKSendMsg("play", param);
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
                    foreach (var member in doc.RootElement.EnumerateObject()) map[member.Name] = ToValue(member.Value);
                }
                catch (JsonException e)
                {
                    Log.Error("GameDataReport JSON parse error: " + e.Message);
                    map.Clear();
                }
            }
            string parameters = string.Join(", ", map.Select(kv => string.Format("{0}={1}", kv.Key, kv.Value ?? "null")));
            Log.Info("--reportName:$" + reportName + "---pageId:$" + pageId + "----parameters:$" + parameters);
            LastReport = (reportName, pageId, map);
        }

        /// <summary>The last report made through <see cref="GameDataReport"/> (name, page, parameters).</summary>
        public (string Name, string PageId, Dictionary<string, object?> Parameters)? LastReport { get; private set; }

        public void LogExcepton(string customErrorStack)
        {
        }

        private void Invoke(string name, object value)
        {
            if (callbacks != null && callbacks.TryGetValue(name, out var cb) && cb != null) cb(value);
        }

        private static object? ToValue(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Null => null,
            _ => e.GetRawText(),
        };

        private EngineLog Log => (World ?? World.RequireCurrent()).Log;
    }
}
