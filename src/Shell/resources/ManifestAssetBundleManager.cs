using System.Collections;
using System.Diagnostics;
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;
using Lantern.Engine.Net;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
// Log and LogFormat are this class's own prefixed writers; direct lines go to the current world's log.
using CurrentLog = Lantern.Engine.Core.Log;

namespace FW
{
    /// <summary>
    /// Opens bundles from the writable data directory together with every bundle the manifest says they need,
    /// counts references to the open ones and closes them at zero, and drives every load in flight once per frame.
    /// Security-mode bundles are stored with their first bytes scrambled; they are read whole and unscrambled
    /// before they are opened from memory.
    /// </summary>
    public class ManifestAssetBundleManager : IAssetBundleManager
    {
        private const string LogPrefix = "[ManifestAssetBundleManager] ";
        private const string PackExtension = ".pack";
        private const string GamePrefix = "game/";
        private const string NoManifestError = "请先加载初始化AssetBundleManifest,  调用LoadManifest()";

        // Per run (see RunContext); unset means the initial JustErrors.
        // Per run (see RunContext): one set for the player's process, one per test.
        private sealed class RunSlots
        {
            public LogMode? _logMode;
        }

        private static RunSlots Slots => RunContext.Current.Part<RunSlots>();

        public static LogMode m_LogMode
        {
            get => Slots._logMode ?? LogMode.JustErrors;
            set => Slots._logMode = value;
        }

        /// <summary>The owner; frame routines of this manager run on it.</summary>
        public Component assetManager;

        public string manifestPath;

        public string[] m_ActiveVariants = Array.Empty<string>();

        private readonly Dictionary<string, string> _manifestNames = new(StringComparer.Ordinal);
        // Hashed names of the manifest, so that a name that is already hashed is recognised without a scan.
        private readonly HashSet<string> _hashedNames = new(StringComparer.Ordinal);

        internal readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, WebRequest> m_DownloadingUWebReqs = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
        internal readonly List<AssetBundleLoadOperation> m_InProgressOperations = new();
        internal readonly Dictionary<string, AssetBundleLoadAsnycOperation> m_LoadAbOperations = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, string?[]> m_Dependencies = new(StringComparer.Ordinal);
        internal readonly List<string> _loadingAssetList = new();

        private readonly List<string> _finished = new();

        /// <summary>With a content key set, only files of the installed signed list are opened (each read once).</summary>
        public readonly InstalledContentCheck ContentCheck = new();
        private readonly HashSet<string> _repairAsked = new(StringComparer.Ordinal);
        // Loads that asked for a bundle while its open was already in flight: each holds a reference once it opens.
        private readonly Dictionary<string, int> _waitingReferences = new(StringComparer.Ordinal);

        public ManifestAssetBundleManager(Component owner, string manifestUrl)
        {
            assetManager = owner ?? throw new ArgumentNullException(nameof(owner));
            manifestPath = manifestUrl ?? "";
        }

        private BundleManifest? _manifest;

        /// <summary>The bundle manifest; setting it rebuilds the name map from its bundles.</summary>
        public BundleManifest? assetBundleManifest
        {
            get => _manifest;
            set
            {
                _manifest = value;
                _manifestNames.Clear();
                _hashedNames.Clear();
                if (value == null) return;
                foreach (var hashed in value.GetAllAssetBundles())
                {
                    _manifestNames[ResourceInfo.GetNameWithoutHash(hashed)] = hashed;
                    _hashedNames.Add(hashed);
                }
            }
        }

        /// <summary>Plain bundle name → hashed file name, for every bundle of the manifest.</summary>
        public IReadOnlyDictionary<string, string> _allManifest => _manifestNames;

        /// <summary>The open bundles by (hashed) name.</summary>
        public Dictionary<string, LoadedAssetBundle> LoadedAssetBundles => m_LoadedAssetBundles;

        // ---- manifest --------------------------------------------------------------------------------------

