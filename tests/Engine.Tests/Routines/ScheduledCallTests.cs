/*
 * Checks delayed and repeating calls on a RoutineHost by running a headless world in 0.1 second
 * frames. Scheduled actions append their name, frame number and phase to a shared list, and the
 * tests compare that list with the exact frames expected. xUnit builds a new instance per test, so
 * each one starts with a fresh world and an empty list.
 */
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Routines;

public sealed class ScheduledCallTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });
    private readonly RoutineHost _owner;
    private readonly List<string> _calls = new();

    public ScheduledCallTests()
    {
        // The field initialiser has already created the host, so the object lands in its world.
        // The step below moves to frame 1, which is why a zero delay fires at frame 2.
        _owner = new SceneObject("owner").AddComponent<RoutineHost>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private Action Note(string name) => () => _calls.Add($"{name}@{_host.World.Time.FrameCount}:{_host.World.Phase}");

    [Fact]
    public void DelayedAndRepeatingCallsFireOnGameTimeAtTheRoutineStep()
    {
        _owner.Invoke(Note("once"), 0.3);
        _owner.Invoke(Note("now"), 0);
        _owner.InvokeRepeating(Note("tick"), 0.2, 0.2);
        Assert.True(_owner.IsInvoking());
        // Runs frames 2 to 7. Scheduled at frame 1, a 0.3 delay is three frames and lands on 4;
        // the repeating call lands on 3, 5 and 7.
        _host.RunFrames(6);

        Assert.Equal(
            ["now@2:Routines", "tick@3:Routines", "once@4:Routines", "tick@5:Routines", "tick@7:Routines"],
            _calls);
        Assert.True(_owner.IsInvoking());
    }

    [Fact]
    public void CancellingByActionOrAllAndDestroyingEndPendingCalls()
    {
        // Each Note call builds a new delegate, so both are kept in locals to pass the same
        // instance when scheduling, cancelling and querying.
        var keep = Note("keep");
        var drop = Note("drop");
        _owner.InvokeRepeating(keep, 0.1, 0.1);
        _owner.Invoke(drop, 0.1);
        _owner.CancelInvoke(drop);
        Assert.False(_owner.IsInvoking(drop));
        Assert.True(_owner.IsInvoking(keep));
        _host.Step();
        _owner.CancelInvoke();
        Assert.False(_owner.IsInvoking());
        _host.RunFrames(3);
        Assert.Equal(["keep@2:Routines"], _calls);

        _owner.InvokeRepeating(keep, 0.1, 0.1);
        _owner.Destroy();
        _host.RunFrames(3);
        // Destruction waits for the end of the frame, so the call due in that frame still runs.
        Assert.False(_owner.IsInvoking());
        Assert.Equal(["keep@2:Routines", "keep@6:Routines"], _calls);
    }

    [Fact]
    public void CallsGoOnWhileInactiveStopAtTimeScaleZeroAndSurviveTheirOwnExceptions()
    {
        int n = 0;
        _owner.InvokeRepeating(() => { n++; throw new InvalidOperationException("tick failed"); }, 0.1, 0.1);
        _owner.SceneObject.SetActive(false);
        _host.RunFrames(3);
        Assert.Equal(3, n);
        Assert.True(_host.Capture.Contains("RoutineHost.Invoke on 'owner'", LogLevel.Exception));

        // Frames still run at scale zero but game time stands still, so the count stays at 3.
        _host.World.Time.TimeScale = 0;
        _host.RunFrames(3);
        Assert.Equal(3, n);
    }

    [Fact]
    public void CallScheduledByACallWaitsForTheNextFrame()
    {
        _owner.Invoke(() => { Note("first")(); _owner.Invoke(Note("second"), 0); }, 0);
        _host.RunFrames(2);
        Assert.Equal(["first@2:Routines", "second@3:Routines"], _calls);
        // A zero delay with a zero interval is refused at the call itself, not when a frame runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => _owner.InvokeRepeating(Note("x"), 0, 0));
    }
}
