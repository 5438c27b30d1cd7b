namespace Lantern.Testing;

/// <summary>
/// Many tests answer real sockets (the development server, the client's continuations) on pool threads while other
/// tests hold pool threads in frame loops. The pool adds threads slowly once its minimum is reached, so under the
/// whole suite an answer could wait longer than a request's time-out on the stepped clock. Each test assembly that
/// runs such tests raises the minimum from a module initializer.
/// </summary>
public static class TestThreads
{
    public static void RaisePoolMinimum()
    {
        ThreadPool.GetMinThreads(out int workers, out int ports);
        int wanted = Math.Max(workers, Environment.ProcessorCount * 8);
        ThreadPool.SetMinThreads(wanted, Math.Max(ports, wanted));
    }
}
