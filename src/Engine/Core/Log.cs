namespace Lantern.Engine.Core;

/// <summary>
/// Shorthand for the engine log of <see cref="World.Current"/>. Off the main thread (where there is no
/// current world) messages go to standard error so they are never silently lost.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(Logging.LogLevel.Info, message);
    public static void Warning(string message) => Write(Logging.LogLevel.Warning, message);
    public static void Error(string message) => Write(Logging.LogLevel.Error, message);

    public static void Exception(Exception exception, string? context = null)
    {
        var world = World.Current;
        if (world != null) world.Log.Exception(exception, context);
        else Console.Error.WriteLine(Logging.EngineLog.FormatException(exception, context));
    }

    private static void Write(Logging.LogLevel level, string message)
    {
        var world = World.Current;
        if (world != null) world.Log.Write(level, message);
        else Console.Error.WriteLine($"[{level}] {message}");
    }
}
