using System.Collections.Concurrent;

namespace Lantern.DevServer;

/// <summary>The faults in force, by request path; changeable while the server runs.</summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, FaultState> _faults = new(StringComparer.Ordinal);

    /// <summary>Sets (or replaces) the fault of a path (or <see cref="AnyPath"/>); its failure count starts afresh.</summary>
    public void Set(string path, FaultOptions fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        _faults[Normalize(path)] = new FaultState(fault.Clone());
    }

    public void Clear(string path) => _faults.TryRemove(Normalize(path), out _);

    public void ClearAll() => _faults.Clear();

    /// <summary>The path that stands for every request without a fault of its own.</summary>
    public const string AnyPath = "*";

    /// <summary>What to do with one request: whether to fail it with 500, and the fault to apply otherwise.</summary>
    internal (bool Fail, FaultOptions? Fault) Take(string path)
    {
        if (!_faults.TryGetValue(path, out var state) && !_faults.TryGetValue(AnyPath, out state)) return (false, null);
        while (true)
        {
            int left = Volatile.Read(ref state.FailuresLeft);
            if (left <= 0) break;
            if (Interlocked.CompareExchange(ref state.FailuresLeft, left - 1, left) == left) return (true, state.Fault);
        }
        int every = state.Fault.FailEvery;
        return (every > 0 && Interlocked.Increment(ref state.Served) % every == 0, state.Fault);
    }

    private static string Normalize(string path) => path == AnyPath || path.StartsWith('/') ? path : "/" + path;

    private sealed class FaultState(FaultOptions fault)
    {
        public readonly FaultOptions Fault = fault;
        public int FailuresLeft = fault.FailTimes;
        public int Served;
    }
}
