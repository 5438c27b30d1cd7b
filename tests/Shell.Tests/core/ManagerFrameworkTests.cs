/*
 * Tests the two singleton bases and the managers built on them, on a headless host with its own
 * world. SingletonMono instances live on scene objects, so their tests step the host to see
 * creation, scene changes and destruction, while the plain Singleton needs no frames. The
 * coroutine and configuration managers are also taken through Init, which places them under a
 * root, and Free, which detaches them. Static state that a test changes is put back at its end.
 */
using System.Collections;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.core;

public sealed class ManagerFrameworkTests : IDisposable
{
    /// <summary>
    /// An exception thrown during a frame is logged instead of leaving Step; the schedule test
    /// needs this to go on after its failing call.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { RethrowExceptions = false });

    public void Dispose() => _host.Dispose();

    public sealed class SampleManager : SingletonMono<SampleManager> { }

    public sealed class SampleService : Singleton<SampleService>
    {
        /// <summary>
        /// Makes the base class's own flag readable for the release test.
        /// </summary>
        public bool Disposed => _Disposed;
    }

    [Fact]
    public void InstanceCreatesOnePersistentObjectNamedAfterTheType()
    {
        var first = SampleManager.Instance;
        Assert.Same(first, SampleManager.Instance);
        Assert.Equal(typeof(SampleManager).FullName, first.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);

        // Loading another, empty scene would destroy an ordinary object; the manager must come
        // through as the same instance.
        _host.World.Scenes.BuildList.Add(new SceneEntry("other", new ActionSceneSource(_ => { })));
        _host.World.Scenes.LoadScene("other");
        _host.RunFrames(2);
        Assert.True(first.IsAlive);
        Assert.Same(first, SampleManager.Instance);
    }

    [Fact]
    public void ReleaseDestroysAndTheNextReaderGetsAFreshManager()
    {
        var first = SampleManager.Instance;
        SampleManager.Release();
        // Read before the host steps, so Release must forget the old instance at once. The old
        // component is checked as dead only after the step.
        var second = SampleManager.Instance;
        Assert.NotSame(first, second);
        Assert.NotSame(first.SceneObject, second.SceneObject);
        _host.Step();
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.Single(_host.World.FindComponents<SampleManager>());
    }

    [Fact]
    public void AnExistingComponentIsTakenAndNoThirdIsCreated()
    {
        var a = new SceneObject("a").AddComponent<SampleManager>();
        var b = new SceneObject("b").AddComponent<SampleManager>();
        var taken = SampleManager.Instance;
        // Which of the two components is picked is left open; what counts is that no new one is
        // made.
        Assert.True(ReferenceEquals(taken, a) || ReferenceEquals(taken, b));
        Assert.Equal(2, _host.World.FindComponents<SampleManager>().Count);
    }

    [Fact]
    public void PlainSingletonIsDisposedOnReleaseAndRecreated()
    {
        var first = SampleService.Instance;
        Assert.Same(first, SampleService.Instance);
        first.Release();
        Assert.True(first.Disposed);
        Assert.False(SampleService.HasInstance);
        Assert.NotSame(first, SampleService.Instance);
        // The last check created another instance, which is static and would stay behind after the
        // test.
        SampleService.ReleaseInstance();
    }

    [Fact]
    public void CoroutineManagerInitPlacesItUnderTheRootAndTakesOneFrame()
    {
        var root = new SceneObject("AppRoot");
        var manager = CoroutineManager.Instance;
        var done = false;
        // StartRoutine runs up to the first wait immediately, so the parent is set before any
        // step, but completion takes one frame.
        manager.StartRoutine(RunToEnd(manager.Init(root), () => done = true));
        Assert.False(done);
        Assert.Same(root, manager.SceneObject.Parent);
        _host.Step();
        Assert.True(done);
        Assert.Contains(_host.Capture.Entries, e => e.Level == LogLevel.Info && e.Message == "[CoroutineManager] Init");

        manager.Free();
        Assert.Null(manager.SceneObject.Parent);
        // Free detaches the manager from the root without destroying it.
        Assert.True(manager.IsAlive);
        Assert.Contains(_host.Capture.Entries, e => e.Message == "[CoroutineManager] Free");
    }

