using System.Collections.Concurrent;

namespace Lantern.Engine.Core;

/// <summary>
/// Runs posted callbacks (await continuations among them) on the main thread, at the dispatch step of
/// the frame. Posting is allowed from any thread. A callback posted while the queue is being drained
/// waits for the next frame, so a continuation chain cannot stall a frame.
/// </summary>
public sealed class MainThreadSyncContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly World _world;

    internal MainThreadSyncContext(World world)
    {
        _world = world;
    }

    /// <summary>Callbacks waiting for the next dispatch.</summary>
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
    }

    /// <summary>On the main thread runs at once; from elsewhere blocks until the next dispatch has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (_world.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
#pragma warning disable RS0030 // Send is synchronous by contract; the main thread runs the call at its next dispatch
        done.Wait();
#pragma warning restore RS0030
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; exceptions are handled like hook exceptions.</summary>
    internal void Dispatch()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { _world.HandleException(e, "posted callback"); }
        }
    }
}
