using Lantern.Engine.Bundles;
using Lantern.Engine.Core;

namespace FW
{
    public partial class ResourceManager
    {
        public int moduleId
        {
            get => _modules.Id;
            set => _modules.Id = value;
        }

        public Dictionary<int, LoadedModule> modules => _modules.All;

        // ---- modules -------------------------------------------------------------------------------------------

        /// <summary>The module of <see cref="moduleId"/>, made on first use.</summary>
        public LoadedModule currentModule => _modules.Current;

        public void OnOpenModule(int moduleId) => _modules.Open(moduleId);

        /// <summary>Unloads everything the module loaded; closing the current module makes module 0 current again.</summary>
        public void OnCloseModule(int moduleId) => _modules.Close(moduleId);

        // ---- unload by path ------------------------------------------------------------------------------------

        public void Unload(string filename) => Unload(filename, tmpObjType, 1, false);

        public void UnloadAB(string filename) => Unload(filename, tmpObjType, 1, false);

        public void Unload(string filename, int count) => Unload(filename, tmpObjType, count, false);

        public void Unload(string filename, int count, bool isSetLastTime) => Unload(filename, tmpObjType, count, isSetLastTime);

        public void Unload(string filename, Type? type) => Unload(filename, type, 1, false);

        /// <summary>
        /// Gives back <paramref name="count"/> uses of the asset at <paramref name="filename"/> (a negative count gives
        /// back all); an entry nobody uses is released by the sweep, or at once when timed release is off.
        /// </summary>
        public void Unload(string filename, Type? type, int count, bool isSetLastTime)
        {
            if (filename == null) return;
            UnloadOperation(filename, isSetLastTime);
            var path = filename;
            if (assetInfoDict.TryGetValue(filename.ToLowerInvariant(), out var info))
            {
                type = ChooseType(info, type);
                if (info.loadType == AssetLoadType.AssetBundle)
                {
                    UnloadAssetBundle(info.assetBundleName, info.assetName, type, count, isSetLastTime);
                    return;
                }
                path = info.path ?? "";
            }
            else
            {
                count = 1;
                isSetLastTime = false;
            }
            UnloadResource(path, type ?? tmpObjType, count, isSetLastTime);
        }

        // ---- bundle-asset cache --------------------------------------------------------------------------------

        /// <summary>Drops one reference of the bundle in the bundle manager.</summary>
        public void UnloadAssetBundle(string assetBundleName) => manifestAssetBundleManager?.UnloadAssetBundle(assetBundleName);

        public void UnloadAssetBundle(string assetBundleName, string assetName, Type? type) => UnloadAssetBundle(assetBundleName, assetName, type, 1, false);

        public void UnloadAssetBundle(string assetBundleName, string assetName, Type? type, int count, bool isSetLastTime)
        {
            if (!_bundleAssets.TryGet(assetBundleName, assetName, type ?? tmpObjType, out var entry))
            {
                // Loads that bypass the cache (synchronous loads, operation handles) are balanced here.
                DropBundleReference(assetBundleName);
                return;
            }
            entry.referencedCount = count < 0 ? 0 : entry.referencedCount - count;
            if (entry.referencedCount > 0) return;
            if (isSetLastTime) entry.lastTime = Now;
            if (!AssetManagerSetting.UseCacheAssetTime) ReleaseBundleCache(entry);
        }

        private void ReleaseBundleCache(LoadedAssetBundleCache entry)
        {
            for (int i = 0; i < entry.createCount; i++) DropBundleReference(entry.assetBundleName);
            _bundleAssets.Remove(entry);
        }

        // The bundle manager counts bundles by their hashed names; a record made from a path it had to remap
        // (ui/bg.png lies in ui.pack, which is game/ui_<hash>.pack) is given back under the same name the load used.
        private void DropBundleReference(string assetBundleName)
        {
            var manager = manifestAssetBundleManager;
            if (manager == null || string.IsNullOrEmpty(assetBundleName)) return;
            var name = manager.LoadedAssetBundles.ContainsKey(assetBundleName) ? assetBundleName : manager.RemapVariantName(assetBundleName);
            if (name != null) manager.UnloadAssetBundle(name);
        }

