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
            foreach (var sink in _sinks)
            {
                // A failing sink must not take the game down or stop the other sinks.
                try { sink.Write(level, message); }
                catch (Exception e) { Console.Error.WriteLine($"log sink {sink.GetType().Name} failed: {e.Message}"); }
            }
        }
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
