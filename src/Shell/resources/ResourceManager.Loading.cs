using System.Collections;
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Routines;
using Lantern.Engine.Templates;

namespace FW
{
    public partial class ResourceManager
    {
        private const string LoadFailed = "[ResourceManager] Load asset failed: ";
        private const string AsyncObjNull = "AssetManager_AssetBundle OnLoadAssetAsync obj=null, operation={0}";
        private const string NoBundleManager = "[ResourceManager] The bundle manifest is not loaded yet; cannot load ";

        /// <summary>Normalized lowercased path → where the asset lies; entries are never removed.</summary>
        public Dictionary<string, AssetInfo> assetInfoDict = new(StringComparer.Ordinal);

        /// <summary>The root object type, which stands for any asset type.</summary>
        public Type tmpObjType = typeof(object);

        public Dictionary<string, Dictionary<string, Dictionary<Type, LoadedAssetBundleCache>>> m_LoadedAssetBundleCaches => _bundleAssets.Map;
        public List<LoadedAssetBundleCache> LoadedAssetBundleCacheList => _bundleAssets.List;
        public Dictionary<string, AssetBundleLoadAssetOperation> AssetOperationDict => _operations.Dict;
        public List<AssetBundleLoadAssetOperation> AssetOperationList => _operations.List;
        public Dictionary<Type, Dictionary<string, LoadedResource>> m_LoadedResources => _resources.Map;
        public List<LoadedResource> LoadedResourceList => _resources.List;
        private readonly Dictionary<string, int> _preAysncFrameDict = new(StringComparer.Ordinal);

        /// <summary>The open configuration bundle that configuration texts are read from.</summary>
        public Bundle? configAssetBundle;

        public Dictionary<string, LoadedAssetBundle>? LoadedAssetBundles => manifestAssetBundleManager?.LoadedAssetBundles;

        public Dictionary<string, Dictionary<string, Dictionary<Type, LoadedAssetBundleCache>>> LoadedAssetBundleCaches => m_LoadedAssetBundleCaches;

        public Dictionary<Type, Dictionary<string, LoadedResource>> LoadedResources => m_LoadedResources;

        // ---- synchronous ---------------------------------------------------------------------------------------

        /// <summary>
        /// Loads an asset by path at once (opening its bundle on the spot when needed), or null. A scene file path
        /// loads that scene instead, replacing the current one, and gives null.
        /// </summary>
        public T? Load<T>(string asset) where T : class
        {
            if (string.IsNullOrEmpty(asset))
            {
                Log.Warning(LoadFailed + asset);
                return null;
            }
            if (asset.EndsWith(SceneAsset.Extension, StringComparison.OrdinalIgnoreCase))
            {
                AttachedWorld.Scenes.LoadScene(Path.GetFileNameWithoutExtension(asset));
                return null;
            }
            var info = GetAssetInfo(NormalizePath(asset));
            currentModule.Add(info, typeof(T));
            var manager = manifestAssetBundleManager;
            if (manager == null)
            {
                Log.Error(NoBundleManager + asset);
                return null;
            }
            return manager.LoadAsset<T>(info.assetBundleName, info.assetName);
        }

        public object? Load(string asset) => Load<object>(asset);

        public Sprite? LoadSprite(string asset) => Load<Sprite>(asset);

        /// <summary>Loads an asset from a named bundle at once, without the path cache.</summary>
        public T? LoadAsset<T>(string assetBundleName, string assetName) where T : class
        {
            var manager = manifestAssetBundleManager;
            if (manager != null) return manager.LoadAsset<T>(assetBundleName, assetName);
            Log.Error(NoBundleManager + assetBundleName + "/" + assetName);
            return null;
        }

        public T[]? LoadAll<T>(string asset) where T : class
        {
            Log.Warning(LoadFailed + asset);
            return null;
        }

        public object[]? LoadAll(string asset) => LoadAll<object>(asset);

