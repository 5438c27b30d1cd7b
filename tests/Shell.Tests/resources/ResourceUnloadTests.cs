/*
 * Tests how loads and unloads move two separate counts: the uses on a cache entry and the
 * references on its bundle. Asynchronous loads create cache entries that the timed sweep releases
 * once they are idle, while synchronous loads hold bundle references directly. The constructor
 * adds three bundles, and tests drive the host's clock to reach the sweeps. Further tests cover
 * module switching, a failing bundle operation, Free and the clean-up pass.
 */
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.resources;

public sealed class ResourceUnloadTests : IDisposable
{
    private readonly ResourceBed _bed = new();
    private readonly string _hero, _shared, _fx;

    public ResourceUnloadTests()
    {
        _shared = _bed.AddTexts("game/shared.pack", "1111", [], ("assets/game/shared/s.txt", "s"));
        _fx = _bed.AddTexts("game/fx.pack", "2222", [], ("assets/game/fx/f.txt", "f"));
        // Added last because it names the other two bundles as dependencies, by the names AddTexts
        // returned for them.
        _hero = _bed.AddTexts("game/hero.pack", "3333", [_shared, _fx], ("assets/game/hero/hero.txt", "hero"), ("assets/game/hero/cape.txt", "cape"));
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Steps the host until the callback has run and returns the object. The separate done flag
    /// lets a null result count as an arrival, so a failed load ends the wait as well.
    /// </summary>
    private object? LoadAsyncNow(string path)
    {
        object? got = null;
        bool done = false;
        _bed.Manager.LoadAsync(path, (_, o) => { got = o; done = true; });
        Assert.True(_bed.Host.RunUntil(() => done, 20));
        return got;
    }

    [Fact]
    public void SweepReleasesAnIdleEntryAfterSixtySecondsDroppingOneBundleReferencePerCreation()
    {
        var rm = _bed.Start();
        // Takes one bundle reference that belongs to no asset; it is the baseline that must remain
        // at the end.
        _bed.Run(rm.LoadAssetBundle("hero")!);
        Assert.Equal(1, _bed.BundleCount(_hero));

        // Two loads in flight at once both go to the bundle manager: one entry created twice.
        int arrived = 0;
        rm.LoadAsync("assets/game/hero/hero.txt", (_, _) => arrived++);
        rm.LoadAsync("assets/game/hero/hero.txt", (_, _) => arrived++);
        Assert.True(_bed.Host.RunUntil(() => arrived == 2, 20));
        var entry = _bed.CacheEntry(_hero, "hero.txt")!;
        Assert.Equal(2, entry.createCount);
        Assert.Equal(2, entry.referencedCount);
        // One reference from LoadAssetBundle plus one for each of the two creations makes 3.
        Assert.Equal(3, _bed.BundleCount(_hero));

        rm.Unload("assets/game/hero/hero.txt");
        Assert.Equal(1, entry.referencedCount);
        rm.Unload("assets/game/hero/hero.txt");
        Assert.Equal(0, entry.referencedCount);
        // With timed release on, an entry with no uses stays listed until a sweep finds it idle
        // long enough.
        Assert.Contains(entry, rm.LoadedAssetBundleCacheList);

        var world = _bed.Host.World;
        Assert.True(_bed.Host.RunUntil(() => !rm.LoadedAssetBundleCacheList.Contains(entry), 1000));
        double idle = world.Time.UnscaledTime - entry.lastTime;
        // Release cannot come before the idle time is over, and comes at most one sweep interval
        // later; the extra second allows for frame steps.
        Assert.InRange(idle, AssetManagerSetting.CacheAssetTime, AssetManagerSetting.CacheAssetTime + AssetManagerSetting.CheckCacheAssetRate + 1);
        Assert.Null(entry.obj);
        Assert.Null(_bed.CacheEntry(_hero, "hero.txt"));
        // Both creation references go together: 3 - 2 = 1, the baseline. Dropping one reference
        // per entry instead would leave 2.
        Assert.Equal(1, _bed.BundleCount(_hero));
    }

    [Fact]
    public void SweepLooksAtOneEntryPerFrameFromTheLast()
    {
        var rm = _bed.Start();
        LoadAsyncNow("assets/game/hero/hero.txt");
        LoadAsyncNow("assets/game/hero/cape.txt");
        LoadAsyncNow("assets/game/shared/s.txt");
        foreach (var path in new[] { "assets/game/hero/hero.txt", "assets/game/hero/cape.txt", "assets/game/shared/s.txt" }) rm.Unload(path);
        // A copy, because the live list shrinks while the sweep runs and its order is needed
        // afterwards.
        var entries = rm.LoadedAssetBundleCacheList.ToArray();
        var releasedAt = new Dictionary<LoadedAssetBundleCache, int>();
        // The condition is evaluated as the host steps, and TryAdd keeps the first frame at which
        // each entry was found missing.
        Assert.True(_bed.Host.RunUntil(() =>
        {
            foreach (var e in entries)
                if (!rm.LoadedAssetBundleCacheList.Contains(e)) releasedAt.TryAdd(e, _bed.Host.World.Time.FrameCount);
            return releasedAt.Count == entries.Length;
        }, 1000));
        // Measured from the last entry's release: entries[2] goes at offset 0, entries[1] one
        // frame later and entries[0] two frames later.
        Assert.Equal(new[] { 0, 1, 2 }, entries.Reverse().Select(e => releasedAt[e] - releasedAt[entries[^1]]));
    }

    [Fact]
    public void EntriesInUseSurviveTheSweepAndANegativeCountGivesBackEverything()
    {
        var rm = _bed.Start();
        LoadAsyncNow("assets/game/hero/hero.txt");
        LoadAsyncNow("assets/game/hero/hero.txt");
        LoadAsyncNow("assets/game/hero/hero.txt");
        var entry = _bed.CacheEntry(_hero, "hero.txt")!;
        // Three loads less two leaves 1 use, so the entry outlives 90 seconds of sweeps.
        rm.Unload("assets/game/hero/hero.txt", 2);
        _bed.Host.RunSeconds(90);
        Assert.Same(entry, _bed.CacheEntry(_hero, "hero.txt"));
        Assert.Equal(1, entry.referencedCount);

        // A new load revives the entry and restarts its idle time.
        rm.Unload("assets/game/hero/hero.txt", -1);
        Assert.Equal(0, entry.referencedCount);
        LoadAsyncNow("assets/game/hero/hero.txt");
        Assert.Equal(1, entry.referencedCount);
        // The clock is narrowed to float so that it compares at the precision lastTime holds.
        Assert.Equal((float)_bed.Host.World.Time.UnscaledTime, entry.lastTime);
    }

    [Fact]
    public void SynchronousLoadsAreBalancedByUnloadsWithoutACacheEntry()
    {
        var rm = _bed.Start();
        rm.Load<TextAsset>("hero/hero.txt");
        rm.Load<TextAsset>("hero/cape.txt");
        // Two loads account for two references; the third belongs to the open bundle itself and
        // remains after both unloads (3 - 1 - 1 = 1).
        Assert.Equal(3, _bed.BundleCount(_hero));
        rm.Unload("assets/game/hero/hero.txt");
        rm.Unload("assets/game/hero/cape.txt");
        Assert.Equal(1, _bed.BundleCount(_hero));
        // A path never loaded does nothing.
        rm.Unload("assets/game/hero/never.txt");
        Assert.Equal(1, _bed.BundleCount(_hero));
    }

    [Fact]
    public void ClosingTheCurrentModuleMakesModuleZeroCurrentAndClosingAnotherLeavesItAlone()
    {
        var rm = _bed.Start();
        Assert.Equal(0, rm.moduleId);
        rm.OnOpenModule(5);
        rm.OnOpenModule(7);
        Assert.Same(rm.modules[7], rm.currentModule);

        // Module 5 is open but not current, so closing it leaves 7 current. Its referencedCount
        // falls to 0, while openCount still records the one opening.
        rm.OnCloseModule(5);
        Assert.Equal(7, rm.moduleId);
        Assert.Equal(0, rm.modules[5].referencedCount);
        Assert.Equal(1, rm.modules[5].openCount);

        // Module 0 may not have a record yet, so its count is read as 0 in that case.
        int zeroOpens = rm.modules.TryGetValue(0, out var zero) ? zero.openCount : 0;
        rm.OnCloseModule(7);
        Assert.Equal(0, rm.moduleId);
        Assert.Same(rm.modules[0], rm.currentModule);
        // Falling back to module 0 counts as opening it, hence one more than before.
        Assert.Equal(zeroOpens + 1, rm.modules[0].openCount);

        // Closing an unknown module must not create a record for it.
        rm.OnCloseModule(42);
        Assert.False(rm.modules.ContainsKey(42));
        Assert.Equal("未知", rm.modules[7].name);
    }

    [Fact]
    public void PerFrameFailureOfTheBundleManagerAsksForReextractionAndARestart()
    {
        var rm = _bed.Start();
        _bed.Host.World.Preferences.SetInt("isExtract", 1);
        // Planted straight into the running operations, so the next frame's update throws inside
        // the manager.
        _bed.Bundles.m_InProgressOperations.Add(new FailingOperation());
        _bed.Host.Step();
        Assert.Equal(new[] { true }, _bed.Restarts);
        Assert.True(_bed.Host.Capture.Contains("ResourceManager Update : broken content\n ", LogLevel.Warning));
        // Read through a new store over the same folder, which shows that the flag reached the
        // disk and not just memory. The fallback of 1 would expose a missing value.
        Assert.Equal(0, new Lantern.Engine.Preferences.PreferencesStore(_bed.Host.World.Paths.WritableDataPath).GetInt("isExtract", 1));
    }

    [Fact]
    public void FreeClosesEveryBundleAndDetachesTheManager()
    {
        var rm = _bed.Start();
        var cape = rm.Load<TextAsset>("hero/cape.txt");
        Assert.NotNull(rm.SceneObject.Parent);
        rm.Free();
        Assert.Empty(rm.LoadedAssetBundles!);
        Assert.Null(rm.SceneObject.Parent);
        // Free also destroys the assets loaded from the bundles, so references kept by callers go
        // dead.
        Assert.False(cape!.IsAlive);
        Assert.True(_bed.Host.Capture.Contains("[ResourceManager] Free", LogLevel.Info));
    }

    [Fact]
    public void CleanUpLogsAroundTheReleaseOfUnreferencedAssets()
    {
        var rm = _bed.Start();
        rm.CallGC();
        Assert.True(_bed.Host.Capture.Contains("[ResourceManager] CleanUpAB started", LogLevel.Warning));
        // CallGC logs its start at once, but completion needs further frames, so it must not be
        // logged yet.
        Assert.False(_bed.Host.Capture.Contains("[ResourceManager] CleanUpAB completed"));
        Assert.True(_bed.Host.RunUntil(() => _bed.Host.Capture.Contains("[ResourceManager] CleanUpAB completed", LogLevel.Warning), 10));
    }

    /// <summary>
    /// An operation that never reports being done and throws on each update, so its failure is the
    /// one thing the manager can see of it.
    /// </summary>
    private sealed class FailingOperation : AssetBundleLoadOperation
    {
        public FailingOperation() : base(null) { }

        public override bool Update() => throw new InvalidOperationException("broken content");

        public override bool IsDone() => false;
    }
}
