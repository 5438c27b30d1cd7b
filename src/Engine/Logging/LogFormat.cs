/*
 * Turns a caller-supplied time, a level's tag and the message into log text.
 */
using System.Globalization;

namespace Lantern.Engine.Logging;

/// <summary>The one-line layout shared by the console and file sinks.</summary>
internal static class LogFormat
{
    /// <summary>
    /// Undefined levels also fall through to EXCEPTION.
    /// </summary>
    public static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "EXCEPTION",
    };

    /// <summary>
    /// The invariant culture keeps timestamps identical across locales; line breaks in the message
    /// pass through.
    /// </summary>
    public static string Line(DateTime time, LogLevel level, string message) =>
        time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Tag(level) + " " + message;
}