        /// <summary>A new material over the named shader, or null (logged) when the name is empty or unknown.</summary>
        public Material? LoadMaterial(string shaderName)
        {
            if (string.IsNullOrEmpty(shaderName))
            {
                Log.Error("加载材质失败：shaderName为空");
                return null;
            }
            var shader = Shader.Find(shaderName);
            if (shader == null)
            {
                Log.Error("找不到名为 " + shaderName + " 的Shader");
                return null;
            }
            return new Material(shader);
        }

        // ---- asynchronous by path ------------------------------------------------------------------------------

        /// <summary>
        /// Loads an asset by path and hands it to <paramref name="callback"/> with the arguments: within the call
        /// on a cache hit, otherwise from a frame routine once loaded (null when it is missing).
        /// </summary>
        public void LoadAsync(string filename, Action<string, object?, object[]?>? callback, object[]? callbackArgs, Type? type) =>
            LoadAsyncCore(filename, null, callback, callbackArgs, type);

        public void LoadAsync(string filename, Action<string, object?>? callback) => LoadAsyncCore(filename, callback, null, null, tmpObjType);

        public void LoadAsync(string filename, Action<string, object?>? callback, Type? type) => LoadAsyncCore(filename, callback, null, null, type);

        public void LoadAsync(string filename, Action<string, object?, object[]?>? callback) => LoadAsyncCore(filename, null, callback, null, tmpObjType);

        public void LoadAsync(string filename, Action<string, object?, object[]?>? callback, Type? type) => LoadAsyncCore(filename, null, callback, null, type);

        public void LoadAsync(string filename, Action<string, object?, object[]?>? callback, object[]? callbackArgs) =>
            LoadAsyncCore(filename, null, callback, callbackArgs, tmpObjType);

        public void LoadSpriteAsync(string filename, Action<string, object?>? callback) => LoadAsyncCore(filename, callback, null, null, typeof(Sprite));

        /// <summary>
        /// An asynchronous load of an asset that may rightly be absent (a language's own variant of an image): its
        /// absence is not logged as an error; the caller falls back and says so.
        /// </summary>
        internal void LoadOptionalAsync(string filename, Type type, Action<string, object?> callback) =>
            LoadAsyncCore(filename, callback, null, null, type, optional: true);

        public void LoadTileBaseAsync(string filename, Action<string, object?>? callback) =>
            LoadAsyncCore(filename, callback, null, null, typeof(Lantern.Engine.Tilemaps.TileBase));

        // Both callback shapes go through one path so that the short form needs no wrapper per call.
        private void LoadAsyncCore(string filename, Action<string, object?>? simple, Action<string, object?, object[]?>? full, object[]? args, Type? type,
            bool optional = false)
        {
            if (string.IsNullOrEmpty(filename))
            {
                Call(simple, full, filename, null, args);
                Log.Error("Load filename=" + filename);
                return;
            }
            if (AssetManagerSetting.IsConfigFile(filename))
            {
                LoadConfigCore(filename, simple, full, args);
                return;
            }
            var info = GetAssetInfo(filename.ToLowerInvariant(), NormalizePath(filename));
            type = ChooseType(info, type);
            currentModule.Add(info, type);
            if (info.loadType == AssetLoadType.AssetBundle)
                LoadAssetAsyncCore(filename, info.assetBundleName, info.assetName, type, simple, full, args, optional);
            else
                LoadResourceAsyncCore(info.path ?? "", type, simple, full, args);
        }

        // ---- asynchronous from bundles -------------------------------------------------------------------------

        /// <summary>Loads an asset of a bundle through the bundle-asset cache; the callback gets (filename, object, args).</summary>
        public void LoadAssetAsync(string filename, string assetBundleName, string assetName, Type? type,
            Action<string, object?, object[]?>? callback, object[]? callbackArgs) =>
            LoadAssetAsyncCore(filename, assetBundleName, assetName, type ?? tmpObjType, null, callback, callbackArgs);

