using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Routines;

/// <summary>
/// A running frame routine. Yield it from another routine to wait until it ends; it is also an
/// <see cref="IAsyncOperation"/> that is done once the routine has ended (finished, stopped or failed).
/// </summary>
public sealed class RoutineHandle : IAsyncOperation
{
    private IEnumerator?[] _stack = new IEnumerator?[4];
    private int _depth;
    private List<RoutineHandle>? _waiters;
    private bool _disposePending;

    internal RoutineHandle(RoutineScheduler scheduler, IEnumerator body, Component? owner)
    {
        Scheduler = scheduler;
        Owner = owner;
        Body = body;
        _stack[0] = body;
        _depth = 1;
    }

    /// <summary>A handle for a routine that was refused; it never runs.</summary>
    internal static RoutineHandle NotStarted(RoutineScheduler scheduler, IEnumerator body) =>
        new(scheduler, body, null) { IsRunning = false, _depth = 0 };

    /// <summary>False once the routine has run to its end, been stopped, or thrown.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>The component whose routine this is, or null for a world-level routine.</summary>
    public Component? Owner { get; }

    bool IAsyncOperation.IsDone => !IsRunning;
    float IAsyncOperation.Progress => IsRunning ? 0f : 1f;

    /// <summary>
    /// Ends the routine; it is not resumed again, and the finally blocks of its iterators run (at once, or
    /// when its current step returns if it stops itself). Nested routines it was running end with it.
    /// Routines waiting on it resume at the next routine step of the frame loop.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        End();
    }

    internal RoutineScheduler Scheduler { get; }

    /// <summary>The enumerator the routine was started with.</summary>
    internal IEnumerator Body { get; }

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int ReadyFrame;
    internal object? WaitTarget;

    /// <summary>Bumped each time the routine is queued, so queue entries left behind by an earlier wait are recognised as stale.</summary>
    internal int Stamp;

    /// <summary>True while one of its iterators is inside MoveNext.</summary>
    internal bool IsStepping;

    internal IEnumerator Top => _stack[_depth - 1]!;

    internal void Push(IEnumerator nested)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
        _stack[_depth++] = nested;
    }

    /// <summary>Pops the finished top; returns false when the routine's own body has finished.</summary>
    internal bool Pop()
    {
        _stack[--_depth] = null;
        return _depth > 0;
    }

    internal void AddWaiter(RoutineHandle waiter) => (_waiters ??= new List<RoutineHandle>(1)).Add(waiter);

    /// <summary>Hands over the routines that yielded this one (the list is this handle's; used once, at the end).</summary>
    internal List<RoutineHandle>? TakeWaiters()
    {
        var w = _waiters;
        _waiters = null;
        return w;
    }

    internal void End()
    {
        IsRunning = false;
        _waiters = null;
        WaitTarget = null;
        // An iterator cannot be disposed from inside its own MoveNext; the scheduler does it when the step returns.
        if (IsStepping) _disposePending = true;
        else DisposeStack();
        Scheduler.Ended();
        Owner?.RoutineEnded(this);
    }

    internal void DisposeIfPending()
    {
        if (!_disposePending) return;
        _disposePending = false;
        DisposeStack();
    }

    private void DisposeStack()
    {
        // Innermost first, the order in which their finally blocks would run had the routine finished.
        for (int i = _depth - 1; i >= 0; i--)
        {
            if (_stack[i] is IDisposable d)
            {
                // Disposing runs finally blocks of the iterator; those must not break the caller.
                try { d.Dispose(); }
                catch (Exception e) { Scheduler.World.HandleException(e, "routine cleanup"); }
            }
            _stack[i] = null;
        }
        _depth = 0;
    }
}
