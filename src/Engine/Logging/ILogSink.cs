namespace Lantern.Engine.Logging;

/// <summary>A destination of engine log lines. Called under the log's lock, so one write at a time.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