        private void LoadAssetAsyncCore(string filename, string assetBundleName, string assetName, Type type,
            Action<string, object?>? simple, Action<string, object?, object[]?>? full, object[]? args, bool optional = false)
        {
            if (AssetManagerSetting.IsCacheAssetBundleAsset && _bundleAssets.TryGet(assetBundleName, assetName, type, out var entry))
            {
                entry.referencedCount += 1;
                Call(simple, full, filename, entry.obj, args);
                return;
            }
            var manager = manifestAssetBundleManager;
            if (manager == null)
            {
                Log.Error(NoBundleManager + filename);
                Call(simple, full, filename, null, args);
                return;
            }
            if (optional && !manager.Knows(assetBundleName))
            {
                // No bundle of that folder was built: the asset is simply not there.
                Call(simple, full, filename, null, args);
                return;
            }
            StartRoutine(OnLoadAssetAsync(manager, filename, assetBundleName, assetName, type, simple, full, args, optional));
        }

        private IEnumerator OnLoadAssetAsync(ManifestAssetBundleManager manager, string filename, string assetBundleName, string assetName, Type type,
            Action<string, object?>? simple, Action<string, object?, object[]?>? full, object[]? args, bool optional)
        {
            var operation = manager.LoadAssetAsync(assetBundleName, assetName, type);
            yield return operation;
            object? obj = null;
            bool taken = false;
            if (AssetManagerSetting.IsCacheAssetBundleAsset)
            {
                obj = TakeAsset(operation, optional);
                taken = true;
                // A failed load is cached too: it holds the bundle reference the load took.
                _bundleAssets.Record(assetBundleName, assetName, type, obj);
            }
            if (simple == null && full == null) yield break;
            if (!taken) obj = TakeAsset(operation, optional);
            Call(simple, full, filename, obj, args);
        }

        /// <summary>Loads an asset of a bundle without the cache; the callback gets (bundle, asset, object, args).</summary>
        public void LoadAssetAsync(string assetBundleName, string assetName, Type? type,
            Action<string, string, object?, object[]?>? callback, object[]? callbackArgs)
        {
            var manager = manifestAssetBundleManager;
            if (manager == null)
            {
                Log.Error(NoBundleManager + assetBundleName + "/" + assetName);
                callback?.Invoke(assetBundleName, assetName, null, callbackArgs);
                return;
            }
            StartRoutine(OnLoadAssetAsyncUncached(manager, assetBundleName, assetName, type ?? tmpObjType, callback, callbackArgs));
        }

        private IEnumerator OnLoadAssetAsyncUncached(ManifestAssetBundleManager manager, string assetBundleName, string assetName, Type type,
            Action<string, string, object?, object[]?>? callback, object[]? args)
        {
            var operation = manager.LoadAssetAsync(assetBundleName, assetName, type);
            yield return operation;
            if (callback == null) yield break;
            callback(assetBundleName, assetName, TakeAsset(operation), args);
        }

        /// <summary>The bundle manager's asset operation to wait on, or null before the manifest is loaded.</summary>
        public AssetBundleLoadAssetOperation? LoadAssetAsync(string assetBundleName, string assetName, Type? type)
        {
            var manager = manifestAssetBundleManager;
            if (manager != null) return manager.LoadAssetAsync(assetBundleName, assetName, type ?? tmpObjType);
            Log.Error(NoBundleManager + assetBundleName + "/" + assetName);
            return null;
        }

        /// <summary>Loads a scene of a bundle; the callback gets (bundle, scene, args) once the load is done.</summary>
        public void LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive,
            Action<string, string, object[]?>? callback, object[]? callbackArgs)
        {
            var manager = manifestAssetBundleManager;
            if (manager == null)
            {
                Log.Error(NoBundleManager + assetBundleName + "/" + levelName);
                return;
            }
            StartRoutine(OnLoadLevelAsync(manager, assetBundleName, levelName, isAdditive, callback, callbackArgs));
        }

