using System.Text;

namespace Lantern.Engine.Logging;

/// <summary>
/// The engine log: info, warning, error and exception entries fanned out to pluggable sinks.
/// Safe to call from any thread (network threads log too); sinks see one write at a time.
/// </summary>
public sealed class EngineLog
{
    private readonly object _lock = new();
    private ILogSink[] _sinks = [];
    private readonly Dictionary<ILogSink, int> _lostLines = new(ReferenceEqualityComparer.Instance);

    /// <summary>Entries below this level are dropped before reaching any sink.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_lock) _sinks = [.. _sinks, sink];
    }

    public bool RemoveSink(ILogSink sink)
    {
        lock (_lock)
        {
            int i = Array.IndexOf(_sinks, sink);
            if (i < 0) return false;
            var list = new List<ILogSink>(_sinks);
            list.RemoveAt(i);
            _lostLines.Remove(sink);
            _sinks = [.. list];
            return true;
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs the exception's type, message and stack trace (inner exceptions included), after the context if given.</summary>
    public void Exception(Exception exception, string? context = null) =>
        Write(LogLevel.Exception, FormatException(exception, context));

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (_lock)
        {
            List<(LogLevel Level, string Text)>? reports = null;
            foreach (var sink in _sinks) Deliver(sink, level, message, ref reports);
            // A report goes to the sinks that still work; one failing on it adds its own report, so this ends.
            for (int i = 0; reports is not null && i < reports.Count; i++)
            {
                var (reportLevel, text) = reports[i];
                (ReportWriter ?? Console.Error).WriteLine(text);
                foreach (var sink in _sinks)
                    if (!_lostLines.ContainsKey(sink)) Deliver(sink, reportLevel, text, ref reports);
            }
        }
    }

    /// <summary>Where a sink's failure and recovery are reported besides the other sinks; stderr unless set.</summary>
    internal TextWriter? ReportWriter { get; set; }

    // A failing sink must not take the game down or stop the other sinks. Its first failure is reported once with
    // the reason; a full disk refuses every line after it, and a report per line would drown that reason.
    private void Deliver(ILogSink sink, LogLevel level, string message, ref List<(LogLevel, string)>? reports)
    {
        try
        {
            sink.Write(level, message);
        }
        catch (Exception e)
        {
            if (_lostLines.TryGetValue(sink, out int lost))
            {
                _lostLines[sink] = lost + 1;
                return;
            }
            _lostLines[sink] = 1;
            (reports ??= []).Add((LogLevel.Error,
                $"log sink {sink.GetType().Name} failed: {e.Message}; its lines are dropped until writes work again"));
            return;
        }
        if (_lostLines.Remove(sink, out int dropped))
            (reports ??= []).Add((LogLevel.Warning, $"log sink {sink.GetType().Name} works again: {dropped} lines lost"));
    }

    /// <summary>The text an exception entry carries: "context: Type: message", then the stack trace.</summary>
    public static string FormatException(Exception exception, string? context)
    {
        var sb = new StringBuilder();
        if (!string.IsNullOrEmpty(context)) sb.Append(context).Append(": ");
        sb.Append(exception.ToString());
        return sb.ToString();
    }
}
