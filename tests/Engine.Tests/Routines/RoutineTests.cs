/*
 * Pins down when routines resume, stop and fail, frame by frame. Each test starts enumerators on a
 * RoutineHost in a headless world, advances frames of 0.1 seconds by default, and compares log
 * entries of the form name:step@frame. Starting a routine runs its first step at once, so tests
 * often step one frame beforehand to begin at frame 1. Exceptions are captured by the host's log
 * here; only one test builds a second host that rethrows them.
 */
using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, because the owner made there needs a world to
    /// join. xUnit builds a new instance for each test case, so frame count and log start fresh.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });
    private readonly List<string> _log = new();
    private readonly RoutineHost _owner;

    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<RoutineHost>();
    }

    public void Dispose() => _host.Dispose();

    private int Frame => _host.World.Time.FrameCount;

    private void Note(string what) => _log.Add($"{what}@{Frame}");

    /// <summary>
    /// Logs step 0 on starting and step i + 1 after the yield at index i resumes. Pass no yields or
    /// at least two nulls: a lone null would bind as the array itself, and reading its length would
    /// throw.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] yields)
    {
        Note(name + ":0");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            Note($"{name}:{i + 1}");
        }
    }

    [Fact]
    public void FirstStepRunsBeforeTheStarterGoesOnAndNullResumesNextFrame()
    {
        _host.Step();
        var handle = _owner.StartRoutine(Steps("r", null, null));
        _log.Add("after start");
        _host.RunFrames(3);

        // Step 0 is logged before "after start", so it ran inside StartRoutine. The two nulls then
        // cost one frame each, ending in frame 3.
        Assert.Equal(["r:0@1", "after start", "r:1@2", "r:2@3"], _log);
        Assert.False(handle.IsRunning);
        Assert.Equal(0, _host.World.Routines.RunningCount);
    }

    /// <summary>
    /// Waits round up to whole frames: at 0.3 seconds, three frames reach only 0.9, so 1.0 takes
    /// four. Zero seconds still costs a frame. Adding 0.1 ten times in doubles falls just short of
    /// 1, yet ten frames must be enough.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1.0, 10)]
    [InlineData(1.0 / 60, 1.0, 60)]
    [InlineData(0.25, 0.2, 1)]
    [InlineData(0.3, 1.0, 4)]
    [InlineData(0.1, 0.0, 1)]
    public void WaitOfSecondsResumesAtTheFirstFrameThatReachesTheTime(double frame, double seconds, int expectedFrames)
    {
        _host.FrameDuration = frame;
        _host.Step();
        int started = Frame;
        var handle = _owner.StartRoutine(Steps("w", new WaitSeconds(seconds)));
        // The limit of 1000 frames turns a wait that does not end into a failure instead of a
        // hang.
        Assert.True(_host.RunUntil(() => !handle.IsRunning, 1000));
        Assert.Equal($"w:1@{started + expectedFrames}", _log[^1]);
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeWaitsButNotRealTimeWaits()
    {
        _host.Step();
        var game = _owner.StartRoutine(Steps("game", new WaitSeconds(0.5)));
        var real = _owner.StartRoutine(Steps("real", new WaitRealSeconds(0.5)));
        _host.World.Time.TimeScale = 0;
        _host.RunFrames(20);
        Assert.True(game.IsRunning);
        Assert.False(real.IsRunning);
        // Game time stands at the 0.1 of the first frame, while the 20 frames since then amount to
        // 2 real seconds.
        Assert.Equal(0.1, _host.World.Time.GameTime, 9);

        _host.World.Time.TimeScale = 2;
        // At double speed a frame adds 0.2, so two frames give 0.4 of the 0.5 needed and the third
        // passes it. That is frame 1 + 20 + 3 = 24.
        _host.RunFrames(2);
        Assert.True(game.IsRunning);
        _host.Step();
        Assert.False(game.IsRunning);
        Assert.Equal("game:1@24", _log[^1]);
    }

    [Fact]
    public void EndOfFrameResumesAfterTheLateHooksAndBeforeDestructionInTheSameFrame()
    {
        var phases = new List<(string, FramePhase, int)>();
        var doomed = new SceneObject("doomed").AddComponent<Recorder>();
        _host.Step();
        bool aliveAtEndOfFrame = false;
        IEnumerator R()
        {
            phases.Add(("start", _host.World.Phase, Frame));
            // Destroy only marks the object here; it is still alive when the routine resumes at
            // the end of this frame.
            doomed.SceneObject.Destroy();
            yield return WaitEndOfFrame.Instance;
            phases.Add(("resumed", _host.World.Phase, Frame));
            aliveAtEndOfFrame = doomed.IsAlive;
            // Waiting again from within the end-of-frame phase leads to the next frame's end, not
            // back into the current one.
            yield return WaitEndOfFrame.Instance;
            phases.Add(("again", _host.World.Phase, Frame));
        }
        // The action clears itself first, so the routine starts just once, and does so during the
        // Update phase of frame 2.
        doomed.OnUpdateAction = _ => { doomed.OnUpdateAction = null; _owner.StartRoutine(R()); };
        _host.RunFrames(2);

        Assert.Equal([("start", FramePhase.Update, 2), ("resumed", FramePhase.EndOfFrame, 2), ("again", FramePhase.EndOfFrame, 3)], phases);
        Assert.True(aliveAtEndOfFrame);
        Assert.False(doomed.IsAlive);
    }

    [Fact]
    public void PhysicsStepWaitsResumeAfterEachFixedStep()
    {
        _host.World.Time.FixedStep = 0.05;
        _host.Step();
        var phases = new List<FramePhase>();
        IEnumerator R()
        {
            // Four waits at two fixed steps per frame take exactly the two frames that are run.
            for (int i = 0; i < 4; i++)
            {
                yield return WaitPhysicsStep.Instance;
                phases.Add(_host.World.Phase);
                Note("physics");
            }
        }
        _owner.StartRoutine(R());
        _host.RunFrames(2);

        // Two fixed steps of 0.05 s fit in each 0.1 s frame.
        Assert.Equal(["physics@2", "physics@2", "physics@3", "physics@3"], _log);
        Assert.All(phases, p => Assert.Equal(FramePhase.FixedSteps, p));
    }

    [Fact]
    public void YieldedEnumeratorRunsAtOnceAndTheParentResumesInTheFrameItEnds()
    {
        _host.Step();
        IEnumerator Parent()
        {
            Note("parent:0");
            // The child's first step runs in frame 1 without a wait. Its two nulls end it in frame
            // 3, where the parent goes on too.
            yield return Steps("child", null, null);
            Note("parent:1");
        }
        _owner.StartRoutine(Parent());
        _host.RunFrames(3);

        Assert.Equal(["parent:0@1", "child:0@1", "child:1@2", "child:2@3", "parent:1@3"], _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void YieldedRoutineHandleResumesTheParentAsSoonAsTheChildFinishes(bool childStartedFirst)
    {
        _host.Step();
        RoutineHandle? child = null;
        IEnumerator Parent()
        {
            Note("parent:0");
            // Keeps a child that was started beforehand and starts one only if there is none, so
            // both cases share this body.
            child ??= _owner.StartRoutine(Steps("child", null, WaitEndOfFrame.Instance));
            yield return child;
            Note("parent:1");
        }
        // A child started before its parent sits ahead of it in the queues; one started later sits behind.
        if (childStartedFirst) child = _owner.StartRoutine(Steps("child", null, WaitEndOfFrame.Instance));
        _owner.StartRoutine(Parent());
        _host.RunFrames(3);

        // Only the first two entries depend on who starts first. The child finishes at the end of
        // frame 2, and the parent must resume in that same frame from either queue position.
        var expected = childStartedFirst
            ? new[] { "child:0@1", "parent:0@1", "child:1@2", "child:2@2", "parent:1@2" }
            : new[] { "parent:0@1", "child:0@1", "child:1@2", "child:2@2", "parent:1@2" };
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void OperationWaitResumesAtTheFirstRoutineStepThatSeesItDone()
    {
        var op = new ManualOperation();
        _host.Step();
        var handle = _owner.StartRoutine(Steps("op", op));
        _host.RunFrames(3);
        Assert.True(handle.IsRunning);
        // Set between frames 4 and 5, so the routine first sees it in frame 5.
        op.IsDone = true;
        _host.Step();
        Assert.Equal(["op:0@1", "op:1@5"], _log);

        // Already done when yielded: still resumes only in the next frame.
        var done = new ManualOperation { IsDone = true };
        _owner.StartRoutine(Steps("done", done));
        _host.Step();
        // Skips the two entries of the first operation. Started in frame 5, the finished one still
        // waits until frame 6.
        Assert.Equal(["done:0@5", "done:1@6"], _log.Skip(2));
    }

    [Fact]
    public void WaitUntilChecksItsConditionEachFrame()
    {
        int ticks = 0;
        _host.Step();
        // The condition counts its own calls. It is first asked in the frame after the yield, so
        // the third call falls in frame 4, and once true it is not asked again.
        var handle = _owner.StartRoutine(Steps("u", new WaitUntil(() => ++ticks == 3)));
        _host.RunFrames(5);
        Assert.False(handle.IsRunning);
        Assert.Equal("u:1@4", _log[^1]);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void StoppingEndsRoutinesAndRunsTheirFinallyBlocksInnermostFirst()
    {
        IEnumerator Inner()
        {
            try { while (true) yield return null; }
            finally { _log.Add("inner finally"); }
        }
        IEnumerator Outer(string name)
        {
            try { yield return Inner(); }
            finally { _log.Add(name + " finally"); }
        }
        var a = _owner.StartRoutine(Outer("a"));
        var b = _owner.StartRoutine(Outer("b"));
        var c = _owner.StartRoutine(Outer("c"));
        // Kept in a variable because a routine can be stopped by its enumerator as well as by its
        // handle.
        var body = Outer("d");
        var d = _owner.StartRoutine(body);
        _host.Step();

        _owner.StopRoutine(b);
        _owner.StopRoutine(body);
        // The finally blocks have already run when StopRoutine returns, the nested enumerator's
        // before that of the one that yielded it.
        Assert.Equal(["inner finally", "b finally", "inner finally", "d finally"], _log);
        _owner.StopAllRoutines();
        // Skips the four entries of b and d and ignores the inner ones. What remains shows the
        // routine started last being stopped first.
        Assert.Equal(["c finally", "a finally"], _log.Skip(4).Where(l => l != "inner finally"));
        Assert.False(a.IsRunning || b.IsRunning || c.IsRunning || d.IsRunning);
        Assert.Equal(0, _host.World.Routines.RunningCount);

        // Handles of another component's routines are not this component's to stop.
        var other = new SceneObject("other").AddComponent<RoutineHost>();
        var foreign = other.StartRoutine(Inner());
        _owner.StopRoutine(foreign);
        Assert.True(foreign.IsRunning);
    }

    [Fact]
    public void RoutineThatStopsItselfEndsAfterItsStepAndItsFinallyRuns()
    {
        RoutineHandle? self = null;
        IEnumerator R()
        {
            try
            {
                // StartRoutine runs the first step before it returns, so self is still null until
                // then. This yield delays its use to a later step.
                yield return null;
                // Stopping the running routine does not cut its step short: the code goes on to
                // the next yield, and only then does the finally block run.
                _owner.StopRoutine(self);
                _log.Add("rest of step");
                yield return null;
                _log.Add("never");
            }
            finally { _log.Add("finally"); }
        }
        self = _owner.StartRoutine(R());
        _host.RunFrames(3);
        Assert.Equal(["rest of step", "finally"], _log);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void DeactivatingOrDestroyingEndsAComponentsRoutinesButDisablingDoesNot()
    {
        _host.Step();
        var running = _owner.StartRoutine(Steps("r", null, null, null, null));
        // A disabled component's routines keep advancing, as the entry for frame 2 shows.
        _owner.Enabled = false;
        _host.Step();
        Assert.True(running.IsRunning);
        Assert.Equal("r:1@2", _log[^1]);

        _owner.SceneObject.SetActive(false);
        // Deactivation ends the routine at once, without waiting for a frame.
        Assert.False(running.IsRunning);
        // An inactive owner still gets a handle back, but one that is not running. The
        // enumerator's first step is not executed and a warning is logged.
        var refused = _owner.StartRoutine(Steps("refused"));
        Assert.False(refused.IsRunning);
        Assert.DoesNotContain("refused:0@2", _log);
        Assert.True(_host.Capture.Contains("Routine not started", LogLevel.Warning));

        _owner.SceneObject.SetActive(true);
        var second = _owner.StartRoutine(Steps("s", null, null));
        _owner.Destroy();
        // Destruction is deferred, so the routine lives on until the next frame has carried it
        // out.
        Assert.True(second.IsRunning);
        _host.Step();
        Assert.False(second.IsRunning);
        Assert.Equal(0, _host.World.Routines.RunningCount);
    }

    [Fact]
    public void ExceptionInARoutineEndsItAndOtherRoutinesGoOn()
    {
        IEnumerator Failing()
        {
            // Puts the throw into a frame, so that the host handles it and StartRoutine itself
            // returns normally.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var bad = _owner.StartRoutine(Failing());
        var good = _owner.StartRoutine(Steps("good", null, null));
        _host.RunFrames(2);

        Assert.False(bad.IsRunning);
        Assert.False(good.IsRunning);
        Assert.True(_host.Capture.Contains("boom", LogLevel.Exception));

        // The newest host supplies the current world, so the object made next belongs to this one
        // and not to _host.
        using var strict = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var owner = new SceneObject("o").AddComponent<RoutineHost>();
        owner.StartRoutine(Failing());
        Assert.Throws<InvalidOperationException>(() => strict.Step());
    }

    /// <summary>
    /// Fails when it is polled, not when it is yielded, so the exception arises in the waiting code
    /// and not in the routine's body.
    /// </summary>
    private sealed class BrokenOperation : IAsyncOperation
    {
        public bool IsDone => throw new InvalidOperationException("operation broke");
        public float Progress => 0;
    }

    [Fact]
    public void FailingWaitEndsOnlyTheRoutineThatWaits()
    {
        _host.Step();
        var onOperation = _owner.StartRoutine(Steps("op", new BrokenOperation()));
        var onCondition = _owner.StartRoutine(Steps("until", new WaitUntil(() => throw new InvalidOperationException("condition broke"))));
        var bystander = _owner.StartRoutine(Steps("bystander", null, null));
        // Destroyed along with the failing waits to show that the frame still gets as far as its
        // destruction phase.
        var doomed = new SceneObject("doomed");
        doomed.Destroy();
        _host.RunFrames(2);

        Assert.False(onOperation.IsRunning || onCondition.IsRunning || bystander.IsRunning);
        Assert.Equal("bystander:2@3", _log[^1]);
        Assert.False(doomed.IsAlive);
        Assert.True(_host.Capture.Contains("operation broke", LogLevel.Exception));
        Assert.True(_host.Capture.Contains("condition broke", LogLevel.Exception));
    }

    [Fact]
    public void RoutinesWaitingOnEachOtherAreBrokenUpWithAnError()
    {
        RoutineHandle? a = null, b = null;
        // Takes a function because b is still null when a is started. The first yield delays the
        // call until both handles are assigned.
        IEnumerator WaitFor(Func<RoutineHandle?> other)
        {
            yield return null;
            yield return other();
            _log.Add("resumed");
        }
        a = _owner.StartRoutine(WaitFor(() => b));
        b = _owner.StartRoutine(WaitFor(() => a));
        _host.RunFrames(3);

        Assert.True(_host.Capture.Contains("waited on itself", LogLevel.Error));
        Assert.False(b.IsRunning);
        Assert.False(a.IsRunning);
        // One routine is ended to break the circle, which lets the one waiting on it resume, so
        // the entry appears once and not twice.
        Assert.Equal(["resumed"], _log);
    }

    [Fact]
    public void WorldLevelRoutinesRunWithoutAnOwner()
    {
        _host.Step();
        var handle = _host.World.Routines.Start(Steps("world", new WaitSeconds(0.2)));
        Assert.Null(handle.Owner);
        _host.RunFrames(2);
        // The first step runs at once here as well, and 0.2 seconds from frame 1 are two frames of
        // 0.1, ending in frame 3.
        Assert.Equal(["world:0@1", "world:1@3"], _log);
    }
}