        /// <summary>Reads the bundle manifest named by the version file; a failure re-extracts the packaged content and restarts.</summary>
        public IEnumerator LoadManifest()
        {
            var manifestName = AssetManagerSetting.GetManifestFileName() ?? "";
            var url = FileUrl(manifestName);
            Log(LogType.Info, "LoadManifest --》 manifestPath ：" + url);
            if (ContentCheck.Refusal(manifestName) is { } refused)
            {
                // Installed content that is not the publisher's is replaced from the package, as damaged content is.
                FailManifest(refused);
                yield break;
            }
            var request = new WebRequest(url) { DownloadHandler = new DownloadHandlerBundle() };
            try
            {
                request.Send();
                yield return request;

                if (request.IsNetworkError || request.IsHttpError)
                {
                    FailManifest(request.Error ?? "manifest request failed: " + url);
                    yield break;
                }
                if (assetBundleManifest != null) yield break;

                var bundle = ((DownloadHandlerBundle)request.DownloadHandler!).Bundle;
                if (bundle == null)
                {
                    // Without a manifest no bundle can ever be found: treat unreadable content like missing content.
                    FailManifest("manifest file is not a bundle: " + url);
                    yield break;
                }
                var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
                bundle.Unload(false);
                if (manifest == null)
                {
                    FailManifest("manifest bundle holds no " + BundleManifest.AssetName + ": " + url);
                    yield break;
                }
                assetBundleManifest = manifest;
            }
            finally
            {
                request.Dispose();
            }
        }

        private static void FailManifest(string error)
        {
            CurrentLog.Error(error);
            CurrentLog.Error("-----------LoadManifest-------------");
            RequestReextraction(true, error);
        }

        /// <summary>Makes the next start extract the packaged content again, then asks for a restart.</summary>
        internal static void RequestReextraction(bool isRestart, string reason)
        {
            if (World.Current is { } world) ContentRepair.Restart(world, reason, isRestart);
            else AppLifecycle.Restart(isRestart);
        }

        // ---- names -----------------------------------------------------------------------------------------

        /// <summary>
        /// The hashed file name for a plain or hashed bundle name ("ui/login" → game/ui/login_…pack); the target
        /// name unchanged; null (logged) for a name the manifest does not know.
        /// </summary>
        public string? RemapVariantName(string? assetBundleName)
        {
            if (KnownName(assetBundleName, out var name) is { } known) return known;
            CurrentLog.Error("不存在的ab包:" + name);
            return null;
        }

        /// <summary>True when the manifest knows the bundle (nothing is logged either way).</summary>
        internal bool Knows(string? assetBundleName) => KnownName(assetBundleName, out _) != null;

        // The file name of a known bundle, or null; `name` is the name looked up, for the caller's message.
        private string? KnownName(string? assetBundleName, out string? name)
        {
            name = assetBundleName;
            if (assetBundleName == ResourceConfig.TargetName) return assetBundleName;
            if (string.IsNullOrEmpty(assetBundleName)) return null;
            name = assetBundleName.ToLowerInvariant();
            if (!name.Contains(GamePrefix, StringComparison.Ordinal)) name = GamePrefix + name;
            if (!name.EndsWith(PackExtension, StringComparison.Ordinal)) name += PackExtension;
            if (_manifestNames.TryGetValue(name, out var hashed)) return hashed;
            if (_hashedNames.Contains(name)) return name;
            return null;
        }

        // ---- asynchronous loads ----------------------------------------------------------------------------

        /// <summary>Starts opening the bundle and, for a new load, every bundle it depends on.</summary>
        public void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest)
        {
            LogFormat(LogType.Info, "LoadAssetBundle assetBundleName={0}", assetBundleName);
            if (isLoadingAssetBundleManifest)
            {
                LoadAssetBundleInternal(assetBundleName);
                return;
            }
            if (assetBundleManifest == null)
            {
                CurrentLog.Error(NoManifestError);
                return;
            }
            if (!LoadAssetBundleInternal(assetBundleName)) LoadDependencies(assetBundleName);
        }

