using System.Collections.Concurrent;
using Lantern.Content.Build;

namespace Lantern.Player;

/// <summary>
/// Watches the Lua sources of a game folder (the one holding Assets/) and reports each changed script once its
/// writes have settled: editors save in several writes, or write a temporary file and rename it.
/// </summary>
public sealed class ScriptWatcher : IDisposable
{
    /// <summary>How long a file must stay unchanged before it counts as saved.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(40);

    private readonly FileSystemWatcher _watcher;
    private readonly Func<TimeSpan> _clock;
    private readonly ConcurrentDictionary<string, TimeSpan> _pending = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TimeSpan> _firstSeen = new(StringComparer.Ordinal);

    public ScriptWatcher(string sourceRoot, Func<TimeSpan> clock)
    {
        SourceRoot = Path.GetFullPath(sourceRoot);
        _clock = clock;
        string assets = Path.Combine(SourceRoot, SourceTree.AssetsFolder);
        if (!Directory.Exists(assets)) throw new DirectoryNotFoundException($"no {SourceTree.AssetsFolder} folder in {SourceRoot}");
        _watcher = new FileSystemWatcher(assets, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.Error += (_, e) => WatchError = e.GetException().Message;
        _watcher.EnableRaisingEvents = true;
    }

    public string SourceRoot { get; }

    /// <summary>Set when the system dropped events (too many at once); a save may have been missed.</summary>
    public string? WatchError { get; private set; }

    /// <summary>Changed scripts not yet settled.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Scripts whose last change is older than <see cref="Settle"/>, with the time their first change was seen.</summary>
    public List<(string Path, TimeSpan FirstSeen)> TakeSettled()
    {
        var now = _clock();
        var settled = new List<(string, TimeSpan)>();
        foreach (var (path, last) in _pending)
        {
            if (now - last < Settle) continue;
            if (_pending.TryRemove(new KeyValuePair<string, TimeSpan>(path, last)) && _firstSeen.TryRemove(path, out var first))
                settled.Add((path, first));
        }
        settled.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return settled;
    }

    private void Note(string path)
    {
        if (!path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return;
        var now = _clock();
        _firstSeen.TryAdd(path, now);
        _pending[path] = now;
    }

    public void Dispose() => _watcher.Dispose();
}