    [Fact]
    public void ScheduleRunsEveryFrameAndSurvivesAFailingCall()
    {
        var calls = 0;
        var tables = new Dictionary<string, Dictionary<string, Action>>
        {
            ["Main"] = new() { ["Tick"] = () => { calls++; if (calls == 2) throw new InvalidOperationException("boom"); } },
        };
        // Gives two kinds of failure: false for an unknown table, and true with a null function
        // for a known table that lacks the name. SetLuaSchedule treats them differently.
        CoroutineManager.FunctionLookup = (string tbl, string name, out Action? fn) =>
        {
            fn = null;
            if (!tables.TryGetValue(tbl, out var t)) return false;
            fn = t.GetValueOrDefault(name);
            return true;
        };
        try
        {
            var manager = CoroutineManager.Instance;
            manager.SetLuaSchedule("Main", "Tick");
            _host.RunFrames(3);
            // The second call counts itself and then throws; reaching 3 shows that the callback
            // stayed scheduled for the third frame.
            Assert.Equal(3, calls);
            Assert.Contains(_host.Capture.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("boom"));

            // Unknown table: the earlier callback stays; known table without the field: the slot empties.
            manager.SetLuaSchedule("Missing", "Tick");
            Assert.True(manager.HasLuaSchedule);
            // SetLuaSchecule, with this spelling, is a member of its own and also empties the slot
            // when the function is null.
            manager.SetLuaSchecule("Main", "Nope");
            Assert.False(manager.HasLuaSchedule);
            _host.RunFrames(2);
            Assert.Equal(3, calls);

            manager.SetLuaSchedule("Main", "Tick");
            // Cleared before a frame runs, so the callback just set is not called and the count
            // stays at 3.
            manager.UnSetLuaSchedule();
            _host.Step();
            Assert.Equal(3, calls);
        }
        finally
        {
            // The lookup is static and would otherwise reach other tests.
            CoroutineManager.FunctionLookup = null;
        }
    }

    [Fact]
    public void WithoutAScriptEnvironmentSetLuaScheduleLeavesTheSlotAsItWas()
    {
        CoroutineManager.FunctionLookup = null;
        var manager = CoroutineManager.Instance;
        manager.SetLuaSchedule("Main", "Tick");
        Assert.False(manager.HasLuaSchedule);
    }

    [Fact]
    public void ConfigManagerKeepsItsStaticValuesAcrossARestartButNotTheServerInfo()
    {
        // Language is static and outlives the manager, so the value found here is restored in the
        // finally block.
        int language = ConfigManager.Language;
        try
        {
            var first = ConfigManager.Instance;
            ConfigManager.Language = 3;
            first.ServerBaseInfo = new ServerBaseInfo { apkResVersion = "1.0.2" };
            ConfigManager.Release();
            var second = ConfigManager.Instance;
            Assert.NotSame(first, second);
            Assert.Equal(3, ConfigManager.Language);
            // ServerBaseInfo belongs to the instance: the new manager has an object of its own,
            // whose version is still null.
            Assert.Null(second.ServerBaseInfo.apkResVersion);

            var root = new SceneObject("AppRoot");
            var init = second.Init(root);
            // Drives Init by hand to its end, ignoring what it yields, so no host frame is needed.
            while (init.MoveNext()) { }
            Assert.Same(root, second.SceneObject.Parent);
            second.Free();
            Assert.Null(second.SceneObject.Parent);
            Assert.True(_host.Capture.Contains("[ConfigManager] Init") && _host.Capture.Contains("[ConfigManager] Free"));
        }
        finally
        {
            ConfigManager.Language = language;
        }
    }

    private static IEnumerator RunToEnd(IEnumerator routine, Action then)
    {
        // Waits for the nested routine to finish, so the callback marks its completion and not its
        // start.
        yield return routine;
        then();
    }
}
