namespace Lantern.Engine.Logging;

/// <summary>Severity of a log entry. <see cref="Exception"/> entries carry a stack trace and count as errors.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
