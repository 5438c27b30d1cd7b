using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Routines;

/// <summary>
/// Runs the frame routines of one world. A routine steps until it yields something to wait on; it is
/// then kept in exactly one of three queues (general waits, end of frame, physics step) until the frame
/// step that resumes it. Queues are double-buffered, so a routine that yields again while being resumed
/// waits for the next round, and the steady state allocates nothing.
/// </summary>
public sealed class RoutineScheduler
{
    // Floating-point sums of frame durations drift a little; a wait of 1 s must not take an extra frame.
    private const double TimeEpsilon = 1e-9;

    private List<RoutineHandle> _waiting = new();
    private List<RoutineHandle> _waitingSwap = new();
    private List<RoutineHandle> _endOfFrame = new();
    private List<RoutineHandle> _endOfFrameSwap = new();
    private List<RoutineHandle> _physics = new();
    private List<RoutineHandle> _physicsSwap = new();

    internal RoutineScheduler(World world)
    {
        World = world;
    }

    internal World World { get; }

    /// <summary>Routines started and not yet ended.</summary>
    public int RunningCount { get; private set; }

    /// <summary>
    /// Starts a routine and runs its first step before returning. With an <paramref name="owner"/>, the
    /// routine also ends when that component is disabled, deactivated or destroyed.
    /// </summary>
    public RoutineHandle Start(IEnumerator body, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var handle = new RoutineHandle(this, body, owner);
        RunningCount++;
        owner?.RoutineStarted(handle);
        Advance(handle);
        return handle;
    }

    /// <summary>Ends every routine of this world (used when the world shuts down).</summary>
    public void StopAll()
    {
        StopList(_waiting);
        StopList(_endOfFrame);
        StopList(_physics);
    }

    internal void Ended() => RunningCount--;

    /// <summary>Frame step 7: resumes routines whose wait is over (never in the frame the wait began).</summary>
    internal void ResumeWaiting()
    {
        var batch = _waiting;
        _waiting = _waitingSwap;
        _waitingSwap = batch;
        int frame = World.Time.FrameCount;
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
            {
                var h = batch[i];
                if (!h.IsRunning) continue;
                if (IsReady(h, frame)) Advance(h);
                else _waiting.Add(h);
            }
        }
        finally
        {
            // Only reached with entries left when an exception is rethrown; keep the untouched ones.
            for (i++; i < batch.Count; i++) if (batch[i].IsRunning) _waiting.Add(batch[i]);
            batch.Clear();
        }
    }

    /// <summary>Frame step 9.</summary>
    internal void ResumeEndOfFrame() => ResumeAll(ref _endOfFrame, ref _endOfFrameSwap);

    /// <summary>After every fixed step.</summary>
    internal void ResumePhysics() => ResumeAll(ref _physics, ref _physicsSwap);

    private void ResumeAll(ref List<RoutineHandle> queue, ref List<RoutineHandle> swap)
    {
        var batch = queue;
        queue = swap;
        swap = batch;
        var next = queue;
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
                if (batch[i].IsRunning) Advance(batch[i]);
        }
        finally
        {
            for (i++; i < batch.Count; i++) if (batch[i].IsRunning) next.Add(batch[i]);
            batch.Clear();
        }
    }

    private bool IsReady(RoutineHandle h, int frame)
    {
        if (frame < h.ReadyFrame) return false;
        switch (h.Wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.GameSeconds:
                return World.Time.GameTime + TimeEpsilon >= h.WaitUntilTime;
            case WaitKind.RealSeconds:
                return World.Time.RealTimeSinceStart + TimeEpsilon >= h.WaitUntilTime;
            case WaitKind.Operation:
                return ((IAsyncOperation)h.WaitTarget!).IsDone;
            case WaitKind.Routine:
                return !((RoutineHandle)h.WaitTarget!).IsRunning;
            case WaitKind.Until:
                try
                {
                    return ((WaitUntil)h.WaitTarget!).Condition();
                }
                catch (Exception e)
                {
                    h.End();
                    World.HandleException(e, "routine wait condition");
                    return false;
                }
            default:
                return true;
        }
    }

    /// <summary>Steps the routine until it yields a real wait, ends, or throws.</summary>
    private void Advance(RoutineHandle h)
    {
        while (h.IsRunning)
        {
            var top = h.Top;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                if (h.IsRunning) h.End();
                World.HandleException(e, "routine");
                return;
            }
            if (!h.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                if (h.Pop()) continue; // a nested routine ended: its parent resumes at once
                h.End();
                return;
            }
            if (Place(h, top.Current)) return;
        }
    }

    /// <summary>Queues the routine for what it yielded; false when it should keep stepping now.</summary>
    private bool Place(RoutineHandle h, object? yielded)
    {
        var time = World.Time;
        h.ReadyFrame = time.FrameCount + 1;
        h.WaitTarget = null;
        switch (yielded)
        {
            case null:
                h.Wait = WaitKind.NextFrame;
                _waiting.Add(h);
                return true;
            case WaitSeconds s:
                h.Wait = WaitKind.GameSeconds;
                h.WaitUntilTime = time.GameTime + s.Seconds;
                _waiting.Add(h);
                return true;
            case WaitRealSeconds r:
                h.Wait = WaitKind.RealSeconds;
                h.WaitUntilTime = time.RealTimeSinceStart + r.Seconds;
                _waiting.Add(h);
                return true;
            case WaitEndOfFrame:
                h.Wait = WaitKind.EndOfFrame;
                _endOfFrame.Add(h);
                return true;
            case WaitPhysicsStep:
                h.Wait = WaitKind.PhysicsStep;
                _physics.Add(h);
                return true;
            case IEnumerator nested:
                h.Push(nested);
                return false;
            case RoutineHandle other:
                if (!other.IsRunning) return false;
                if (ReferenceEquals(other, h))
                {
                    h.End();
                    World.Log.Error("A routine yielded its own handle and was ended");
                    return true;
                }
                h.Wait = WaitKind.Routine;
                h.WaitTarget = other;
                _waiting.Add(h);
                return true;
            case IAsyncOperation op:
                h.Wait = WaitKind.Operation;
                h.WaitTarget = op;
                _waiting.Add(h);
                return true;
            case WaitUntil until:
                h.Wait = WaitKind.Until;
                h.WaitTarget = until;
                _waiting.Add(h);
                return true;
            default:
                // Anything else (a number, a string) is treated like null: resume next frame.
                h.Wait = WaitKind.NextFrame;
                _waiting.Add(h);
                return true;
        }
    }

    private void StopList(List<RoutineHandle> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Stop();
        list.Clear();
    }
}
