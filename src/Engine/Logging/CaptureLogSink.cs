namespace Lantern.Engine.Logging;

/// <summary>Keeps every entry in memory so tests can assert on what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>A snapshot of the entries so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_entries) _entries.Add(new LogEntry(level, message));
    }

    /// <summary>True when some entry's message contains <paramref name="text"/> (ordinal), at any level or the given one.</summary>
    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_entries)
        {
            foreach (var e in _entries)
                if ((level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>Entries at <paramref name="level"/> or above.</summary>
    public IReadOnlyList<LogEntry> AtLeast(LogLevel level)
    {
        lock (_entries) return _entries.FindAll(e => e.Level >= level);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
