using System.Collections;
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>
    /// The one facade through which scripts and the shell load assets, scenes, configuration texts and built-in
    /// resources by path. It owns the bundle manager, resolves each path to a bundle once, and keeps three caches
    /// (assets from bundles, built-in resources, load operations) whose unreferenced entries a timed sweep releases.
    /// </summary>
    public partial class ResourceManager : SingletonMono<ResourceManager>, IManager
    {
        private const string PackingRulesLoadFailed = "[ResourceManager] Load Packing Rules Prefab failed : ";
        private const string PackingRulesComponentMissing = "[ResourceManager] Get Packing Rules GameObject failed : ";

        // Per run (see RunContext).
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public bool _editorUseAssetBundle;
            public PackingRules? _packingRules;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        public static bool editorUseAssetBundle
        {
            get => Slots._editorUseAssetBundle;
            set => Slots._editorUseAssetBundle = value;
        }

        // Per run, like the singleton slots, so that parallel runs resolve paths independently.

        public int preabres;

        public ManifestAssetBundleManager? manifestAssetBundleManager;

        /// <summary>Preload progress as (step, total); the patch screen sets it.</summary>
        public Action<int, int>? OnUpdateProgress;

        // The books are kept by helpers; the manager decides what loads, counts and releases.
        private readonly BundleAssetCacheTable _bundleAssets = new();
        private readonly ResourceCacheTable _resources = new();
        private readonly OperationCacheTable _operations = new();
        private readonly CacheSweeps _sweeps = new();
        private readonly ModuleTable _modules;

        public ResourceManager() => _modules = new ModuleTable(this);

        public bool isAssetBundleCacheChecking
        {
            get => _sweeps.BundleAssetsRunning;
            set => _sweeps.BundleAssetsRunning = value;
        }

        public bool isResourceCacheChecking
        {
            get => _sweeps.ResourcesRunning;
            set => _sweeps.ResourcesRunning = value;
        }

        public bool isLoadOperateCacheChecking
        {
            get => _sweeps.OperationsRunning;
            set => _sweeps.OperationsRunning = value;
        }

        public static bool useAssetBundle
        {
            get => editorUseAssetBundle;
            set => editorUseAssetBundle = value;
        }

        /// <summary>The packing rules once loaded; path records made before keep the default bundle names.</summary>
        public static PackingRules? packingRules
        {
            get => Slots._packingRules;
            set => Slots._packingRules = value;
        }

        public int Preabres
        {
            get => preabres;
            set { }
        }

        // ---- manager -------------------------------------------------------------------------------------------

        public IEnumerator Init(SceneObject parent)
        {
            Log.Info("[ResourceManager] Init");
            SceneObject.SetParent(parent, false);
            InstallAssetSources();
            yield return InitManifest();
            CheckCache();
            yield return null;
        }

        public void Free()
        {
            Log.Info("[ResourceManager] Free");
            manifestAssetBundleManager?.UnloadAssetBundles(true);
            SceneObject.SetParent(null, false);
        }

        /// <summary><see cref="Free"/>, then the singleton lets go of this manager.</summary>
        public void FreeManual()
        {
            Free();
            Release();
        }

        protected override void OnCreate()
        {
            InstallAssetSources();
            ContentRepair.Watch(AttachedWorld);
        }

        /// <summary>Creates the bundle manager and loads the bundle manifest, once.</summary>
        public IEnumerator InitManifest()
        {
            if (manifestAssetBundleManager != null)
            {
                yield return null;
                yield break;
            }
            manifestAssetBundleManager = new ManifestAssetBundleManager(this, AssetManagerSetting.ManifestURL);
            yield return manifestAssetBundleManager.LoadManifest();
        }

        protected override void OnUpdate()
        {
            var manager = manifestAssetBundleManager;
            if (manager == null) return;
            try
            {
                manager.Update();
            }
            catch (Exception e)
            {
                // Broken content: the next start extracts the packaged content again.
                Log.Warning(string.Format("ResourceManager Update : {0}\n {1}", e.Message, e.StackTrace));
                ContentRepair.Restart(AttachedWorld, "ResourceManager Update : " + e.Message);
            }
        }

        /// <summary>The bundle manager's per-frame work, without the recovery of the frame hook.</summary>
        public void UpdateAssetBundle() => manifestAssetBundleManager?.Update();

        // ---- preloads ------------------------------------------------------------------------------------------

        /// <summary>The full preload of the framework's bundles and the packing rules, with progress.</summary>
        public IEnumerator Preload()
        {
            yield return InitManifest();
            OnUpdateProgress?.Invoke(2, 10);
            yield return LoadBundleOnly("core");
            yield return LoadBundleOnly("scripts");
            OnUpdateProgress?.Invoke(4, 10);
            yield return LoadBundleOnly("launcher");
            yield return LoadBundleOnly("proto");
            OnUpdateProgress?.Invoke(6, 10);
            LoadPackingRules();
        }

        /// <summary>The short preload of the loader scene.</summary>
        public IEnumerator PreloadForLoader() => ShortPreload();

        /// <summary>The short preload of the launcher and the patch screen.</summary>
        public IEnumerator BeforehandLoader() => ShortPreload();

        private IEnumerator ShortPreload()
        {
            yield return InitManifest();
            yield return LoadBundleOnly("launcher");
            yield return LoadBundleOnly("fwconfig");
            LoadPackingRules();
        }

        private IEnumerator LoadBundleOnly(string assetBundleName)
        {
            var manager = manifestAssetBundleManager;
            if (manager == null) yield break;
            yield return manager.LoadAssetBundleAsync(assetBundleName);
        }

        /// <summary>Loads the packing rules from their object template unless they are set already.</summary>
        public void LoadPackingRules()
        {
            if (packingRules != null) return;
            var path = PackingRules.TemplatePath;
            var template = Load<SceneObject>(path);
            if (template == null)
            {
                Log.Error(PackingRulesLoadFailed + path);
                return;
            }
            var rules = template.GetComponent<PackingRules>();
            if (rules == null)
            {
                Log.Error(PackingRulesComponentMissing + path);
                return;
            }
            packingRules = rules;
        }

        // ---- clean-up ------------------------------------------------------------------------------------------

        /// <summary>Starts the clean-up: collections around the engine's release of unreferenced assets.</summary>
        public void CallGC() => StartRoutine(CleanUp());

        private IEnumerator CleanUp()
        {
            Log.Warning("[ResourceManager] CleanUpAB started");
            GC.Collect();
            yield return null;
            yield return BuiltinResources.UnloadUnusedAssets();
            GC.Collect();
            Log.Warning("[ResourceManager] CleanUpAB completed");
        }

        // ---- hooks into the configuration and the script runtime ----------------------------------------------

        private static void InstallAssetSources()
        {
            FWConfigInfo.AssetLoader = LoadFWConfigAsset;
            if (LuaManager.Assets is not ResourceScriptAssets) LuaManager.Assets = new ResourceScriptAssets();
        }

        // The configuration is shared by the whole process; each world thread reads it through its own manager.
        private static FWConfig? LoadFWConfigAsset(string path) => HasInstance ? Instance.Load<FWConfig>(path) : null;

        private static float Now => (float)(World.Current?.Time.UnscaledTime ?? 0);
    }
}
