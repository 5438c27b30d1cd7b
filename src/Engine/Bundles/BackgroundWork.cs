using Lantern.Engine.Core;

namespace Lantern.Engine.Bundles;

/// <summary>
/// Runs decoding work on a worker thread and publishes the result at the world's next dispatch step, so that
/// operations always finish in the following frame, however fast or slow the worker is (a worker still busy at
/// that point is waited for). Without a world the work runs at once on the calling thread. Work that throws
/// still finishes its operation, through <c>fail</c>, so no routine waits forever on it.
/// </summary>
internal static class BackgroundWork
{
    /// <returns>
    /// Finishes the work now on the calling thread (waiting for the worker) unless it was published already; the
    /// later dispatch step then does nothing. Call it only on the world's main thread.
    /// </returns>
    public static Action Run<T>(World? world, Func<T> work, Action<T> finish, Action<Exception> fail)
    {
        if (world == null)
        {
            T result;
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                fail(e);
                return static () => { };
            }
            finish(result);
            return static () => { };
        }
        var task = Task.Run(work);
        bool published = false;
        void PublishOnce()
        {
            if (published) return;
            published = true;
            Publish(task, finish, fail);
        }
        world.SyncContext.Post(_ => PublishOnce(), null);
        return PublishOnce;
    }

    private static void Publish<T>(Task<T> task, Action<T> finish, Action<Exception> fail)
    {
        T result;
        try
        {
            result = task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            fail(e);
            return;
        }
        finish(result);
    }
}
