/*
 * Verifies how scenes are requested, loaded, replaced and kept, using a headless world whose build
 * list holds three scenes made in code. A load request is queued and carried out in the scene load
 * step of a later or current frame, so tests make a request, step the host and then inspect the
 * returned operation. Each built scene holds one recorder object, which lets the journal show when
 * scenes are created and torn down. Most tests step once first to get the initial scene in place.
 */
using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    private readonly HeadlessHost _host;

    public SceneManagerTests()
    {
        // Order matters: entry 0 is loaded by the first step, tests load Main by index 2, and an
        // index outside 0 to 2 is invalid. Each object is named after its scene in lower case,
        // which the journal checks rely on.
        _host = new HeadlessHost(new HeadlessOptions
        {
            FrameDuration = 0.1,
            BuildList =
            [
                new SceneEntry("Loader", new ActionSceneSource(_ => new SceneObject("loader").AddComponent<Recorder>())),
                new SceneEntry("Launcher", new ActionSceneSource(_ => new SceneObject("launcher").AddComponent<Recorder>())),
                new SceneEntry("Main", new ActionSceneSource(_ => new SceneObject("main").AddComponent<Recorder>())),
            ],
        });
    }

    public void Dispose() => _host.Dispose();

    private SceneManager Scenes => _host.World.Scenes;
    private HookJournal Journal => HookJournal.For(_host.World);

    [Fact]
    public void FirstSceneOfTheBuildIsLoadedInTheFirstFrameAndBecomesActive()
    {
        // Before the first step there is already an active scene, so objects can be created
        // without any load.
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);
        _host.Step();
        Assert.Equal(("Loader", 0), (Scenes.ActiveScene.Name, Scenes.ActiveScene.BuildIndex));
        Assert.Equal(["loader.Create@1", "loader.Enable@1"], Journal.LinesWithFrames());
        Assert.Equal(FramePhase.SceneLoad, Journal.Entries[0].Phase);

        // Objects of a freshly loaded scene take part from the next frame.
        _host.Step();
        // Skips the Create and Enable entries of frame 1. The objects missed that frame's Start
        // and Update because loading comes after them.
        Assert.Equal(["loader.Start@2", "loader.Update@2", "loader.LateUpdate@2"], Journal.LinesWithFrames().Skip(2));
    }

    [Fact]
    public void LoadRequestedInAFrameTakesEffectAtItsSceneLoadStepAndRunsFromTheNextFrame()
    {
        _host.Step();
        var loader = _host.World.FindComponent<Recorder>()!;
        string? sceneAtLateUpdate = null;
        SceneLoadOperation? op = null;
        // Makes the request during Update and swaps in a LateUpdate probe, so the active scene is
        // read between the request and the load step. The probe uses ??= to keep its first
        // reading.
        loader.OnUpdateAction = self =>
        {
            self.OnUpdateAction = null;
            op = Scenes.LoadScene("Launcher");
            self.OnLateUpdateAction = _ => sceneAtLateUpdate ??= Scenes.ActiveScene.Name;
        };
        _host.Step();

        Assert.Equal("Loader", sceneAtLateUpdate);
        Assert.True(op!.IsDone);
        Assert.Equal("Launcher", Scenes.ActiveScene.Name);
        Assert.Same(Scenes.ActiveScene, op.Scene);
        Assert.Equal(["Launcher"], Scenes.LoadedScenes.Select(s => s.Name));
        // Frame 1 entries come from the first load and are left out. What remains shows the old
        // scene disabled and destroyed before the new scene's objects are created, all within one
        // load step.
        var frame2 = Journal.Entries.Where(e => e.Frame == 2).Select(e => $"{e.Who}.{e.What}:{e.Phase}");
        Assert.Equal(
            ["loader.Start:Start", "loader.Update:Update", "loader.LateUpdate:LateUpdate", "loader.Disable:SceneLoad", "loader.Destroy:SceneLoad",
             "launcher.Create:SceneLoad", "launcher.Enable:SceneLoad"],
            frame2);
        _host.Step();
        Assert.Contains("launcher.Start@3", Journal.LinesWithFrames());
    }

    [Fact]
    public void AdditiveLoadKeepsTheLoadedScenesAndTheActiveOne()
    {
        _host.Step();
        var op = Scenes.LoadScene(2, LoadSceneMode.Additive);
        // The request alone changes nothing; the operation completes during the next step.
        Assert.False(op.IsDone);
        _host.Step();

        Assert.Equal(["Loader", "Main"], Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Loader", Scenes.ActiveScene.Name);
        Assert.Equal("main", Assert.Single(op.Scene!.RootObjects).Name);

        // New objects go to the active scene, which an additive load leaves as Loader. After
        // SetActiveScene the same constructor puts them into Main.
        var created = new SceneObject("made later");
        Assert.Same(Scenes.ActiveScene, created.Scene);
        Assert.True(Scenes.SetActiveScene(op.Scene));
        Assert.Same(op.Scene, new SceneObject("into main").Scene);

        // Components are found in every loaded scene.
        Assert.Equal(["loader", "main"], _host.World.FindComponents<Recorder>().Select(r => r.Name).Order());
    }

    [Fact]
    public void PersistentObjectsSurviveASceneLoadAndKeepRunning()
    {
        _host.Step();
        var keeper = new SceneObject("keeper");
        var child = new SceneObject("keeper child");
        child.SetParent(keeper);
        var kept = child.AddComponent<Recorder>();
        // Marking a child makes its parent persistent too, as both flags checked below show.
        // Otherwise unloading the parent's scene would take the child with it.
        child.MarkPersistent();
        var dropped = new SceneObject("dropped").AddComponent<Recorder>();

        Scenes.LoadScene("Main");
        // Frame 2 performs the load and destroys the unmarked object. Frame 3 shows that the kept
        // component still gets updates afterwards.
        _host.RunFrames(2);

        Assert.True(kept.IsAlive && keeper.IsPersistent && child.IsPersistent);
        Assert.False(dropped.IsAlive);
        Assert.Same(kept, _host.World.FindComponents<Recorder>().Single(r => r.Name == "keeper child"));
        Assert.Contains("keeper child.Update@3", Journal.LinesWithFrames());
        Assert.DoesNotContain(Journal.Lines("keeper child"), l => l.EndsWith("Destroy"));
    }

    [Fact]
    public void LoadRequestedWhileLoadingWaitsForTheNextFrame()
    {
        _host.Step();
        SceneLoadOperation? chained = null;
        // The source asks for another scene while its own is being loaded. That request must queue
        // for the next frame, not nest inside the running load, so Chain is active for one frame
        // with one load pending.
        Scenes.RegisterSource("Chain", new ActionSceneSource(_ => chained = Scenes.LoadScene("Main")));
        Scenes.LoadScene("Chain");
        _host.Step();

        Assert.Equal("Chain", Scenes.ActiveScene.Name);
        Assert.False(chained!.IsDone);
        Assert.Equal(1, Scenes.PendingLoadCount);
        _host.Step();
        Assert.Equal("Main", Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    [InlineData(null, -1)]
    public void UnknownScenesFailTheOperationAndChangeNothing(string? name, int index)
    {
        _host.Step();
        // A null name selects the overload taking an index, so the -1 beside "Nowhere" is unused.
        // The other rows try an index past the end and one below zero.
        var op = name != null ? Scenes.LoadScene(name) : Scenes.LoadScene(index);
        _host.Step();

        // Failure also counts as done, so code waiting on the operation is released and must look
        // at Error or Scene to tell the outcome.
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.NotNull(op.Error);
        Assert.True(_host.Capture.Contains("couldn't be loaded", LogLevel.Error));
        Assert.Equal("Loader", Scenes.ActiveScene.Name);
        Assert.True(_host.World.FindComponent<Recorder>()!.IsAlive);
    }

    [Fact]
    public void RoutineWaitingOnALoadResumesInTheFrameAfterIt()
    {
        _host.Step();
        var owner = new SceneObject("owner");
        // Loading Main replaces the scene this object was created in. Without the mark the object
        // and its running routine would go with it.
        owner.MarkPersistent();
        var frames = new List<(int, string)>();
        IEnumerator R()
        {
            yield return Scenes.LoadSceneAsync("Main");
            frames.Add((_host.World.Time.FrameCount, Scenes.ActiveScene.Name));
        }
        owner.AddComponent<RoutineHost>().StartRoutine(R());
        _host.RunFrames(3);
        // The load completes in frame 2 and the routine continues in frame 3, once, with Main
        // already active.
        Assert.Equal([(3, "Main")], frames);
    }

    [Fact]
    public void HeldBackLoadWaitsWithTheLoadsBehindItUntilActivationIsAllowed()
    {
        _host.Step();
        var held = Scenes.LoadSceneAsync("Launcher");
        // Must be set before the next step, which would otherwise complete the load.
        held.AllowSceneActivation = false;
        var behind = Scenes.LoadSceneAsync("Main", LoadSceneMode.Additive);
        _host.RunFrames(3);
        // Loads finish in request order, so the additive one waits although nothing holds it back
        // itself. Progress rests at 0.9 while activation is withheld.
        Assert.False(held.IsDone || behind.IsDone);
        Assert.Equal(0.9f, held.Progress);

        held.AllowSceneActivation = true;
        _host.Step();
        Assert.True(held.IsDone && behind.IsDone);
        // One step completes both in order: Launcher replaces Loader, then Main is added beside
        // it. The reverse order would have unloaded Main again.
        Assert.Equal(["Launcher", "Main"], Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void FailingLoadHandlersAreLoggedAndTheOtherLoadsOfTheFrameGoOn()
    {
        _host.Step();
        // This handler throws for both loads, while the completion handler below belongs to the
        // first operation alone.
        Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("handler broke");
        var first = Scenes.LoadScene("Launcher");
        first.Completed += _ => throw new InvalidOperationException("completion broke");
        var second = Scenes.LoadScene("Main", LoadSceneMode.Additive);
        var renderer = (Lantern.Engine.Rendering.NullRenderer)_host.World.Renderer;
        int drawn = renderer.FramesDrawn;
        _host.Step();

        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal(["Launcher", "Main"], Scenes.LoadedScenes.Select(s => s.Name));
        // Exactly one more drawn frame shows that the exceptions did not cut the frame short after
        // the load step.
        Assert.Equal(drawn + 1, renderer.FramesDrawn);
        Assert.True(_host.Capture.Contains("handler broke", LogLevel.Exception));
        Assert.True(_host.Capture.Contains("completion broke", LogLevel.Exception));
    }

    [Fact]
    public void FailingSceneSourceIsLoggedAndTheSceneStillLoads()
    {
        _host.Step();
        // Throws after creating one object. That object stays in the scene, and the operation
        // still completes with a usable Scene.
        Scenes.RegisterSource("Broken", new ActionSceneSource(_ =>
        {
            new SceneObject("half");
            throw new FormatException("bad scene file");
        }));
        var op = Scenes.LoadScene("Broken");
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(["half"], op.Scene!.RootObjects.Select(o => o.Name));
        Assert.True(_host.Capture.Contains("bad scene file", LogLevel.Exception));
    }
}
