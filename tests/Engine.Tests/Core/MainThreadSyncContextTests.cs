/*
 * Checks that work handed to the world's synchronization context runs on the thread that steps the
 * host. Post queues a callback and Step runs the queue in its dispatch phase, so nothing queued
 * runs until the test steps again. Send from another thread waits for that same step.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Core;

public sealed class MainThreadSyncContextTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AwaitContinuationResumesOnTheMainThreadAtTheDispatchStep()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var gate = new TaskCompletionSource<int>();
        var seen = new List<(int Thread, FramePhase Phase, int Frame, int Value)>();
        async Task AwaitFromHook()
        {
            // Because the hook runs inside a frame, the await captures the world's context, and
            // its continuation is posted there instead of running on the worker.
            int value = await gate.Task;
            seen.Add((Environment.CurrentManagedThreadId, _host.World.Phase, _host.World.Time.FrameCount, value));
        }
        Task? running = null;
        var starter = new SceneObject("starter").AddComponent<Recorder>();
        // The action clears itself first, so the second frame does not start another await.
        starter.OnUpdateAction = self => { self.OnUpdateAction = null; running = AwaitFromHook(); };
        _host.RunFrames(2);

        var worker = new Thread(() => gate.SetResult(42));
        worker.Start();
        // SetResult posts the continuation before it returns, so after Join exactly one callback
        // is pending and nothing has run yet.
        worker.Join();
        Assert.Empty(seen);
        Assert.Equal(1, _host.World.SyncContext.PendingCount);

        _host.Step();
        Assert.Equal([(mainThread, FramePhase.Dispatch, 3, 42)], seen);
        Assert.True(running!.IsCompletedSuccessfully);
    }

    [Fact]
    public void CallbacksPostedDuringDispatchRunInTheNextFrame()
    {
        var frames = new List<int>();
        var ctx = _host.World.SyncContext;
        ctx.Post(_ =>
        {
            frames.Add(_host.World.Time.FrameCount);
            // Posted while frame 1 is dispatching, so it waits for frame 2. Running it in the same
            // pass would let a callback that reposts itself hold up the frame forever.
            ctx.Post(_ => frames.Add(_host.World.Time.FrameCount), null);
        }, null);
        _host.RunFrames(3);
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void SendFromAnotherThreadBlocksUntilTheMainThreadRanIt()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var ctx = _host.World.SyncContext;
        _host.Step();
        var sender = Task.Run(() => ctx.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        // Waits until the call is queued. The second condition ends the wait early if Send
        // returned without blocking, and the next assertion then fails.
        Assert.True(SpinWait.SpinUntil(() => ctx.PendingCount > 0 || sender.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.False(sender.IsCompleted);
        _host.Step();
        // The sender wakes on its own thread some time after the callback ran, so its completion
        // has to be waited for as well.
        Assert.True(SpinWait.SpinUntil(() => sender.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.Null(sender.Exception);
        Assert.Equal(mainThread, ranOn);

        // On the main thread Send runs inline.
        bool inline = false;
        ctx.Send(_ => inline = true, null);
        Assert.True(inline);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndLaterOnesStillRun()
    {
        bool later = false;
        // The host is made without the rethrow option, so the exception goes to the log and does
        // not leave Step.
        _host.World.SyncContext.Post(_ => throw new InvalidOperationException("posted boom"), null);
        _host.World.SyncContext.Post(_ => later = true, null);
        _host.Step();
        Assert.True(later);
        Assert.True(_host.Capture.Contains("posted boom", Lantern.Engine.Logging.LogLevel.Exception));
    }
}
