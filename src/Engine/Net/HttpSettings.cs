namespace Lantern.Engine.Net;

/// <summary>
/// HTTP settings of one <see cref="Core.World"/>, and how many of its requests are under way. A
/// <see cref="WebRequest"/> takes the settings when it is sent on that world's main thread; a request sent without a
/// world uses the standard values and is not counted.
/// </summary>
public sealed class HttpSettings
{
    /// <summary>Connections per server that requests get unless a world sets another limit.</summary>
    public const int StandardConnectionLimit = 32;

    private int _defaultConnectionLimit = StandardConnectionLimit;
    private int _underWay;

    /// <summary>Requests sent from this world whose transfer has not ended yet (answered, failed, timed out or aborted).</summary>
    public int RequestsUnderWay => Volatile.Read(ref _underWay);

    internal void Began() => Interlocked.Increment(ref _underWay);

    internal void Ended() => Interlocked.Decrement(ref _underWay);

    /// <summary>
    /// Most connections open at once to one server (scheme, host and port) for requests sent from now on; requests
    /// beyond it wait for a free connection. Connections are pooled per limit: a change does not touch requests under
    /// way nor the connections they hold, which stay with their pool (the requests finish on them, idle ones close
    /// after the pool's idle time) and are not counted against the new limit.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is less than 1.</exception>
    public int DefaultConnectionLimit
    {
        get => _defaultConnectionLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _defaultConnectionLimit = value;
        }
    }
}