        // ---- resource cache ------------------------------------------------------------------------------------

        public void UnloadResource(string path) => UnloadResource(path, tmpObjType, 1, false);

        public void UnloadResource(string path, Type? type) => UnloadResource(path, type ?? tmpObjType, 1, false);

        public void UnloadResource(string path, Type? type, int count, bool isSetLastTime)
        {
            if (path == null || !_resources.TryGet(type ?? tmpObjType, path, out var entry)) return;
            entry.referencedCount = count < 0 ? 0 : entry.referencedCount - count;
            if (entry.referencedCount > 0) return;
            if (isSetLastTime) entry.lastTime = Now;
            if (!AssetManagerSetting.UseCacheAssetTime) ReleaseResource(entry);
        }

        private void ReleaseResource(LoadedResource entry)
        {
            if (entry.obj != null)
            {
                try
                {
                    BuiltinResources.Current.UnloadAsset(entry.obj);
                }
                catch (Exception e)
                {
                    Log.Error("AssetManager_Resoures UnloadLoadedResourceCache e=" + e);
                }
            }
            _resources.Remove(entry);
        }

        // ---- operation cache -----------------------------------------------------------------------------------

        /// <summary>Gives back one use of a cached operation.</summary>
        public void UnloadOperation(string filename, bool isSetLastTime)
        {
            if (filename == null || !AssetOperationDict.TryGetValue(filename.ToLowerInvariant(), out var operation)) return;
            operation.referencedCount -= 1;
            if (isSetLastTime) operation.lastTime = Now;
        }

        /// <summary>Forgets a cached operation; the bundle reference it took is given back by the unload of its path.</summary>
        public void RemoveLoadOperation(string filename)
        {
            if (filename != null) _operations.Remove(filename.ToLowerInvariant());
        }

        public void UnloadAssetBundles(bool unloadAllLoadedObjects) => manifestAssetBundleManager?.UnloadAssetBundles(unloadAllLoadedObjects);

        // ---- sweeps --------------------------------------------------------------------------------------------

        /// <summary>Starts the three cache sweeps; each runs at most once.</summary>
        public void CheckCache()
        {
            CheckAssetBundleCache();
            CheckResourceCache();
            CheckLoadOperateCache();
        }

        public void CheckAssetBundleCache() =>
            CacheSweeps.Start(ref _sweeps.BundleAssetsRunning, StartRoutine, CacheSweeps.Sweep(LoadedAssetBundleCacheList, e => IsIdle(e.referencedCount, e.lastTime), ReleaseBundleCache));

        public void CheckResourceCache() =>
            CacheSweeps.Start(ref _sweeps.ResourcesRunning, StartRoutine, CacheSweeps.Sweep(LoadedResourceList, e => IsIdle(e.referencedCount, e.lastTime), ReleaseResource));

        public void CheckLoadOperateCache() =>
            CacheSweeps.Start(ref _sweeps.OperationsRunning, StartRoutine, CacheSweeps.Sweep(AssetOperationList, e => IsIdle(e.referencedCount, e.lastTime), e => RemoveLoadOperation(e.key!)));

        private static bool IsIdle(int referencedCount, float lastTime) => CacheSweeps.IsIdle(referencedCount, lastTime, Now);

        // ---- immediate passes ----------------------------------------------------------------------------------

        public void ClearAssetBundleCache() => CacheSweeps.Pass(LoadedAssetBundleCacheList, e => e.referencedCount <= 0, ReleaseBundleCache);

        public void ClearResourceCache() => CacheSweeps.Pass(LoadedResourceList, e => IsIdle(e.referencedCount, e.lastTime), ReleaseResource);

        public void ClearLoadOperateCache() => CacheSweeps.Pass(AssetOperationList, e => IsIdle(e.referencedCount, e.lastTime), e => RemoveLoadOperation(e.key!));
    }
}
