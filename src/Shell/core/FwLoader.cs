/*
 * Runs the loader scene as one chain of routines. OnCreate attaches the progress callbacks, then
 * starts StartGame, which hands over to ExtractAndLaunch once the region data has arrived and the
 * SDK root exists. Each yield makes the next step wait for the one before, so the application
 * root, the preload and the configuration read come only after the content step. A failed
 * extraction ends the chain through StartupFailure, and its retry re-enters at ExtractAndLaunch.
 */
using System.Collections;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;

namespace FW
{
    /// <summary>
    /// Entry of the loader scene: region lookup, first-run extraction with its progress screen, the root, the
    /// short preload and the configuration, then the launcher scene from its bundle.
    /// </summary>
    public class FwLoader : Component
    {
        public string GameScenePath = "";
        public Slider? Progress;
        public UIText? PhaseText;
        public UIText? UpdateText;
        public ObjectTemplate? QiroSDKRoot;

        public ResourceExtract? _extract;
        public ResourceObb? _upObb;

        protected override void OnCreate()
        {
            StartProgress.Begin(AttachedWorld, "the loader: looking up the region");
            Progress?.SceneObject.SetActive(true);
            if (PhaseText != null) PhaseText.Text = "Loading....";
#pragma warning disable RS0030 // the SDK takes the wall clock's milliseconds as given
            SdkManager.Instance.SdkSeconds = DateTime.Now.Millisecond;
#pragma warning restore RS0030
            if (Progress != null) Progress.Value = 0;
            // Both helpers get their callbacks before the routine starts, and ExtractAndLaunch
            // relies on _extract already being set.
            _upObb = SceneObject.AddComponent<ResourceObb>();
            _upObb.OnUpdateProgress = OnUpdateProgress;
            _extract = SceneObject.AddComponent<ResourceExtract>();
            _extract.OnUpdateExtract = OnUpdateExtract;
            StartRoutine(StartGame());
        }

        protected override void OnDestroy() => AttachedWorld.Log.Info("[FwLoader] FwLoader Destroy");

        /// <summary>Progress of a download (the expansion file): bar and percentage.</summary>
        public void OnUpdateProgress(int current, int total) => ShowProgress(current, total);

        /// <summary>Progress of the extraction: phase line, bar and percentage.</summary>
        public void OnUpdateExtract(int current, int total)
        {
            if (Progress == null) return;
            if (PhaseText != null) PhaseText.Text = "Extracting " + Utilities.GetFileSize(current) + "/" + Utilities.GetFileSize(total);
            ShowProgress(current, total);
        }

        private void ShowProgress(int current, int total)
        {
            if (Progress == null) return;
            // A total of zero or less shows as an empty bar instead of dividing by zero. The cast
            // keeps the fraction: 1 of 3 gives 0.333, and rounding up shows 34%. Rounding up also
            // means that 995 of 1000 already reads 100%.
            float ratio = total > 0 ? (float)current / total : 0f;
            Progress.Value = ratio;
            if (UpdateText != null) UpdateText.Text = Math.Ceiling(ratio * 100.0) + "%";
        }

        private IEnumerator StartGame()
        {
            yield return SdkManager.Instance.RequestAreaData();

            if (QiroSDKRoot != null)
            {
                var sdk = QiroSDKRoot.Instantiate((SceneObject?)null);
                sdk.Name = "SingularSDKObject";
                // The object has no parent and is marked persistent so that it outlives the change
                // to the launcher scene.
                sdk.MarkPersistent();
            }
            else
            {
                AttachedWorld.Log.Error("QiroSDK prefab 未赋值！");
            }

            yield return ExtractAndLaunch();
        }

        private IEnumerator ExtractAndLaunch()
        {
            var extract = _extract!;
            StartProgress.Step(AttachedWorld, "the loader: extracting the packaged content");
            // Init has to run to its end before IsNeedExtract is asked.
            yield return extract.Init();
            if (extract.IsNeedExtract())
            {
                yield return extract.Extract();
                // A failure already recorded for this world ends the routine here; going on to
                // Stop would replace it, since only one failure is kept per world.
                if (StartupFailure.Of(World!) != null) yield break;
                if (extract.FailReason != null)
                {
                    // The loader has no dialogs yet: the host shows the reason, and its retry extracts again.
                    string key = extract.FailedForSpace ? LanguageInfo.OutOfSpaceKey : LanguageInfo.ExtractFailedKey;
                    if (PhaseText != null) PhaseText.Text = LanguageInfo.GetContent(3, key);
                    // The retry starts this routine again, not StartGame, so the region lookup and
                    // the SDK root are not repeated. TryAgain clears the recorded failure first,
                    // which lets the check after Extract pass on the second attempt.
                    StartupFailure.Stop(World!, key, "[ResourceExtract] " + extract.FailReason, () => StartRoutine(ExtractAndLaunch()));
                    yield break;
                }
            }
            else
            {
                yield return extract.CheckFileExist();
            }

            App.LoadApp();

            StartProgress.Step(AttachedWorld, "the loader: preloading and reading the configuration");
            yield return ResourceManager.Instance.PreloadForLoader();
            FWConfigInfo.LoadFWConfig();
            // Fills the bar even when nothing was extracted and no progress callback ran.
            ShowProgress(100, 100);
            StartProgress.Step(AttachedWorld, "the loader: loading the launcher scene");
            ResourceManager.Instance.LoadLevelAsync(GameScenePath, "Launcher", false, (_, _, _) => { }, null);
        }
    }
}
