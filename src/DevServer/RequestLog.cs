namespace Lantern.DevServer;

/// <summary>Every request the server answered, in the order the answers finished.</summary>
public sealed class RequestLog
{
    private readonly object _gate = new();
    private readonly List<RequestRecord> _records = new();

    public IReadOnlyList<RequestRecord> Records
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    /// <summary>Requests whose path is <paramref name="path"/> exactly.</summary>
    public int CountFor(string path)
    {
        lock (_gate) return _records.Count(r => r.Path == path);
    }

    public void Clear()
    {
        lock (_gate) _records.Clear();
    }

    internal void Add(RequestRecord record)
    {
        lock (_gate) _records.Add(record);
    }
}
