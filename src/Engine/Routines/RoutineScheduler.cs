using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Routines;

/// <summary>
/// Runs the frame routines of one world. A routine steps until it yields something to wait on; it is
/// then kept in one of three queues (general waits, end of frame, physics step) until the frame step that
/// resumes it. Queues are double-buffered, so a routine that yields again while being resumed waits for
/// the next round, and the steady state allocates nothing.
/// </summary>
/// <remarks>
/// What a step may yield: null (next frame), <see cref="WaitSeconds"/> (game time),
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, <see cref="WaitPhysicsStep"/>,
/// <see cref="WaitUntil"/>, another <see cref="IEnumerator"/> (run at once as part of this routine),
/// a <see cref="RoutineHandle"/> (resume as soon as that routine finishes), or any
/// <see cref="IAsyncOperation"/> (resume at the first routine step that sees it done). A wait never
/// resumes in the frame in which it began, except a routine waiting on another one that finishes.
/// </remarks>
public sealed class RoutineScheduler
{
    // Floating-point sums of frame durations drift a little; a wait of 1 s must not take an extra frame.
    private const double TimeEpsilon = 1e-9;

    // Room for the routines of a busy frame from the start: each queue and its swap grow on their own, so a first
    // routine that waits in a game's later minutes would otherwise cost an allocation in the middle of play.
    private const int QueueCapacity = 32;

    private List<Queued> _waiting = new(QueueCapacity);
    private List<Queued> _waitingSwap = new(QueueCapacity);
    private List<Queued> _endOfFrame = new(QueueCapacity);
    private List<Queued> _endOfFrameSwap = new(QueueCapacity);
    private List<Queued> _physics = new(QueueCapacity);
    private List<Queued> _physicsSwap = new(QueueCapacity);

    internal RoutineScheduler(World world)
    {
        World = world;
    }

    internal World World { get; }

    /// <summary>Routines started and not yet ended.</summary>
    public int RunningCount { get; private set; }

    /// <summary>
    /// Starts a routine and runs its first step before returning. With an <paramref name="owner"/>, the
    /// routine also ends when that component's object is deactivated or the component is destroyed.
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

