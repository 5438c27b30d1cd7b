/*
 * Drives the launcher scene through routines that meet at the _splashingEnd flag. OnCreate starts
 * the splash fade, the script warm-up and Load side by side; Load waits for the flag, then makes
 * sure an application root exists. WelcomeRoutine follows, either directly when a root is live or
 * through OnAppInited when one had to be created. It instantiates the welcome screen and
 * subscribes to its patch screen, whose finish event leads to OnPatchFinished and the game
 * scripts.
 */
using System.Collections;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace FW
{
    /// <summary>Entry of the launcher scene: splash images, then the welcome screen with the patch screen, then the game scripts.</summary>
    public class Launcher : Component
    {
        public const string WelcomePath = "Launcher/Welcome.prefab";

        public LayoutNode? ViewRoot;
        public SceneObject? SplashRoot;
        public RawImage?[] Splashes = Array.Empty<RawImage?>();
        public ObjectTemplate? WelcomeTemplate;

        /// <summary>
        /// Set once, by the end of Splash or by OnCreate when there are no splashes, and not reset;
        /// Load and WelcomeRoutine poll it each frame.
        /// </summary>
        public bool _splashingEnd;
        public IPatchScreen? _patcher;

        protected override void OnCreate()
        {
            StartProgress.Step(AttachedWorld, "the launcher: splash screens");
            SplashRoot?.SetActive(false);
            if (Splashes.Length > 0)
            {
                bool first = true;
                foreach (var splash in Splashes)
                {
                    // Null entries are skipped without using up the first flag, so the first real
                    // image is the one left visible.
                    if (splash == null) continue;
                    splash.SceneObject.SetActive(first);
                    first = false;
                }
                StartRoutine(Splash());
                StartRoutine(WarmScripts());
            }
            else
            {
                _splashingEnd = true;
            }
            StartRoutine(Load());
        }

        public void OnAppInited() => StartRoutine(WelcomeRoutine());

        /// <summary>The patch screen finished its preload: start the game scripts.</summary>
        public void OnPatchFinished(int code)
        {
            SetProgress(0.9f, "90%");
            var live = App.Live;
            // Registration is started on the application root rather than on this component, and
            // is skipped when no root is live.
            live?.StartRoutine(live.RegisterLuaManager());
            LuaManager.Instance.RunScriptMain();
            StartRoutine(SetPatcher(0.8f));
            SetProgress(1f, "100%");
        }

        public IEnumerator SetPatcher(float waittime)
        {
            SetProgress(0.96f, "99%");
            yield return new WaitSeconds(waittime);
            // The patch screen may be destroyed during the wait, and an interface reference to a
            // destroyed component is still not null, so a component is tested with IsAlive and
            // only other implementations with a null check.
            if (_patcher is Component c ? c.IsAlive : _patcher != null) SetProgress(1f, "100%");
        }

        private IEnumerator Splash()
        {
            foreach (var splash in Splashes)
            {
                if (splash == null) continue;
                splash.SceneObject.SetActive(true);
                yield return new WaitSeconds(1.0);
                // Fades by a fixed step per frame, so the duration depends on the frame rate. From
                // an alpha of 1 it takes 49 steps: after 48 the alpha is about 0.04, still above
                // 0.03, and the next brings it to about 0.02 and ends the loop.
                while (splash.Color.A > 0.03f)
                {
                    var c = splash.Color;
                    c.A -= 0.02f;
                    splash.Color = c;
                    yield return null;
                }
                splash.SceneObject.SetActive(false);
            }
            _splashingEnd = true;
        }

        // The first splash is a still image for a second: the script environment (and the index of the host types
        // scripts name) is made behind it rather than after the patch screen, where the start waits for it.
        private static IEnumerator WarmScripts()
        {
            yield return null;
            LuaManager.WarmUp();
        }

        private IEnumerator Load()
        {
            AttachedWorld.Log.Info("[Launcher] Init App");
            while (!_splashingEnd) yield return null;
            StartProgress.Step(AttachedWorld, "the launcher: starting the managers");
            if (App.Live == null)
            {
                var app = App.LoadApp();
                // Without a live root the welcome screen has to wait for the managers, so this
                // routine ends here and the callback carries on.
                app.OnInitedCallback += OnAppInited;
                yield break;
            }
            yield return WelcomeRoutine();
        }

        /// <summary>
        /// Waits for the splash itself as well, because the public OnAppInited can start it without
        /// going through Load.
        /// </summary>
        private IEnumerator WelcomeRoutine()
        {
            while (!_splashingEnd) yield return null;
            StartProgress.Step(AttachedWorld, "the launcher: the welcome screen");
            SplashRoot?.SetActive(false);
            var template = WelcomeTemplate;
            if (template == null)
            {
                // Only used when the scene assigns no template; the loader's preparation must
                // finish before the prefab is requested by path.
                yield return ResourceManager.Instance.BeforehandLoader();
                template = ResourceManager.Instance.Load<ObjectTemplate>(WelcomePath);
            }
            if (template == null)
            {
                AttachedWorld.Log.Error("[Launcher] Welcome prefabs not found");
                yield break;
            }
            var welcome = template.Instantiate((SceneObject?)null);
            if (ViewRoot == null) yield break;
            welcome.SetParent(ViewRoot.SceneObject, keepWorldPosition: false);
            // Inactive children are searched too, so a patch screen that starts hidden is still
            // found.
            _patcher = welcome.GetComponentInChildren<IPatchScreen>(includeInactive: true);
            if (_patcher == null) yield break;
            // This subscription is the link to OnPatchFinished; the early exits above leave the
            // welcome sequence without it.
            _patcher.OnFinishedCallback += OnPatchFinished;
        }

        private void SetProgress(float fill, string text)
        {
            // Does nothing until WelcomeRoutine has found a patch screen; its bar and text are
            // each optional.
            if (_patcher == null) return;
            if (_patcher.Progress != null) _patcher.Progress.FillAmount = fill;
            if (_patcher.UpdateText != null) _patcher.UpdateText.Text = text;
        }
    }
}