        private static IEnumerator OnLoadLevelAsync(ManifestAssetBundleManager manager, string assetBundleName, string levelName, bool isAdditive,
            Action<string, string, object[]?>? callback, object[]? args)
        {
            yield return manager.LoadLevelAsync(assetBundleName, levelName, isAdditive);
            callback?.Invoke(assetBundleName, levelName, args);
        }

        /// <summary>The bundle manager's scene operation to wait on, or null before the manifest is loaded.</summary>
        public AssetBundleLoadOperation? LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
        {
            var manager = manifestAssetBundleManager;
            if (manager != null) return manager.LoadLevelAsync(assetBundleName, levelName, isAdditive);
            Log.Error(NoBundleManager + assetBundleName + "/" + levelName);
            return null;
        }

        /// <summary>A frame routine that opens a bundle and its dependencies; null without a bundle manager.</summary>
        public IEnumerator? LoadAssetBundle(string assetBundleName) => manifestAssetBundleManager?.LoadAssetBundleAsync(assetBundleName);

        // ---- built-in resources --------------------------------------------------------------------------------

        /// <summary>Loads a built-in resource through the resource cache; never answers in the frame it started unless cached.</summary>
        public void LoadResourceAsync(string path, Type? type, Action<string, object?, object[]?>? callback, object[]? callbackArgs) =>
            LoadResourceAsyncCore(path, type ?? tmpObjType, null, callback, callbackArgs);

        private void LoadResourceAsyncCore(string path, Type type, Action<string, object?>? simple, Action<string, object?, object[]?>? full, object[]? args)
        {
            if (AssetManagerSetting.IsCacheResourceAsset && _resources.TryGet(type, path, out var entry))
            {
                entry.referencedCount += 1;
                Call(simple, full, path, entry.obj, args);
                return;
            }
            StartRoutine(OnLoadResourceAsync(path, type, simple, full, args));
        }

        private IEnumerator OnLoadResourceAsync(string path, Type type, Action<string, object?>? simple, Action<string, object?, object[]?>? full, object[]? args)
        {
            bool forced = AssetManagerSetting.ForcedResourceAsynLoadWaitFrame;
            if (forced) _preAysncFrameDict[path] = AttachedWorld.Time.FrameCount;
            var request = BuiltinResources.Current.LoadAsync(path, type);
            yield return request;
            if (forced && _preAysncFrameDict.TryGetValue(path, out var started) && started == AttachedWorld.Time.FrameCount)
                yield return WaitEndOfFrame.Instance;
            var obj = request.Asset;
            _resources.Record(type, path, obj, AssetManagerSetting.IsCacheResourceAsset);
            Call(simple, full, path, obj, args);
        }

        // ---- operation handles ---------------------------------------------------------------------------------

        public AssetBundleLoadAssetOperation LoadOperation(string filename) => LoadOperation(filename, tmpObjType);

        /// <summary>An operation to wait on for the asset at <paramref name="filename"/>, shared and counted by path.</summary>
        public AssetBundleLoadAssetOperation LoadOperation(string filename, Type? type)
        {
            type ??= tmpObjType;
            var key = (filename ?? "").ToLowerInvariant();
            if (AssetOperationDict.TryGetValue(key, out var cached))
            {
                cached.referencedCount += 1;
                if (assetInfoDict.TryGetValue(key, out var known)) currentModule.Add(known, ChooseType(known, type));
                return cached;
            }

            object? obj;
            if (!string.IsNullOrEmpty(filename) && AssetManagerSetting.IsConfigFile(filename))
            {
                obj = LoadConfig(filename);
            }
            else if (assetInfoDict.TryGetValue(key, out var info))
            {
                var chosen = ChooseType(info, type);
                currentModule.Add(info, chosen);
                var manager = manifestAssetBundleManager;
                if (info.loadType == AssetLoadType.AssetBundle && manager != null)
                {
                    var operation = manager.LoadAssetAsync(info.assetBundleName, info.assetName, chosen);
                    return _operations.Store(key, operation);
                }
                if (info.loadType == AssetLoadType.AssetBundle) Log.Error(NoBundleManager + filename);
                obj = info.loadType == AssetLoadType.AssetBundle ? null : BuiltinResources.Current.Load(info.path ?? "", chosen);
            }
            else
            {
                obj = BuiltinResources.Current.Load(filename ?? "", type);
            }
            return _operations.Store(key, new AssetBundleLoadAssetOperationSimulation(manifestAssetBundleManager, obj));
        }

