namespace Lantern.Engine.Logging;

/// <summary>Writes info to standard output and warnings and errors to standard error, with a level tag.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var writer = level == LogLevel.Info ? Console.Out : Console.Error;
#pragma warning disable RS0030 // log lines carry the local wall-clock time
        writer.WriteLine(LogFormat.Line(DateTime.Now, level, message));
#pragma warning restore RS0030
    }
}
