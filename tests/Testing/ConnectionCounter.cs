using Microsoft.AspNetCore.Connections;

namespace Lantern.Testing;

/// <summary>Counts the TCP connections a <see cref="LoopbackServer"/> accepts: how many so far, open now, and open at once at most.</summary>
public sealed class ConnectionCounter
{
    private readonly object _gate = new();
    private int _open, _peak, _accepted;

    public int Open { get { lock (_gate) return _open; } }
    public int Peak { get { lock (_gate) return _peak; } }
    public int Accepted { get { lock (_gate) return _accepted; } }

    internal ConnectionDelegate Track(ConnectionDelegate next) => async connection =>
    {
        lock (_gate)
        {
            _accepted++;
            _open++;
            _peak = Math.Max(_peak, _open);
        }
        try
        {
            await next(connection);
        }
        finally
        {
            lock (_gate) _open--;
        }
    };
}