        // ---- configuration texts -------------------------------------------------------------------------------

        /// <summary>The configuration text asset for a name such as Config/hero, from the configuration bundle.</summary>
        public TextAsset? LoadConfig(string filename)
        {
            var bundle = configAssetBundle;
            if (bundle == null || !bundle.IsLoaded || string.IsNullOrEmpty(filename)) return null;
            return bundle.LoadAsset<TextAsset>(AssetManagerSetting.GetConfigAssetName(filename));
        }

        public void LoadConfig(string filename, Action<string, object?, object[]?>? callback, object[]? args) => LoadConfigCore(filename, null, callback, args);

        private void LoadConfigCore(string filename, Action<string, object?>? simple, Action<string, object?, object[]?>? full, object[]? args)
        {
            if (simple == null && full == null) return;
            Call(simple, full, filename, LoadConfig(filename)?.Text, args);
        }

        // ---- queries -------------------------------------------------------------------------------------------

        /// <summary>True when the path's bundle is open and holds the asset.</summary>
        public bool IsAssetBundleContains(string assetPath)
        {
            var manager = manifestAssetBundleManager;
            if (manager == null || string.IsNullOrEmpty(assetPath)) return false;
            var info = new AssetInfo(assetPath.ToLowerInvariant(), manager._allManifest, packingRules);
            return manager.LoadedAssetBundles.TryGetValue(info.assetBundleName, out var loaded) && loaded.m_AssetBundle.Contains(info.assetName);
        }

        /// <summary>True when the lowercased path was resolved before (whether or not its asset exists).</summary>
        public bool IsFileExist(string filename) => filename != null && assetInfoDict.ContainsKey(filename.ToLowerInvariant());

        // ---- helpers -------------------------------------------------------------------------------------------

        /// <summary>
        /// The key of an asset path: "assets/game/" in front unless it begins with "assets/" ("game/…" gets only
        /// "assets/"), lowercased.
        /// </summary>
        public static string NormalizePath(string asset)
        {
            var path = asset;
            if (!path.StartsWith("assets/", StringComparison.OrdinalIgnoreCase))
            {
                if (path.StartsWith("game/", StringComparison.OrdinalIgnoreCase)) path = "assets/" + path;
                if (!path.StartsWith("assets/game/", StringComparison.OrdinalIgnoreCase)) path = "assets/game/" + path;
            }
            return path.ToLowerInvariant();
        }

        // The record under a key; a new one is resolved from resolvePath (default the key itself). Short paths are
        // resolved as the synchronous load resolves them, so that both reach the same bundle under every packing rule.
        private AssetInfo GetAssetInfo(string key, string? resolvePath = null)
        {
            if (assetInfoDict.TryGetValue(key, out var info)) return info;
            info = new AssetInfo(resolvePath ?? key, manifestAssetBundleManager?._allManifest, packingRules) { name = key };
            assetInfoDict[key] = info;
            return info;
        }

        private Type ChooseType(AssetInfo info, Type? type) =>
            info.objType != null && (type == null || type == tmpObjType) ? info.objType : type ?? tmpObjType;

        private static object? TakeAsset(AssetBundleLoadAssetOperation operation, bool optional = false)
        {
            var obj = operation.GetAsset<object>();
            if (obj == null && !optional) Log.Error(string.Format(AsyncObjNull, operation));
            return obj;
        }

        private static void Call(Action<string, object?>? simple, Action<string, object?, object[]?>? full, string path, object? obj, object[]? args)
        {
            if (simple != null) simple(path, obj);
            else full?.Invoke(path, obj, args);
        }
    }
}
