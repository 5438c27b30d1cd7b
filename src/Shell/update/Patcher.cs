using System.Collections;
using System.Globalization;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>
    /// The patch screen: extraction, the version check, the update dialog and download (or the new-version page),
    /// then the preload of the framework bundles, with phase, progress and rotating tips. Invokes
    /// <see cref="OnFinishedCallback"/> with 0 when the preload has finished.
    /// </summary>
    public class Patcher : Component, IPatchScreen
    {
        public const float TipsInterval = 3f;

        public event Action<int>? OnFinishedCallback;

        public Image? Progress;
        public UIText? PhaseText;
        public UIText? TipsText;
        public UIText? UpdateText;

        internal ResourceUpdater? _updater;
        internal ResourceExtract? _extract;
        internal PatcherPhase _phase;
        internal ConfirmDialog? curDialog;

        /// <summary>The patch screen's own language (always English once chosen).</summary>
        [DontSerialize] public int language;

        /// <summary>The screen's font, loaded when the language is chosen (a missing font is looked up once).</summary>
        [DontSerialize] public FontFamily? curFont;

        // The font is looked up once: a missing font would otherwise be asked for (and logged) on every text change.
        private bool _fontLookedUp;

        /// <summary>Draws the tips; tests seed it.</summary>
        internal Random TipRandom = new();

        private RoutineHandle? _tips;

        // An error notice is on screen and unanswered: the flow waits for it.
        private bool _errorShown;
        // Failure notices asked for so far: a check that raised one does not go on.
        private int _failNotices;

        Image? IPatchScreen.Progress => Progress;
        UIText? IPatchScreen.UpdateText => UpdateText;

        protected override void OnStart()
        {
            AttachedWorld.Log.Info("[Patcher] Start   " + Now());
            SetFill(0);
            _updater = SceneObject.AddComponent<ResourceUpdater>();
            _updater.OnUpdateProgress += onUpdateProgress;
            _updater.OnUpdateFail += OnUpdateFail;
            _updater.OnError += OnError;
            _extract = SceneObject.AddComponent<ResourceExtract>();
            _extract.OnUpdateExtract += onUpdateProgress;
            StartRoutine(InitExtract());
            _tips = StartRoutine(SetTips());
        }

        internal IEnumerator InitExtract()
        {
            GetLanguage();
            StartProgress.Step(AttachedWorld, "the patch screen: checking the installed content");
            yield return _extract!.Init();
            if (_extract.IsNeedExtract())
            {
                SetFill(0);
                setPhase(PatcherPhase.Extract);
                yield return _extract.Extract();
                if (StartupFailure.Of(World!) != null) yield break;
                if (_extract.FailReason != null)
                {
                    // The installation is left as it was; OK tries the extraction again.
                    string key = _extract.FailedForSpace ? LanguageInfo.OutOfSpaceKey : LanguageInfo.ExtractFailedKey;
                    ShowDialog(LanguageInfo.GetContent(language, key), 1, _ => StartRoutine(InitExtract()), 1);
                    yield break;
                }
            }
            else
            {
                yield return _extract.CheckFileExist();
            }
            yield return StartUpdate();
        }

        internal void GetLanguage()
        {
            if (FWConfigInfo.GetValue("Build") == "release") ConfigManager.Language = 1;
            else if (ConfigManager.Language == 0) ConfigManager.Language = LanguageInfo.GetSystemLanguage();
            // The patch screen itself always speaks English.
            language = 3;
            curFont = LanguageInfo.GetFont(3);
        }

        internal IEnumerator StartUpdate()
        {
            StartProgress.Step(AttachedWorld, "the patch screen: fetching the login info");
            yield return _updater!.FetchLoginInfo();
            yield return new WaitSeconds(0.1);
            yield return StartRegularUpdate();
        }

        internal IEnumerator StartRegularUpdate()
        {
            StartProgress.Step(AttachedWorld, "the patch screen: checking for an update");
            int failNotices = _failNotices;
            yield return _updater!.CheckUpdate();
            // A notice raised by the check stays until the player answers it (its OK restarts): the game
            // screen must not cover it.
            while (_errorShown) yield return null;
            // A refused version file (or a failed install of one that needed no download) asked for the failure
            // notice, whose OK checks again: going on would start the game under it, and again after the OK.
            if (_failNotices != failNotices) yield break;
            if (_updater.IsForceUpdate || _updater.TotalSize > 0)
            {
                setPhase(PatcherPhase.Update);
                StartProgress.Step(AttachedWorld, "the patch screen: offering the update");
                yield return ShowUpdatePanel(_updater.TotalSize);
            }
            else if (_updater.ReplacedFilesInPlace)
            {
                // The content lists loaded for this start name files the check just replaced (the game then met a
                // missing bundle and restarted to repair): start again on the installed list, as after a download.
                RestartApp();
            }
            else
            {
                yield return ResourcePreload();
            }
        }

        internal IEnumerator ShowUpdatePanel(long fileSize)
        {
            // The dialog's template lies in the launcher bundle.
            yield return ResourceManager.Instance.BeforehandLoader();
            string message;
            int type;
            if (fileSize != 0)
            {
                message = LanguageInfo.GetContent(language, "有新版本需要更新，文件大小：{0}").Replace("{0}", Utilities.GetFileSize(fileSize));
                type = 2;
            }
            else
            {
                message = LanguageInfo.GetContent(language, "游戏已有最新版,请前往下载");
                type = 1;
            }
            Action<bool> answer = ok =>
            {
                if (!ok) StartRoutine(ResourcePreload());
                else if (fileSize != 0) StartRoutine(DoUpdate());
                else StartRoutine(ForceUpdate());
            };
            ShowDialog(message, 0, answer, type);
        }

        internal IEnumerator DoUpdate()
        {
            StartProgress.Step(AttachedWorld, "the patch screen: downloading the update");
            yield return _updater!.StartUpdate();
            if (_updater.IsUpdateComplete) RestartApp();
        }

        internal IEnumerator ForceUpdate()
        {
            StartProgress.Step(AttachedWorld, "the patch screen: the new version's page");
            yield return _updater!.StartForceUpdate();
        }

        internal void RestartApp()
        {
            setPhase(PatcherPhase.Restart);
            StartProgress.Step(AttachedWorld, "the patch screen: restarting");
            AppLifecycle.Restart(true);
        }

        internal IEnumerator ResourcePreload()
        {
            var sdk = SdkManager.Instance;
            sdk.GameDataReport("UPDATE_END", "123 ", " {}");
            setPhase(PatcherPhase.Preload);
            StartProgress.Step(AttachedWorld, "the patch screen: preloading");
            SetFill(0);
            sdk.GameDataReport("LOAD_START", "123 ", "{} ");
            var resources = ResourceManager.Instance;
            Action<int, int> progress = onUpdateProgress;
            resources.OnUpdateProgress = progress;
            yield return resources.Preload();
            // The manager outlives this screen: leave no callback into it behind.
            if (resources.OnUpdateProgress == progress) resources.OnUpdateProgress = null;
            onUpdateProgress(8, 10);
            StopRoutine(_tips);
            _tips = null;
            OnFinishedCallback?.Invoke(0);
            sdk.GameDataReport("LOAD_END", "123 ", "{} ");
            AttachedWorld.Log.Info("[Patcher] Awake   " + Now());
        }

        public void setPhase(PatcherPhase phase)
        {
            _phase = phase;
            SetTextFont(PhaseText);
            if (PhaseText != null) PhaseText.Text = PhaseContent(phase);
        }

        /// <summary>Extraction counts, download bytes and preload steps alike.</summary>
        public void onUpdateProgress(int current, int total) => onUpdateProgress((long)current, total);

        /// <summary>Download bytes, which may pass 2 GiB.</summary>
        public void onUpdateProgress(long current, long total)
        {
            double ratio = total > 0 ? (double)current / total : 0;
            int percent = total > 0 ? (int)Math.Ceiling(current * 100m / total) : 0;
            if (_phase == PatcherPhase.Restart)
            {
                ratio = 0;
                percent = 0;
            }
            else if (PhaseText != null)
            {
                if (_phase == PatcherPhase.Preload && IsReviewBuild())
                    PhaseText.Text = LanguageInfo.GetContent(language, "启动中");
                else
                    PhaseText.Text = PhaseContent(_phase) + " " + Utilities.GetFileSize(current) + "/" + Utilities.GetFileSize(total);
            }
            if (UpdateText != null) UpdateText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
            SetFill((float)ratio);
        }

        internal IEnumerator SetTips()
        {
            if (language == 0) GetLanguage();
            while (true)
            {
                SetTipsText();
                yield return new WaitSeconds(TipsInterval);
            }
        }

        public void SetTipsText()
        {
            if (TipsText == null) return;
            int count = language == 1 ? LanguageInfo.tipText_CN.Length : LanguageInfo.tipText_EN.Length;
            TipsText.Text = LanguageInfo.GetTipsValue(language, TipRandom.Next(count));
            SetTextFont(TipsText);
        }

        internal void SetTextFont(UIText? target)
        {
            if (curFont == null && !_fontLookedUp)
            {
                _fontLookedUp = true;
                curFont = LanguageInfo.GetFont(language);
            }
            if (curFont != null && target != null) target.Font = curFont;
        }

        /// <summary>
        /// The download did not complete (or could not be saved): the installed content is kept, and OK checks
        /// again. A full device, or content that does not verify, says so instead of blaming the network.
        /// </summary>
        internal void OnUpdateFail()
        {
            _failNotices++;
            string key = _updater is { FailedForSpace: true } ? LanguageInfo.OutOfSpaceKey
                : _updater is { FailedForRejectedContent: true } ? LanguageInfo.ContentRejectedKey
                : "更新失败,请检查网络!";
            ShowDialog(LanguageInfo.GetContent(ConfigManager.Language, key), 1, _ => StartRoutine(StartRegularUpdate()), 1);
        }

        internal void OnDialog(string value, bool isOkOnly) => ShowDialog(value, 1, null, isOkOnly ? 1 : 2);

        internal void OnError(string value)
        {
            _errorShown = true;
            ShowDialog(value, 1, ok => { if (ok) RestartApp(); }, 1);
        }

        private void ShowDialog(string value, int title, Action<bool>? answer, int type)
        {
            if (curDialog != null && curDialog.IsAlive && !curDialog.IsDestroyRequested)
                curDialog.Open(value, title, answer, type, language);
            else
                curDialog = ConfirmDialog.Show(value, title, answer, type, language);
        }

        private string PhaseContent(PatcherPhase phase) => LanguageInfo.GetContent(language, phase switch
        {
            PatcherPhase.Extract => "正在解压",
            PatcherPhase.Update => "正在更新",
            PatcherPhase.Preload => "加载资源中",
            _ => "正在重启",
        });

        // A build under store review starts without numbers.
        private static bool IsReviewBuild() => ConfigManager.HasInstance && ConfigManager.Instance.ServerBaseInfo?.shen == 1;

        private void SetFill(float amount)
        {
            if (Progress != null) Progress.FillAmount = amount;
        }

#pragma warning disable RS0030 // the log line shows the local time
        private static string Now() => DateTime.Now.ToString(CultureInfo.CurrentCulture);
#pragma warning restore RS0030
    }
}
