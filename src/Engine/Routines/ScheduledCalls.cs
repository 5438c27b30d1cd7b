using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Routines;

/// <summary>
/// Delayed and repeating calls of components on game time (<see cref="Component.Invoke"/>). They run at the
/// routine step, before the routines, never in the frame they were scheduled in; they go on while the
/// component is disabled or its object inactive, and end with the component.
/// </summary>
internal sealed class ScheduledCalls
{
    // Same tolerance as routine waits: summed frame durations drift.
    private const double TimeEpsilon = 1e-9;

    private readonly World _world;
    private List<Call> _calls = new();
    private List<Call> _swap = new();

    public ScheduledCalls(World world) => _world = world;

    public void Add(Component owner, Action action, double delay, double interval)
    {
        var time = _world.Time;
        _calls.Add(new Call(owner, action, time.GameTime + Math.Max(0, delay), interval, time.FrameCount + 1));
        owner.ScheduledCallCount++;
    }

    public bool Has(Component owner, Action? action)
    {
        if (owner.ScheduledCallCount == 0) return false;
        if (action == null) return true;
        return Find(_calls, owner, action) || Find(_swap, owner, action);
    }

    /// <summary>Cancels the owner's calls of <paramref name="action"/>, or all of them when it is null.</summary>
    public void Cancel(Component owner, Action? action)
    {
        if (owner.ScheduledCallCount == 0) return;
        CancelIn(_calls, owner, action);
        CancelIn(_swap, owner, action);
    }

    public void Run()
    {
        if (_calls.Count == 0) return;
        var batch = _calls;
        _calls = _swap;
        _swap = batch;
        var time = _world.Time;
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
            {
                var call = batch[i];
                if (call.Cancelled) continue;
                if (!call.Owner.IsAlive)
                {
                    Drop(call);
                    continue;
                }
                if (time.FrameCount < call.ReadyFrame || time.GameTime + TimeEpsilon < call.Due)
                {
                    _calls.Add(call);
                    continue;
                }
                if (call.Interval > 0)
                {
                    call.Due += call.Interval;
                    _calls.Add(call);
                }
                else
                {
                    Drop(call);
                }
                try { call.Action(); }
                catch (Exception e) { _world.HandleException(e, $"{call.Owner.GetType().Name}.Invoke on '{call.Owner.Name}'"); }
            }
        }
        finally
        {
            for (i++; i < batch.Count; i++) if (!batch[i].Cancelled) _calls.Add(batch[i]);
            batch.Clear();
        }
    }

    private static bool Find(List<Call> list, Component owner, Action action)
    {
        foreach (var c in list)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Action.Equals(action)) return true;
        return false;
    }

    private static void CancelIn(List<Call> list, Component owner, Action? action)
    {
        foreach (var c in list)
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (action == null || c.Action.Equals(action))) Drop(c);
    }

    private static void Drop(Call call)
    {
        if (call.Cancelled) return;
        call.Cancelled = true;
        call.Owner.ScheduledCallCount--;
    }

    private sealed class Call(Component owner, Action action, double due, double interval, int readyFrame)
    {
        public Component Owner { get; } = owner;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public double Interval { get; } = interval;
        public int ReadyFrame { get; } = readyFrame;
        public bool Cancelled { get; set; }
    }
}
