using System.Collections;
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;
using Lantern.Engine.Routines;

namespace FW
{
    public partial class ResourceManager
    {
        public int moduleId;
        public Dictionary<int, LoadedModule> modules = new();
        private LoadedModule? _currentModule;

        // ---- modules -------------------------------------------------------------------------------------------

        /// <summary>The module of <see cref="moduleId"/>, made on first use.</summary>
        public LoadedModule currentModule
        {
            get
            {
                if (_currentModule == null || _currentModule.moduleId != moduleId) _currentModule = GetModule(moduleId);
                return _currentModule;
            }
        }

        public void OnOpenModule(int moduleId)
        {
            this.moduleId = moduleId;
            var module = GetModule(moduleId);
            _currentModule = module;
            module.openCount++;
            module.referencedCount++;
        }

        /// <summary>Unloads everything the module loaded; closing the current module makes module 0 current again.</summary>
        public void OnCloseModule(int moduleId)
        {
            if (!modules.TryGetValue(moduleId, out var module)) return;
            module.referencedCount--;
            module.Unload();
            if (moduleId == this.moduleId) OnOpenModule(0);
        }

        private LoadedModule GetModule(int id)
        {
            if (!modules.TryGetValue(id, out var module)) modules[id] = module = new LoadedModule(this, id);
            return module;
        }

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
            if (!TryGetBundleCache(assetBundleName, assetName, type ?? tmpObjType, out var entry))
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
            entry.obj = null;
            if (m_LoadedAssetBundleCaches.TryGetValue(entry.assetBundleName, out var byAsset) && byAsset.TryGetValue(entry.assetName, out var byType)
                && byType.TryGetValue(entry.objType, out var stored) && ReferenceEquals(stored, entry))
            {
                byType.Remove(entry.objType);
                if (byType.Count == 0) byAsset.Remove(entry.assetName);
                if (byAsset.Count == 0) m_LoadedAssetBundleCaches.Remove(entry.assetBundleName);
            }
            LoadedAssetBundleCacheList.Remove(entry);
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
            if (path == null || !TryGetResource(type ?? tmpObjType, path, out var entry)) return;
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
            entry.obj = null;
            if (m_LoadedResources.TryGetValue(entry.objType, out var byPath) && byPath.TryGetValue(entry.path, out var stored) && ReferenceEquals(stored, entry))
                byPath.Remove(entry.path);
            LoadedResourceList.Remove(entry);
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
            if (filename == null) return;
            if (AssetOperationDict.Remove(filename.ToLowerInvariant(), out var operation)) AssetOperationList.Remove(operation);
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

        public void CheckAssetBundleCache()
        {
            if (isAssetBundleCacheChecking) return;
            isAssetBundleCacheChecking = true;
            _assetBundleCacheSweep = StartRoutine(Sweep(LoadedAssetBundleCacheList, e => IsIdle(e.referencedCount, e.lastTime), ReleaseBundleCache));
        }

        public void CheckResourceCache()
        {
            if (isResourceCacheChecking) return;
            isResourceCacheChecking = true;
            _resourceCacheSweep = StartRoutine(Sweep(LoadedResourceList, e => IsIdle(e.referencedCount, e.lastTime), ReleaseResource));
        }

        public void CheckLoadOperateCache()
        {
            if (isLoadOperateCacheChecking) return;
            isLoadOperateCacheChecking = true;
            _loadOperateCacheSweep = StartRoutine(Sweep(AssetOperationList, e => IsIdle(e.referencedCount, e.lastTime), e => RemoveLoadOperation(e.key!)));
        }

        // One entry per frame, from the last to the first, then a pause; releasing never costs more than one entry a frame.
        // Entries are looked at in the end-of-frame step only: a pass that starts right after the pause would
        // otherwise take its first two entries in one frame.
        private static IEnumerator Sweep<T>(List<T> list, Func<T, bool> isIdle, Action<T> release)
        {
            while (true)
            {
                if (!AssetManagerSetting.CheckCacheActive)
                {
                    yield return new WaitSeconds(AssetManagerSetting.CheckCacheAssetRate);
                    continue;
                }
                for (int i = list.Count - 1; i >= 0; i = Math.Min(i - 1, list.Count - 1))
                {
                    yield return WaitEndOfFrame.Instance;
                    if (i >= list.Count) continue;
                    var entry = list[i];
                    if (isIdle(entry)) release(entry);
                }
                yield return new WaitSeconds(AssetManagerSetting.CheckCacheAssetRate);
            }
        }

        private static bool IsIdle(int referencedCount, float lastTime) =>
            referencedCount <= 0 && Now - lastTime > AssetManagerSetting.CacheAssetTime;

        // ---- immediate passes ----------------------------------------------------------------------------------

        public void ClearAssetBundleCache()
        {
            for (int i = LoadedAssetBundleCacheList.Count - 1; i >= 0; i = Math.Min(i - 1, LoadedAssetBundleCacheList.Count - 1))
            {
                var entry = LoadedAssetBundleCacheList[i];
                if (entry.referencedCount <= 0) ReleaseBundleCache(entry);
            }
        }

        public void ClearResourceCache()
        {
            for (int i = LoadedResourceList.Count - 1; i >= 0; i = Math.Min(i - 1, LoadedResourceList.Count - 1))
            {
                var entry = LoadedResourceList[i];
                if (IsIdle(entry.referencedCount, entry.lastTime)) ReleaseResource(entry);
            }
        }

        public void ClearLoadOperateCache()
        {
            for (int i = AssetOperationList.Count - 1; i >= 0; i = Math.Min(i - 1, AssetOperationList.Count - 1))
            {
                var entry = AssetOperationList[i];
                if (IsIdle(entry.referencedCount, entry.lastTime)) RemoveLoadOperation(entry.key!);
            }
        }
    }
}