    /// <summary>Resumes routines whose wait is over (never in the frame the wait began).</summary>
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
                var q = batch[i];
                if (!q.IsCurrent) continue;
                if (IsReady(q.Handle, frame)) Advance(q.Handle);
                else _waiting.Add(q);
            }
        }
        finally
        {
            // Only reached with entries left when an exception is rethrown; keep the untouched ones.
            for (i++; i < batch.Count; i++) if (batch[i].IsCurrent) _waiting.Add(batch[i]);
            batch.Clear();
        }
    }

    /// <summary>Resumes the routines that yielded <see cref="WaitEndOfFrame"/>.</summary>
    internal void ResumeEndOfFrame() => ResumeAll(ref _endOfFrame, ref _endOfFrameSwap);

    /// <summary>After every fixed step.</summary>
    internal void ResumePhysics() => ResumeAll(ref _physics, ref _physicsSwap);

    private void ResumeAll(ref List<Queued> queue, ref List<Queued> swap)
    {
        var batch = queue;
        queue = swap;
        swap = batch;
        var next = queue;
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
                if (batch[i].IsCurrent) Advance(batch[i].Handle);
        }
        finally
        {
            for (i++; i < batch.Count; i++) if (batch[i].IsCurrent) next.Add(batch[i]);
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
            case WaitKind.Routine:
                return !((RoutineHandle)h.WaitTarget!).IsRunning;
            case WaitKind.Operation:
            case WaitKind.Until:
                // Code outside the scheduler answers these; a failing answer ends this routine, not the frame.
                try
                {
                    return h.WaitTarget is WaitUntil until ? until.Condition() : ((IAsyncOperation)h.WaitTarget!).IsDone;
                }
                catch (Exception e)
                {
                    h.End();
                    World.HandleException(e, "routine wait");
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
            h.IsStepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                h.IsStepping = false;
                if (h.IsRunning) h.End();
                else h.DisposeIfPending();
                World.HandleException(e, "routine");
                return;
            }
            h.IsStepping = false;
            if (!h.IsRunning)
            {
                // Stopped from inside its own step.
                h.DisposeIfPending();
                return;
            }
            if (!moved)
            {
                if (h.Pop()) continue; // a nested routine ended: its parent resumes at once
                var waiters = h.TakeWaiters();
                h.End();
                if (waiters != null) ResumeWaiters(h, waiters);
                return;
            }
            if (Place(h, top.Current)) return;
        }
    }

    /// <summary>Routines that yielded <paramref name="finished"/> go on at once, as if it had been nested in them.</summary>
    private void ResumeWaiters(RoutineHandle finished, List<RoutineHandle> waiters)
    {
        foreach (var w in waiters)
        {
            // Its queue entry goes stale once Advance queues it anew.
            if (w.IsRunning && !w.IsStepping && w.Wait == WaitKind.Routine && ReferenceEquals(w.WaitTarget, finished)) Advance(w);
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
                Enqueue(_waiting, h);
                return true;
            case WaitSeconds s:
                h.Wait = WaitKind.GameSeconds;
                h.WaitUntilTime = time.GameTime + s.Seconds;
                Enqueue(_waiting, h);
                return true;
            case WaitRealSeconds r:
                h.Wait = WaitKind.RealSeconds;
                h.WaitUntilTime = time.RealTimeSinceStart + r.Seconds;
                Enqueue(_waiting, h);
                return true;
            case WaitEndOfFrame:
                h.Wait = WaitKind.EndOfFrame;
                Enqueue(_endOfFrame, h);
                return true;
            case WaitPhysicsStep:
                h.Wait = WaitKind.PhysicsStep;
                Enqueue(_physics, h);
                return true;
            case IEnumerator nested:
                h.Push(nested);
                return false;
            case RoutineHandle other:
                if (!other.IsRunning) return false;
                if (ReferenceEquals(other, h) || WaitsOn(other, h))
                {
                    h.End();
                    World.Log.Error("A routine waited on itself (directly or through the routines it waits on) and was ended");
                    return true;
                }
                h.Wait = WaitKind.Routine;
                h.WaitTarget = other;
                other.AddWaiter(h);
                Enqueue(_waiting, h);
                return true;
            case IAsyncOperation op:
                h.Wait = WaitKind.Operation;
                h.WaitTarget = op;
                Enqueue(_waiting, h);
                return true;
            case WaitUntil until:
                h.Wait = WaitKind.Until;
                h.WaitTarget = until;
                Enqueue(_waiting, h);
                return true;
            default:
                // Anything else (a number, a string) is treated like null: resume next frame.
                h.Wait = WaitKind.NextFrame;
                Enqueue(_waiting, h);
                return true;
        }
    }

    /// <summary>True when <paramref name="from"/> is (transitively) waiting on <paramref name="target"/>.</summary>
    private static bool WaitsOn(RoutineHandle from, RoutineHandle target)
    {
        for (var h = from; h is { IsRunning: true, Wait: WaitKind.Routine }; )
        {
            var next = h.WaitTarget as RoutineHandle;
            if (next == null) return false;
            if (ReferenceEquals(next, target)) return true;
            h = next;
        }
        return false;
    }

    private static void Enqueue(List<Queued> queue, RoutineHandle h) => queue.Add(new Queued(h, ++h.Stamp));

    private static void StopList(List<Queued> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Handle.Stop();
        list.Clear();
    }

    /// <summary>A queue entry; it counts only while the routine runs and has not been queued again since.</summary>
    private readonly record struct Queued(RoutineHandle Handle, int Stamp)
    {
        public bool IsCurrent => Handle.IsRunning && Handle.Stamp == Stamp;
    }
}
