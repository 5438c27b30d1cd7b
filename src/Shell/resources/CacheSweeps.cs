using System.Collections;
using Lantern.Engine.Routines;

namespace FW
{
    /// <summary>
    /// The timed release of <see cref="ResourceManager"/>'s three caches: a sweep routine per cache (each started at
    /// most once) and the immediate passes. What an idle entry is and how it is released stay with the manager.
    /// </summary>
    internal sealed class CacheSweeps
    {
        public bool BundleAssetsRunning, ResourcesRunning, OperationsRunning;

        /// <summary>Starts the sweep of one cache unless it runs already.</summary>
        public static void Start(ref bool running, Func<IEnumerator, RoutineHandle> start, IEnumerator sweep)
        {
            if (running) return;
            running = true;
            start(sweep);
        }

        // One entry per frame, from the last to the first, then a pause; releasing never costs more than one entry a frame.
        // Entries are looked at in the end-of-frame step only: a pass that starts right after the pause would
        // otherwise take its first two entries in one frame.
        public static IEnumerator Sweep<T>(List<T> list, Func<T, bool> isIdle, Action<T> release)
        {
            WaitSeconds? pause = null;
            while (true)
            {
                if (!AssetManagerSetting.CheckCacheActive)
                {
                    yield return pause = Pause(pause);
                    continue;
                }
                for (int i = list.Count - 1; i >= 0; i = Math.Min(i - 1, list.Count - 1))
                {
                    yield return WaitEndOfFrame.Instance;
                    if (i >= list.Count) continue;
                    var entry = list[i];
                    if (isIdle(entry)) release(entry);
                }
                yield return pause = Pause(pause);
            }
        }

        // The pause is reused while the rate stays the same: a settled game's frames allocate nothing.
        private static WaitSeconds Pause(WaitSeconds? last) =>
            last != null && last.Seconds == AssetManagerSetting.CheckCacheAssetRate ? last : new WaitSeconds(AssetManagerSetting.CheckCacheAssetRate);

        /// <summary>Releases, last to first, every entry that <paramref name="release"/> picks, in this frame.</summary>
        public static void Pass<T>(List<T> list, Func<T, bool> isIdle, Action<T> release)
        {
            for (int i = list.Count - 1; i >= 0; i = Math.Min(i - 1, list.Count - 1))
            {
                var entry = list[i];
                if (isIdle(entry)) release(entry);
            }
        }

        /// <summary>Unused, and unused for longer than the cache time.</summary>
        public static bool IsIdle(int referencedCount, float lastTime, float now) =>
            referencedCount <= 0 && now - lastTime > AssetManagerSetting.CacheAssetTime;
    }
}
