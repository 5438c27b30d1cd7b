using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>
/// Runs decoding work on a worker thread and publishes the result at the world's next dispatch step, so that
/// operations always finish in the following frame, however fast or slow the worker is (a worker still busy at
/// that point is waited for). Without a world the work runs at once on the calling thread.
/// </summary>
internal static class BackgroundWork
{
    public static void Run<T>(World? world, Func<T> work, Action<T> finish)
    {
        if (world == null)
        {
            finish(work());
            return;
        }
        var task = Task.Run(work);
        world.SyncContext.Post(_ => finish(task.GetAwaiter().GetResult()), null);
    }
}
