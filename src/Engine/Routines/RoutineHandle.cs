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

    internal RoutineHandle(RoutineScheduler scheduler, IEnumerator body, Component? owner)
    {
        Scheduler = scheduler;
        Owner = owner;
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

    /// <summary>Ends the routine; it is not resumed again. Nested routines it was running end with it.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        End();
    }

    internal RoutineScheduler Scheduler { get; }
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int ReadyFrame;
    internal object? WaitTarget;
    internal int FixedStepStamp;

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

    internal void End()
    {
        IsRunning = false;
        for (int i = 0; i < _depth; i++)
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
        WaitTarget = null;
        Scheduler.Ended();
        Owner?.RoutineEnded(this);
    }
}
