/*
 * Drives the Facebook SDK for start-up, login and app events, and copies stored ad-attribution
 * values into adData. InitFB loads the attribution, then activates an initialised SDK or starts
 * Init, which ends in OnInitComplete. Resuming the game and sending an event also start Init when
 * the SDK is not ready yet. A login keeps one callback, which OnLoginResult answers through
 * Answer. When the platform supplies no SDK, a login is answered with failure at once and the
 * other SDK calls do nothing.
 */
using Lantern.Engine.Logging;

namespace QiroSDK
{
    /// <summary>Facebook: SDK start-up, login, app events and the ad-attribution record.</summary>
    public class FBManager : MonoSingletion<FBManager>
    {
        public static readonly string[] AttributionKeys =
        {
            "fb_campaign_id", "fb_adset_id", "fb_ad_id", "fb_ad_name", "fb_adset_name", "fb_campaign_name", "fb_placement", "fb_site_source_name",
        };

        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public string? _useId;
        }

        private static RunSlots Slots => FW.RunContext.Current.Part<RunSlots>();

        public Dictionary<string, string> adData = new();

        /// <summary>
        /// Holds the login in progress and is null between logins; a new login replaces it, so only
        /// the latest caller is answered.
        /// </summary>
        private Action<bool, string>? _loginCallBack;
        /// <summary>
        /// The time scale from before the game was hidden; null means the game is not hidden, which
        /// makes it the state flag of OnGameVisibility as well.
        /// </summary>
        private double? _scaleBeforeHidden;

        /// <summary>The Facebook user id of the last successful login.</summary>
        public static string useId { get => Slots._useId ?? ""; set => Slots._useId = value; }

        public void InitFB()
        {
            Log.Info("初始化");
            // Comes before the SDK check, so the attribution values are available on devices
            // without Facebook too.
            LoadAttribution();
            var fb = PlatformServices.Facebook;
            if (fb == null)
            {
                Log.Warning("[FBManager] no Facebook SDK on this device");
                return;
            }
            if (fb.IsInitialized) fb.ActivateApp();
            else fb.Init(OnInitComplete, OnGameVisibility);
        }

        public void FacebookLogin(Action<bool, string>? callBack)
        {
            _loginCallBack = callBack;
            var fb = PlatformServices.Facebook;
            if (fb == null)
            {
                // Without an SDK the login cannot start; answer at once rather than leave the login screen waiting.
                Log.Warning("failed User cancelled login");
                Answer(false, "");
                return;
            }
            fb.LogInWithReadPermissions(new[] { "public_profile" }, OnLoginResult);
        }

        public void FacebookSignOut() => PlatformServices.Facebook?.LogOut();

        public void PointData(string key, Dictionary<string, object?>? dic)
        {
            var fb = PlatformServices.Facebook;
            if (fb == null) return;
            if (!fb.IsInitialized)
            {
                // An event that arrives before the SDK is ready only starts the initialisation; it
                // is not queued for later.
                fb.Init(OnInitComplete, OnGameVisibility);
                return;
            }
            try
            {
                fb.LogAppEvent(key, dic);
            }
            catch (Exception e)
            {
                Log.Error("LogAppEvent: " + e.Message);
            }
        }

        protected override void OnApplicationPause(bool paused)
        {
            if (paused) return;
            var fb = PlatformServices.Facebook;
            if (fb == null) return;
            if (fb.IsInitialized) fb.ActivateApp();
            else fb.Init(OnInitComplete, OnGameVisibility);
        }

        private void OnLoginResult(FacebookLoginResult result)
        {
            // A login reported without an access token counts as failed, because the caller needs
            // the token for the account service.
            if (result.LoggedIn && !string.IsNullOrEmpty(result.AccessToken))
            {
                Log.Info("User ID: " + result.UserId);
                // Set before Answer, so the callback can already read the new user id.
                useId = result.UserId ?? "";
                Answer(true, result.AccessToken);
            }
            else
            {
                Log.Info("failed User cancelled login");
                Answer(false, "");
            }
        }

        private void Answer(bool success, string token)
        {
            var callBack = _loginCallBack;
            // Cleared before the call, so a callback that starts another login does not have its
            // new callback wiped on return.
            _loginCallBack = null;
            callBack?.Invoke(success, token);
        }

        private void OnInitComplete()
        {
            // The completion callback carries no result, so success is read from IsInitialized.
            var fb = PlatformServices.Facebook;
            if (fb == null || !fb.IsInitialized)
            {
                Log.Error("Failed to Initialize the Facebook SDK");
                return;
            }
            fb.ActivateApp();
            Log.Info("faceBook初始化成功");
            LoginAssistant.Instance.EventTracking(LoginAssistant.EVENT_SDK_ACTIVE, LoginAssistant.EVENT_SDK_ACTIVE, null);
        }

        /// <summary>Hidden: game time stops; shown: the time scale the game had before comes back.</summary>
        internal void OnGameVisibility(bool isGameShown)
        {
            var clock = World!.Time;
            if (!isGameShown)
            {
                // Only the first hidden call records the scale. With scale 1, hidden twice and
                // then shown gives 1, 0, 0, 1; recording again on the second call would store 0
                // and leave the game frozen.
                _scaleBeforeHidden ??= clock.TimeScale;
                clock.TimeScale = 0;
            }
            else if (_scaleBeforeHidden is { } previous)
            {
                clock.TimeScale = previous;
                _scaleBeforeHidden = null;
            }
        }

        private void LoadAttribution()
        {
            var prefs = World!.Preferences;
            string campaign = prefs.GetString("fb_campaign_id", "null");
            // The text "null" is both the default for a missing key and a value treated as no
            // campaign; in either case adData stays as it is.
            if (campaign == "null" || string.IsNullOrEmpty(campaign)) return;
            // TryAdd keeps values already present, so calling InitFB again neither throws nor
            // overwrites them.
            foreach (var key in AttributionKeys) adData.TryAdd(key, prefs.GetString(key, ""));
        }

        private EngineLog Log => (World ?? Lantern.Engine.Core.World.Current!).Log;
    }
}
