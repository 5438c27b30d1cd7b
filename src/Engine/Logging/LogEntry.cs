namespace Lantern.Engine.Logging;

/// <summary>One line as a <see cref="CaptureLogSink"/> recorded it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);