        /// <summary>True when nothing new had to start: the bundle is open (one more reference) or already on its way.</summary>
        protected bool LoadAssetBundleInternal(string? assetBundleName)
        {
            if (string.IsNullOrEmpty(assetBundleName)) return true;
            if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded))
            {
                loaded.m_ReferencedCount++;
                return true;
            }

            if (Encryption.IsSecurityModeABFile(assetBundleName))
            {
                if (m_DownloadingUWebReqs.ContainsKey(assetBundleName))
                {
                    WaitForOpen(assetBundleName);
                    return true;
                }
                var name = RemapVariantName(assetBundleName);
                if (name == null) return true;
                if (Refused(name)) return true;
                _loadingAssetList.Add(name);
                m_DownloadingUWebReqs[name] = WebRequest.Get(FileUrl(name)).Send();
                return false;
            }

            if (m_LoadAbOperations.ContainsKey(assetBundleName))
            {
                WaitForOpen(assetBundleName);
                return true;
            }
            if (Refused(assetBundleName)) return true;
            _loadingAssetList.Add(assetBundleName);
            var open = Bundle.LoadFromFileAsync(Path.Combine(ResourceConfig.SaveDataPath, assetBundleName));
            m_LoadAbOperations[assetBundleName] = new AssetBundleLoadAsnycOperation(open);
            return false;
        }

        protected void LoadDependencies(string assetBundleName)
        {
            var manifest = assetBundleManifest;
            if (manifest == null)
            {
                CurrentLog.Error(NoManifestError);
                return;
            }
            var dependencies = manifest.GetAllDependencies(assetBundleName);
            if (dependencies.Length == 0) return;
            var remapped = new string?[dependencies.Length];
            for (int i = 0; i < dependencies.Length; i++) remapped[i] = RemapVariantName(dependencies[i]);
            // A bundle requested again after a failure records its dependencies afresh.
            m_Dependencies[assetBundleName] = remapped;
            foreach (var dependency in remapped)
            {
                try
                {
                    LoadAssetBundleInternal(dependency);
                }
                catch (Exception)
                {
                    Log(LogType.Info, "LoadDependencies :" + assetBundleName);
                    return;
                }
            }
        }

        /// <summary>Starts loading an asset; the operation is done when the asset request has finished.</summary>
        public AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type? type)
        {
            LogFormat(LogType.Info, "LoadAssetAsync assetBundleName={0}, assetName={1}, type={2}", assetBundleName, assetName, type);
            var name = RemapVariantName(assetBundleName);
            if (name == null)
            {
                // Nothing can ever open: the operation is done at once, without an asset.
                return new AssetBundleLoadAssetOperationFull(this, null, assetName, type) { m_DownloadingError = "不存在的ab包:" + assetBundleName };
            }
            LoadAssetBundle(name, false);
            var operation = new AssetBundleLoadAssetOperationFull(this, name, assetName, type);
            m_InProgressOperations.Add(operation);
            return operation;
        }

        /// <summary>Starts loading a scene of a bundle, added to the open scenes or replacing them.</summary>
        public AssetBundleLoadOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
        {
            LogFormat(LogType.Info, "LoadLevelAsync assetBundleName={0}, levelName={1}, isAdditive={2}", assetBundleName, levelName, isAdditive);
            var name = RemapVariantName(assetBundleName);
            if (name == null)
                return new AssetBundleLoadLevelOperation(this, null, levelName, isAdditive) { m_DownloadingError = "不存在的ab包:" + assetBundleName };
            LoadAssetBundle(name, false);
            var operation = new AssetBundleLoadLevelOperation(this, name, levelName, isAdditive);
            m_InProgressOperations.Add(operation);
            return operation;
        }

        /// <summary>A frame routine that ends when the bundle and its dependencies are open.</summary>
        public IEnumerator LoadAssetBundleAsync(string assetBundleName)
        {
            LogFormat(LogType.Info, "LoadAssetBundleAsync assetBundleName={0}", assetBundleName);
            var name = RemapVariantName(assetBundleName);
            if (name == null) yield break;
            LoadAssetBundle(name, false);
            var operation = new AssetBundleLoadAssetOperationFull(this, name, AssetBundleLoadAssetOperationFull.LoadBundleOnly, null);
            m_InProgressOperations.Add(operation);
            yield return operation;
        }

        // ---- synchronous loads -----------------------------------------------------------------------------

        /// <summary>
        /// Loads an asset at once, opening its bundle (and the bundles it needs) on the spot when necessary; each load
        /// adds a reference to the bundle. A scene file name loads that scene instead and gives null.
        /// </summary>
        public T? LoadAsset<T>(string assetBundleName, string assetName) where T : class
        {
            LogFormat(LogType.Info, "LoadAsset assetBundleName={0}, assetName={1}", assetBundleName, assetName);
            if (assetName != null && assetName.EndsWith(SceneAsset.Extension, StringComparison.OrdinalIgnoreCase))
            {
                World.Current?.Scenes.LoadScene(Path.GetFileNameWithoutExtension(assetName));
                return null;
            }

            T? asset = null;
            var name = RemapVariantName(assetBundleName);
            if (name != null && assetName != null)
            {
                if (!m_LoadedAssetBundles.ContainsKey(name)) DoLoadAssetBundleSyn(name, null);
                if (m_LoadedAssetBundles.TryGetValue(name, out var loaded))
                {
                    asset = loaded.m_AssetBundle.LoadAsset<T>(assetName);
                    loaded.m_ReferencedCount++;
                }
            }
            if (asset == null) CurrentLog.Warning("[ResourceManager] Load asset failed: " + assetName);
            return asset;
        }

        /// <summary>Opens a bundle and the bundles it needs on the spot; those are not recorded as its dependencies.</summary>
        public void DoLoadAssetBundleSyn(string assetBundleName, Action? finish)
        {
            var name = RemapVariantName(assetBundleName);
            if (name != null && !m_LoadedAssetBundles.ContainsKey(name))
            {
                _loadingAssetList.Add(name);
                Bundle? bundle;
                string? error = null;
                if (JoinOpen(name, out var opened)) bundle = opened;
                else if (Refused(name))
                {
                    bundle = null;
                    error = m_DownloadingErrors[name];
                }
                else if (Encryption.IsSecurityModeABFile(name)) bundle = ReadSecurityBundleNow(name, out error);
                else bundle = Bundle.LoadFromFile(Path.Combine(ResourceConfig.SaveDataPath, name));

                if (bundle != null) Opened(name, bundle);
                else
                {
                    _waitingReferences.Remove(name);
                    if (error != null) Log(LogType.Info, error);
                }
                _loadingAssetList.Remove(name);

                var manifest = assetBundleManifest;
                if (manifest != null)
                {
                    foreach (var dependency in manifest.GetAllDependencies(name))
                    {
                        var dep = RemapVariantName(dependency);
                        // A dependency with an open in flight is joined too; one being opened further up this call is not.
                        if (dep != null && !m_LoadedAssetBundles.ContainsKey(dep) && (m_LoadAbOperations.ContainsKey(dep) || !_loadingAssetList.Contains(dep)))
                            DoLoadAssetBundleSyn(dep, null);
                    }
                }
            }
            finish?.Invoke();
        }

        // A synchronous load that overtakes an asynchronous open of the same file joins it: it waits for that open
        // and takes its bundle (or its failure) instead of reading the file a second time, which the engine refuses
        // as already open. An open that finished but that Update has not taken yet holds the engine's only copy.
        private bool JoinOpen(string name, out Bundle? bundle)
        {
            bundle = null;
            if (!m_LoadAbOperations.TryGetValue(name, out var pending)) return false;
            pending.m_Operation?.WaitForCompletion();
            bundle = pending.GetAssetBundle();
            m_LoadAbOperations.Remove(name);
            _loadingAssetList.Remove(name);
            return true;
        }

        // Blocks the main thread: the retryable request is advanced in a loop until it ends.
        private Bundle? ReadSecurityBundleNow(string name, out string? error)
        {
            var url = FileUrl(name);
            var read = RetryableRequest.Get(url, 3, 5);
            try
            {
                // The read blocks within one frame, so no frame time passes: its time-outs run on the wall clock.
#pragma warning disable RS0030
                var clock = Stopwatch.StartNew();
#pragma warning restore RS0030
                read.Clock = () => clock.Elapsed.TotalSeconds;
                var steps = read.Start();
                var spin = new SpinWait();
                while (steps.MoveNext()) spin.SpinOnce();
                if (!read.isDone)
                {
                    error = read.error;
                    return null;
                }
                error = null;
                return OpenScrambled(read.getBytes());
            }
            finally
            {
                read.Dispose();
            }
        }

        private static Bundle? OpenScrambled(byte[]? bytes)
        {
            if (bytes == null) return null;
            try
            {
                return Bundle.LoadFromMemory(Encryption.Decrypte(bytes));
            }
            catch (InvalidOperationException e)
            {
                // The scramble key setting is missing or malformed.
                CurrentLog.Error(e.Message);
                return null;
            }
        }

        private void WaitForOpen(string name) => _waitingReferences[name] = _waitingReferences.TryGetValue(name, out int n) ? n + 1 : 1;

        // The open's own reference, plus one for every load that joined it while it was in flight.
        private void Opened(string name, Bundle bundle)
        {
            var loaded = new LoadedAssetBundle(bundle);
            if (_waitingReferences.Remove(name, out int waiting)) loaded.m_ReferencedCount += waiting;
            m_LoadedAssetBundles[name] = loaded;
        }

        // ---- state -----------------------------------------------------------------------------------------

        public LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error, bool isTryForceGetBundle)
        {
            error = null;
            if (assetBundleName == null) return null;
            if (m_DownloadingErrors.TryGetValue(assetBundleName, out error)) return null;
            m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle);
            if (bundle == null || isTryForceGetBundle) return bundle;
            if (!m_Dependencies.TryGetValue(assetBundleName, out var dependencies)) return bundle;
            foreach (var dependency in dependencies)
                if (!string.IsNullOrEmpty(dependency) && !m_LoadedAssetBundles.ContainsKey(dependency))
                    return null;
            return bundle;
        }

        public List<string> GetWaitLoadResDependencies(string assetBundleName)
        {
            var waiting = new List<string>();
            if (assetBundleName == null || !m_Dependencies.TryGetValue(assetBundleName, out var dependencies)) return waiting;
            foreach (var dependency in dependencies)
                if (!string.IsNullOrEmpty(dependency) && !m_LoadedAssetBundles.ContainsKey(dependency))
                    waiting.Add(dependency);
            return waiting;
        }

        // ---- per frame -------------------------------------------------------------------------------------

        /// <summary>Finishes reads and opens that have completed, then advances every load operation.</summary>
        public void Update()
        {
            _finished.Clear();
            foreach (var (name, request) in m_DownloadingUWebReqs)
            {
                if (!request.IsDone) continue;
                if (m_LoadedAssetBundles.ContainsKey(name))
                {
                    // A synchronous load opened it meanwhile; a second open would fail and mark it broken.
                }
                else if (request.Error != null || request.IsHttpError || request.IsNetworkError)
                {
                    m_DownloadingErrors[name] = string.Format("加载失败 assetBundleName{0}, download.url={1}, download.error={2}",
                        name, request.Url, request.Error);
                }
                else
                {
                    var bundle = OpenScrambled(request.Bytes);
                    if (bundle == null)
                        m_DownloadingErrors[name] = string.Format("加载出错: 该WWW数据不是AssetBundle类型。 download.assetBundle=null。 assetBundleName{0}, download.url={1}",
                            name, request.Url);
                    else
                        Opened(name, bundle);
                }
                // Finished either way; a failure stays recorded in m_DownloadingErrors.
                if (!m_LoadedAssetBundles.ContainsKey(name)) _waitingReferences.Remove(name);
                _loadingAssetList.Remove(name);
                _finished.Add(name);
            }
            foreach (var name in _finished)
            {
                m_DownloadingUWebReqs[name].Dispose();
                m_DownloadingUWebReqs.Remove(name);
            }

            _finished.Clear();
            foreach (var (name, operation) in m_LoadAbOperations)
            {
                if (operation.Update()) continue;
                if (operation.GetAssetBundle() is { } bundle && !m_LoadedAssetBundles.ContainsKey(name))
                    Opened(name, bundle);
                else if (!m_LoadedAssetBundles.ContainsKey(name))
                    _waitingReferences.Remove(name);
                _loadingAssetList.Remove(name);
                _finished.Add(name);
            }
            foreach (var name in _finished) m_LoadAbOperations.Remove(name);
            _finished.Clear();

            for (int i = 0; i < m_InProgressOperations.Count;)
            {
                if (!m_InProgressOperations[i].Update()) m_InProgressOperations.RemoveAt(i);
                else i++;
            }
        }

        // ---- unloading -------------------------------------------------------------------------------------

        /// <summary>Drops one reference of the bundle and one of each dependency recorded for it.</summary>
        public void UnloadAssetBundle(string assetBundleName)
        {
            LogFormat(LogType.Info, "卸载assetBundleName={0} 前, m_LoadedAssetBundles.Count={1}", assetBundleName, m_LoadedAssetBundles.Count);
            UnloadAssetBundleInternal(assetBundleName);
            UnloadDependencies(assetBundleName);
            LogFormat(LogType.Info, "卸载assetBundleName={0} 后, m_LoadedAssetBundles.Count={1}", assetBundleName, m_LoadedAssetBundles.Count);
        }

        protected void UnloadAssetBundleInternal(string assetBundleName)
        {
            var bundle = GetLoadedAssetBundle(assetBundleName, out _, false);
            if (bundle == null) return;
            if (--bundle.m_ReferencedCount > 0) return;
            bundle.m_AssetBundle.Unload(false);
            m_LoadedAssetBundles.Remove(assetBundleName);
            LogFormat(LogType.Info, "卸载assetBundleName={0}成功", assetBundleName);
        }

        protected void UnloadDependencies(string assetBundleName)
        {
            if (assetBundleName == null || !m_Dependencies.TryGetValue(assetBundleName, out var dependencies)) return;
            foreach (var dependency in dependencies)
                if (!string.IsNullOrEmpty(dependency)) UnloadAssetBundleInternal(dependency);
            m_Dependencies.Remove(assetBundleName);
        }

        /// <summary>Closes every open bundle and lets the engine release what nothing references any more.</summary>
        public void UnloadAssetBundles(bool unloadAllLoadedObjects)
        {
            foreach (var loaded in m_LoadedAssetBundles.Values) loaded.m_AssetBundle.Unload(unloadAllLoadedObjects);
            m_LoadedAssetBundles.Clear();
            // Opens still in flight finish after this manager is gone: close what they open, or the next start's
            // opens of the same files are refused as already open and its loads time out.
            foreach (var operation in m_LoadAbOperations.Values)
                if (operation.m_Operation is { } open) CloseWhenOpened(open, unloadAllLoadedObjects);
            m_LoadAbOperations.Clear();
            foreach (var request in m_DownloadingUWebReqs.Values) request.Dispose();
            m_DownloadingUWebReqs.Clear();
            _loadingAssetList.Clear();
            _waitingReferences.Clear();
            GC.Collect();
        }

        private static void CloseWhenOpened(BundleOpenOperation open, bool unloadAllLoadedObjects)
        {
            if (open.IsDone)
            {
                open.Bundle?.Unload(unloadAllLoadedObjects);
                return;
            }
            World.Current?.Routines.Start(CloseAfter(open, unloadAllLoadedObjects));
        }

        private static IEnumerator CloseAfter(BundleOpenOperation open, bool unloadAllLoadedObjects)
        {
            while (!open.IsDone) yield return null;
            open.Bundle?.Unload(unloadAllLoadedObjects);
        }

        // ---- logging ---------------------------------------------------------------------------------------

        /// <summary>Errors always reach the error log; info and warnings reach the info log only under <see cref="LogMode.All"/>.</summary>
        public static void Log(LogType logType, string text)
        {
            if (logType == LogType.Error) CurrentLog.Error(LogPrefix + text);
            else if (m_LogMode == LogMode.All) CurrentLog.Info(LogPrefix + text);
        }

        public static void LogFormat(LogType logType, string text, params object?[] args)
        {
            // Formatting costs even when the line is dropped.
            if (logType != LogType.Error && m_LogMode != LogMode.All) return;
            Log(logType, string.Format(text, args));
        }

        // A refused file is never opened: its loads end as failed loads do, with the reason.
        private bool Refused(string name)
        {
            if (ContentCheck.Refusal(name) is not { } refused) return false;
            m_DownloadingErrors[name] = refused;
            // Repaired once per file: a file the verified list refuses is evicted; without a usable list only a new extraction helps.
            if (_repairAsked.Add(name) && World.Current is { } world)
            {
                if (ContentCheck.ListVerified) ContentRepair.Refused(world, Path.Combine(ResourceConfig.SaveDataPath, name), refused);
                else ContentRepair.Restart(world, refused);
            }
            return true;
        }

        private static string FileUrl(string name) =>
            AssetManagerSetting.ToFileURL(Path.Combine(ResourceConfig.SaveDataPath, name));
    }
}
