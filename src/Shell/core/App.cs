/*
 * Runs one life of the application from start to teardown. LoadApp creates the root, whose
 * StartApp routine registers managers, brings up the SDK bridge, initialises the managers one
 * after another and then waits for the bridge before reporting completion. The script runtime
 * manager joins later, through RunScriptMain. Restart, SwitchAccount and OnExit go through
 * UnloadApp, and the freeing itself happens in OnDestroy. The flags in RunSlots outlive a single
 * root, which lets a static call tell the dying root what to keep or unload.
 */
using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// The application root on the persistent object "AppRoot": registers and initialises the managers in a
    /// fixed order, starts the platform SDK bridge, drives the script environment every frame and takes it all
    /// down again on restart, account switch and exit.
    /// </summary>
    public class App : Component
    {
        /// <summary>Configuration key of the publisher service's base URL used at start-up.</summary>
        public const string QiroSDKUrlKey = "QiroSDKUrl";

        /// <summary>Configuration key of the publisher service's second base URL.</summary>
        public const string QiroSDKInitUrlKey = "QiroSDKInitUrl";

        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public float _last;
            public bool _isRestart;
            /// <summary>
            /// Set by Restart and consumed in OnDestroy, where it decides whether the bundles are
            /// unloaded.
            /// </summary>
            public bool _restarting;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        /// <summary>Invoked once, when the start has finished.</summary>
        public Action? OnInitedCallback;

        /// <summary>
        /// List order is both the initialisation order and the order of the Free calls. Null
        /// entries are tolerated and skipped in both passes.
        /// </summary>
        public readonly List<IManager?> _managers = new();
        /// <summary>
        /// Gates the script tick in OnUpdate. It turns true only after the Init of each manager
        /// registered by StartApp has run, and false again once the managers have been freed.
        /// </summary>
        public bool _isMgrInited;

        /// <summary>Engine time (seconds since start) at which manager initialisation began.</summary>
        public static float last
        {
            get => Slots._last;
            set => Slots._last = value;
        }

        /// <summary>The account-switch flag: while set, the platform SDK survives the root's destruction.</summary>
        public static bool isRestart
        {
            get => Slots._isRestart;
            set => Slots._isRestart = value;
        }

        /// <summary>The live root, or null.</summary>
        public static App? Live
        {
            get
            {
                var world = World.Current;
                if (world == null) return null;
                // A root whose destruction has been requested, on the component or on its scene
                // object, no longer counts, even if the world still lists it. After UnloadApp this
                // therefore gives null or a newer root.
                foreach (var app in world.FindComponents<App>(includeInactive: true))
                    if (!app.IsDestroyRequested && !app.SceneObject.IsDestroyRequested) return app;
                return null;
            }
        }

        public static App LoadApp()
        {
            if (World.Current is { } current) ContentRepair.StartBegan(current);
            isRestart = false;
            var so = new SceneObject("AppRoot");
            return so.AddComponent<App>();
        }

        /// <summary>
        /// Does nothing without a live root, so repeated calls are harmless. The scripts get their
        /// free call only while the scene "Main" is active, and an exception from them is logged so
        /// that the root is still destroyed.
        /// </summary>
        public static void UnloadApp()
        {
            var app = Live;
            if (app == null) return;
            var world = app.AttachedWorld;
            if (world.Scenes.ActiveScene?.Name == "Main")
            {
                try
                {
                    LuaManager.Instance.RunScriptFree();
                }
                catch (Exception e)
                {
                    world.Log.Error("LuaManager Run Free Script Exception: " + e.Message + "\n" + e.StackTrace);
                }
            }
            app.Destroy();
            // The call above is made on the component; the scene object is looked up by name and
            // destroyed separately.
            world.FindObjectByName("AppRoot", includeInactive: true)?.Destroy();
        }

        public static void Restart(bool isRestart)
        {
            var world = CurrentWorld;
            world.Log.Info("----Restart------");
            // Must come before UnloadApp, after which Live no longer finds this root. Without a
            // live root no OnDestroy would follow to clear the flag, and it would leak into the
            // teardown of a later one.
            if (Live != null) Slots._restarting = true;
            DestroyUi(world);
            UnloadApp();
            world.Scenes.LoadScene(0);
        }

        /// <summary>
        /// The flag has to be set before UnloadApp, because OnSdkDestroy reads it and then leaves
        /// the bridge and "SDKRoot" in place. Unlike Restart, this loads no scene and does not ask
        /// for the bundles to be unloaded. LoadApp or RunScriptMain clears the flag again.
        /// </summary>
        public static void SwitchAccount()
        {
            isRestart = true;
            var world = CurrentWorld;
            world.Log.Info("----SwitchAccount------");
            DestroyUi(world);
            UnloadApp();
        }

        public static void OnExit()
        {
            UnloadApp();
            CurrentWorld.Quit();
        }

        /// <summary>Blocks the main thread for <paramref name="waitTime"/> ms, then requests the first scene.</summary>
        public static void WaitFunctions(int waitTime)
        {
            // Zero or a negative time returns here, so the scene is not requested either.
            if (waitTime <= 0) return;
            var world = CurrentWorld;
            world.Log.Info("开始执行 ...");
#pragma warning disable RS0030 // WaitFunctions blocks the main thread by contract
            Thread.Sleep(waitTime);
#pragma warning restore RS0030
            world.Scenes.LoadScene(0);
            world.Log.Info(waitTime + "继续 ...");
        }

        /// <summary>
        /// The lookup loads the configuration first if needed and gives an empty string when the
        /// key is absent.
        /// </summary>
        public static string GetQiroSDKInitUrl() => FWConfigInfo.GetValue(QiroSDKInitUrlKey);

        public bool GetisRestart() => isRestart;

        public void RunScriptMain()
        {
            AttachedWorld.Log.Info("[App] RunScriptMain");
            // Ends the account switch: from here on a teardown frees the platform SDK again.
            isRestart = false;
            var live = Live;
            // The routine is started on the live root rather than on this instance, so it belongs
            // to the root whose manager list it extends.
            live?.StartRoutine(live.RegisterLuaManager());
            LuaManager.Instance.RunScriptMain();
        }

        /// <summary>Appends the script runtime manager to the live root's list and initialises it.</summary>
        public IEnumerator RegisterLuaManager()
        {
            var log = AttachedWorld.Log;
            log.Info("[App] RegisterLuaManager");
            var live = Live;
            log.Info("[App] RegisterLuaManager live App: " + (live?.ToString() ?? "null"));
            if (live == null) yield break;
            LuaManager? lua;
            // Only fetching the instance is guarded, since C# allows no yield return inside a try
            // block that has a catch. On failure the list stays unchanged and the routine ends.
            try { lua = LuaManager.Instance; }
            catch (Exception e)
            {
                log.Warning("[App] RegisterLuaManager: " + e.Message);
                yield break;
            }
            // Added before Init is awaited, so a teardown in the middle of initialisation still
            // finds the manager in the list and frees it.
            live._managers.Add(lua);
            log.Info("[App] RegisterLuaManager " + lua);
            yield return lua.Init(SceneObject);
        }

        protected override void OnCreate()
        {
            SceneObject.MarkPersistent();
            AttachedWorld.Screen.SleepTimeout = ScreenInfo.NeverSleep;
            // Lets code that knows only AppLifecycle trigger the full restart. OnDestroy takes the
            // handler out again.
            AppLifecycle.RestartHandler = Restart;
        }

        protected override void OnStart() => StartRoutine(StartApp());

        protected override void OnUpdate()
        {
            var world = AttachedWorld;
            if (_isMgrInited) LuaManager.Instance.Tick();
            if (world.Platform != RuntimePlatform.Android) return;
            if (!world.Input.GetKeyDown(Key.Escape) && !world.Input.GetKeyDown(Key.Home)) return;
            // HasInstance is tested before Instance, so a key press does not ask for a bridge that
            // does not exist. Until the bridge has finished initialising, the scripts handle the
            // exit instead.
            if (SdkManager.HasInstance && SdkManager.Instance.isInitFinish) SdkManager.Instance.ExitGame();
            else LuaManager.Instance.RunScriptExit();
        }

        protected override void OnDestroy()
        {
            var world = AttachedWorld;
            try
            {
                // The SDK goes before the managers. If either step throws, the finally block still
                // restores the sleep setting and removes the restart handler.
                OnSdkDestroy(world);
                FreeManagers(world);
            }
            finally
            {
                // A restart starts over from the files: nothing this start opened may stay open, or the next start's
                // opens of the same (possibly repaired) files are refused and its loads time out.
                if (Slots._restarting)
                {
                    // Cleared at once, so that a later account switch or exit does not unload the
                    // bundles as well.
                    Slots._restarting = false;
                    Lantern.Engine.Bundles.BundleRegistry.For(world).UnloadAll(false);
                }
                world.Screen.SleepTimeout = ScreenInfo.SystemSetting;
                // Delegates compare by method and target, so this matches the handler set in
                // OnCreate although the cast creates a new delegate. A different handler is left
                // installed.
                if (AppLifecycle.RestartHandler == (Action<bool>)Restart) AppLifecycle.RestartHandler = null;
            }
        }

        private IEnumerator StartApp()
        {
            var log = AttachedWorld.Log;
            log.Info("[App] Register Managers");
            // Registration only fills the list; no Init runs until LoadSDK has finished.
            _managers.Add(BuglyManager.Instance);
            _managers.Add(TimeManager.Instance);
            _managers.Add(ResourceManager.Instance);
            _managers.Add(CoroutineManager.Instance);
            _managers.Add(NetworkManager.Instance);
            _managers.Add(l10nManager.Instance);
            _managers.Add(ConfigManager.Instance);
            log.Info("----RegisterManagers----");

            yield return LoadSDK();

            log.Info("[App] Init Managers");
            last = (float)AttachedWorld.Time.RealTimeSinceStart;
            // Iterates over a copy because RegisterLuaManager can append to the list while this
            // routine is suspended, and changing a list during enumeration throws. A manager added
            // that way is initialised by its own routine.
            foreach (var manager in _managers.ToArray())
                if (manager != null) yield return manager.Init(SceneObject);
            _isMgrInited = true;

            while (!(SdkManager.HasInstance && SdkManager.Instance.isInitFinish)) yield return null;
            // Waits for the bridge as well as the managers, with no time limit. The callback is
            // read only now, so it can be assigned at any time before this point.
            OnInitedCallback?.Invoke();
            AttachedWorld.Input.MultiTouchEnabled = false;
        }

        private IEnumerator LoadSDK()
        {
            var world = AttachedWorld;
            // After an account switch the old "SDKRoot" is still there and is reused.
            var sdkRoot = world.FindObjectByName("SDKRoot", includeInactive: true);
            if (sdkRoot == null)
            {
                world.Log.Info("[App] LoadSDK");
                sdkRoot = new SceneObject("SDKRoot");
                sdkRoot.MarkPersistent();
            }
            // The bridge reads the configuration, which comes from the bundles: on a start that did not come
            // through the loader (the main scene entered first) the manifest must be loaded for that.
            if (!FWConfigInfo.isConfigLoaded)
            {
                // The loader reads the configuration after its preload: wait for it rather than open its bundle
                // twice. Otherwise load the manifest (or wait for a load already started) and read it here.
                bool loaderReads = world.FindComponent<FwLoader>() != null;
                var resources = ResourceManager.Instance;
                if (!loaderReads) yield return resources.InitManifest();
                // Adds up unscaled frame times, so a changed time scale does not stretch the wait.
                // With frames of 0.02, a limit of 1 would end it after about 50 frames. When the
                // time runs out the start simply continues.
                for (double waited = 0; waited < AssetManagerSetting.LoadTimeOut; waited += world.Time.UnscaledDeltaTime)
                {
                    // Without the loader, the wait goes on only while a manifest manager exists
                    // whose manifest is still null. A null manager counts as ready, and so does a
                    // loaded manifest.
                    bool ready = loaderReads ? FWConfigInfo.isConfigLoaded : resources.manifestAssetBundleManager is not { assetBundleManifest: null };
                    if (ready) break;
                    yield return null;
                }
                if (!loaderReads) FWConfigInfo.LoadFWConfig();
            }
            var bridge = SdkManager.Instance;
            // A bridge kept through an account switch is already initialised and is not
            // initialised twice.
            if (!bridge.isInitFinish) yield return bridge.Init(sdkRoot);

            var publisher = world.FindObjectByName("SingularSDKObject", includeInactive: true);
            world.Log.Info("[App] QiroSDK " + (publisher?.ToString() ?? "null"));
            if (publisher != null) StartPublisherSdk(world);
            yield return null;
        }

        private static void StartPublisherSdk(World world)
        {
            QiroSDK.SDKManager? manager;
            try
            {
                manager = QiroSDK.SDKManager.Instance;
            }
            catch (Exception e) when (e is InvalidOperationException)
            {
                manager = null;
            }
            world.Log.Info("[App] QiroSDK.SDKManager.Instance " + (manager?.ToString() ?? "null"));
            if (manager == null)
            {
                world.Log.Error("SDKManager.Instance is null. Make sure it's initialized in SingularSDKObject.");
                return;
            }
            // Checks the loaded flag first because GetValue would otherwise start a load here.
            // Without a configuration the URL is empty.
            string url = FWConfigInfo.isConfigLoaded ? FWConfigInfo.GetValue(QiroSDKUrlKey) : "";
            world.Log.Info("[App] QiroSDK开始初始化 " + url);
            manager.Init(url, world.ApplicationVersion, "0", "204", 123456, () =>
            {
                world.Log.Info("[App] QiroSDK.SDKManager初始化完成");
                manager.LaunchEventTracking("LAUNCHER", "LAUNCHER", new Dictionary<string, object?>(), true);
            });
        }

        private static void OnSdkDestroy(World world)
        {
            world.Log.Info("----OnSdkDestroy------");
            if (isRestart) return;
            if (SdkManager.HasInstance)
            {
                // Free needs the instance, so it comes before Release.
                SdkManager.Instance.Free();
                SdkManager.Release();
            }
            world.FindObjectByName("SDKRoot", includeInactive: true)?.Destroy();
        }

        private void FreeManagers(World world)
        {
            world.Log.Info("[App] Free Managers");
            for (int i = 0; i < _managers.Count; i++)
            {
                world.Log.Info("[App] FreeManagers index :" + i);
                try
                {
                    _managers[i]?.Free();
                }
                catch (Exception e)
                {
                    world.Log.Error("FreeManagers Exception: " + e.Message + "\n" + e.StackTrace);
                    return;
                }
            }
            // Reached only when each Free call has returned. Releasing after the whole loop keeps
            // the singletons registered while managers are still being freed. LuaManager is
            // released even if it never entered the list.
            _isMgrInited = false;
            world.Log.Info("[App] UnregisterManagers");
            _managers.Clear();
            TimeManager.Release();
            ResourceManager.Release();
            CoroutineManager.Release();
            NetworkManager.Release();
            l10nManager.Release();
            ConfigManager.Release();
            LuaManager.Release();
            BuglyManager.Release();
        }

        /// <summary>
        /// Does nothing when there is no "UI" object; an inactive one is found too.
        /// </summary>
        private static void DestroyUi(World world) => world.FindObjectByName("UI", includeInactive: true)?.Destroy();

        private static World CurrentWorld => World.RequireCurrent();
    }
}
