/*
 * Pins down when component hooks run and in which order, by stepping a headless world and reading
 * a journal that recorder components write to. Entries carry the object name, hook, frame and
 * phase, so a test can tell work done at once from work put off to a step of the frame. Tests
 * clear the journal after setup where creation hooks would be noise. The later tests cover hooks
 * that throw and the notifications sent to the whole world.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Scenes;

public sealed class ComponentLifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });

    private HookJournal Journal => HookJournal.For(_host.World);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void HooksRunInLifecycleOrderAcrossFrames()
    {
        var so = new SceneObject("a");
        var c = so.AddComponent<Recorder>();
        // Create and Enable run inside AddComponent, before any frame, hence frame 0. Start waits
        // for the first step.
        Assert.Equal(["a.Create@0", "a.Enable@0"], Journal.LinesWithFrames());

        _host.RunFrames(2);
        // Toggling Enabled between frames runs the hook at once, stamped with the last completed
        // frame. Frame 3 therefore adds no entry of its own, and the Enable that follows it still
        // reads 3.
        c.Enabled = false;
        _host.Step();
        c.Enabled = true;
        _host.Step();
        // Destroy is only a request here, so the component is alive until frame 5 ends and still
        // gets its Update and LateUpdate in that frame.
        so.Destroy();
        Assert.True(c.IsAlive);
        _host.Step();

        // Start appears once: enabling again before frame 4 leads straight to Update.
        Assert.Equal(
            [
                "a.Create@0", "a.Enable@0",
                "a.Start@1", "a.Update@1", "a.LateUpdate@1", "a.Update@2", "a.LateUpdate@2",
                "a.Disable@2",
                "a.Enable@3", "a.Update@4", "a.LateUpdate@4",
                "a.Update@5", "a.LateUpdate@5", "a.Disable@5", "a.Destroy@5",
            ],
            Journal.LinesWithFrames());
        Assert.False(c.IsAlive);
        Assert.False(so.IsAlive);
    }

    [Fact]
    public void ComponentOnAnInactiveObjectWaitsForActivationBeforeAnyHook()
    {
        var so = new SceneObject("a");
        so.SetActive(false);
        var c = so.AddComponent<Recorder>();
        _host.RunFrames(2);
        Assert.Empty(Journal.Entries);

        // Activation runs the delayed Create and Enable immediately, stamped 2 because two frames
        // have passed. Start follows in frame 3.
        so.SetActive(true);
        _host.Step();
        Assert.Equal(["a.Create@2", "a.Enable@2", "a.Start@3", "a.Update@3", "a.LateUpdate@3"], Journal.LinesWithFrames());

        // Never created, so never destroyed-with-hooks: OnDestroy is only for components that got OnCreate.
        var idle = new SceneObject("b");
        idle.SetActive(false);
        idle.AddComponent<Recorder>();
        idle.DestroyImmediate();
        Assert.DoesNotContain(Journal.Entries, e => e.Who == "b");
        Assert.True(c.IsAlive);
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsNextFrameAndOneDisabledMidPassIsSkipped()
    {
        // Creation order matters: first updates before victim, so it can disable victim ahead of
        // victim's turn in the same pass.
        var first = new SceneObject("first").AddComponent<Recorder>();
        var victim = new SceneObject("victim").AddComponent<Recorder>();
        _host.Step();
        Journal.Clear();

        // Runs inside first's Update of frame 2 and clears itself so that frame 3 is undisturbed.
        // The new object gets Create and Enable on the spot but no Start or LateUpdate until frame
        // 3.
        first.OnUpdateAction = self =>
        {
            victim.Enabled = false;
            new SceneObject("late").AddComponent<Recorder>();
            self.OnUpdateAction = null;
        };
        _host.RunFrames(2);

        // No victim.Update@2 shows that the pass checks the enabled state when it reaches a
        // component. In frame 3 late.Start precedes first.Update, so starting is a separate pass
        // ahead of all updates.
        Assert.Equal(
            [
                "first.Update@2", "victim.Disable@2", "late.Create@2", "late.Enable@2", "first.LateUpdate@2",
                "late.Start@3", "first.Update@3", "late.Update@3", "first.LateUpdate@3", "late.LateUpdate@3",
            ],
            Journal.LinesWithFrames());
    }

    [Fact]
    public void DestroyRequestedInAFrameTakesEffectAtItsDestructionStep()
    {
        var doomed = new SceneObject("doomed");
        var recorder = doomed.AddComponent<Recorder>();
        var child = new SceneObject("child");
        child.SetParent(doomed);
        var childRecorder = child.AddComponent<Recorder>();
        var watcher = new SceneObject("watcher").AddComponent<Recorder>();
        _host.Step();

        bool aliveInLateUpdate = false, foundInLateUpdate = false;
        recorder.OnUpdateAction = self => self.SceneObject.Destroy();
        // Samples the state after the request was made in Update but before the destruction step.
        // The object must still be alive, flagged and findable at that point.
        watcher.OnLateUpdateAction = _ =>
        {
            aliveInLateUpdate = recorder.IsAlive && recorder.SceneObject.IsDestroyRequested;
            foundInLateUpdate = _host.World.FindComponents<Recorder>().Contains(recorder);
        };
        _host.Step();

        Assert.True(aliveInLateUpdate);
        Assert.True(foundInLateUpdate);
        Assert.False(recorder.IsAlive);
        Assert.False(childRecorder.IsAlive);
        Assert.Empty(doomed.Children);
        var destroys = Journal.Entries.Where(e => e.What is "Disable" or "Destroy").ToList();
        // The whole subtree is disabled before anything in it is destroyed, with the parent ahead
        // of the child in both rounds. An OnDestroy hook thus runs when its relatives are already
        // disabled.
        Assert.Equal(["doomed.Disable", "child.Disable", "doomed.Destroy", "child.Destroy"], destroys.Select(e => $"{e.Who}.{e.What}"));
        Assert.All(destroys, e => Assert.Equal((2, FramePhase.Destruction), (e.Frame, e.Phase)));
        Assert.Equal([watcher], _host.World.FindComponents<Recorder>());
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObjectAndItsOtherComponents()
    {
        var so = new SceneObject("a");
        var doomed = so.AddComponent<Recorder>();
        var kept = so.AddComponent<RoutineHost>();
        doomed.Destroy();
        // An object must keep its transform, so this request is refused with a logged error while
        // the recorder's removal goes through.
        so.Transform.Destroy();
        _host.Step();

        Assert.False(doomed.IsAlive);
        Assert.True(so.IsAlive);
        Assert.Equal([so.Transform, kept], so.Components);
        Assert.True(_host.Capture.Contains("Cannot remove the transform", LogLevel.Error));
    }

    /// <summary>
    /// Fails in both hooks. OnUpdate writes its journal entry before throwing, so the number of
    /// attempts can be counted.
    /// </summary>
    private sealed class Thrower : Recorder
    {
        protected internal override void OnStart() => throw new InvalidOperationException("start failed");
        protected internal override void OnUpdate()
        {
            Note("Update");
            throw new InvalidOperationException("update failed");
        }
    }

    [Fact]
    public void ExceptionInAHookIsLoggedAndTheFrameGoesOn()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>();
        _host.RunFrames(2);

        // The name LateUpdate also ends with Update, so those entries have to be filtered out.
        Assert.Equal(["good.Update", "good.Update"], Journal.Lines("good").Where(l => l.EndsWith("Update") && !l.Contains("Late")));
        // Two entries in two frames: neither the failed Start nor the failed first Update stops
        // later updates.
        Assert.Equal(2, Journal.Lines("bad").Count(l => l == "bad.Update"));
        var errors = _host.Capture.AtLeast(LogLevel.Exception);
        // The log text must name the component type, hook and object along with the exception
        // message; the next check also looks for a stack trace line.
        Assert.Contains(errors, e => e.Message.Contains("Thrower.OnStart on 'bad'") && e.Message.Contains("start failed"));
        Assert.Contains(errors, e => e.Message.Contains("Thrower.OnUpdate on 'bad'") && e.Message.Contains("at Lantern.Engine.Tests"));
    }

    [Fact]
    public void RethrowSwitchLetsAHookExceptionEscapeTheFrame()
    {
        // Created before the object below, because new objects join the world of the latest host
        // on this thread. With the switch on, the first exception, from OnStart, leaves Step
        // instead of being logged and passed over.
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        new SceneObject("bad").AddComponent<Thrower>();
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("start failed", e.Message);
    }

    [Fact]
    public void FocusPauseAndQuitReachRunningComponentsOnly()
    {
        new SceneObject("on").AddComponent<Recorder>();
        var off = new SceneObject("off");
        off.AddComponent<Recorder>();
        off.SetActive(false);
        var disabled = new SceneObject("disabled").AddComponent<Recorder>();
        disabled.Enabled = false;
        _host.Step();
        // Drops the creation, start and update entries, leaving just what the notifications cause.
        Journal.Clear();

        _host.World.NotifyFocus(false);
        _host.World.NotifyPause(true);
        _host.World.Quit();
        // Step returns false once quitting. The second call checks that this holds and that the
        // Quit hook is not repeated; no Update entries appear either.
        Assert.False(_host.Step());
        Assert.False(_host.Step());

        Assert.Equal(["on.Focus:False", "on.Pause:True", "on.Quit"], Journal.Lines());
        Assert.False(_host.World.HasFocus);
        Assert.True(_host.World.IsPaused && _host.World.IsQuitting);
    }
}
