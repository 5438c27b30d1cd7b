using Lantern.Engine.Logging;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Logging;

public class EngineLogTests
{
    [Fact]
    public void EntriesReachEverySinkAndTheMinimumLevelFilters()
    {
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(new FailingSink());
        log.AddSink(capture);
        log.Info("[App] Register Managers");
        log.Warning("careful");
        log.MinimumLevel = LogLevel.Error;
        log.Info("dropped");
        log.Error("bad");

        Assert.Equal(
            [new LogEntry(LogLevel.Info, "[App] Register Managers"), new LogEntry(LogLevel.Warning, "careful"), new LogEntry(LogLevel.Error, "bad")],
            capture.Entries);
        Assert.True(log.RemoveSink(capture));
        log.Error("after removal");
        Assert.Equal(3, capture.Entries.Count);
    }

    [Fact]
    public void ExceptionEntriesCarryContextMessageAndStackTrace()
    {
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        try { throw new InvalidOperationException("outer", new FormatException("inner")); }
        catch (Exception e) { log.Exception(e, "Loader.OnStart"); }

        var entry = Assert.Single(capture.AtLeast(LogLevel.Error));
        Assert.Equal(LogLevel.Exception, entry.Level);
        Assert.StartsWith("Loader.OnStart: System.InvalidOperationException: outer", entry.Message);
        Assert.Contains("FormatException: inner", entry.Message);
        Assert.Contains(nameof(ExceptionEntriesCarryContextMessageAndStackTrace), entry.Message);
    }

    [Fact]
    public void FileSinkAppendsTaggedLinesThatAreReadableWhileOpen()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "logs", "player.log");
        var log = new EngineLog();
        using (var sink = new FileLogSink(path))
        {
            log.AddSink(sink);
            log.Info("first");
            log.Error("second");
            var whileOpen = File.ReadAllLines(path);
            Assert.Equal(2, whileOpen.Length);
        }
        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogLevel.Warning, "third");
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO first$", lines[0]);
        Assert.EndsWith(" ERROR second", lines[1]);
        Assert.EndsWith(" WARN third", lines[2]);
    }

    [Fact]
    public void AFileSinkOnAFullDiskFailsItsLinesAndClosesWithoutThrowing()
    {
        // /dev/full answers every write with "No space left on device", as a full data folder does.
        var sink = new FileLogSink("/dev/full");
        var log = new EngineLog();
        log.AddSink(sink);
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        log.Info("a line the disk refuses");
        Assert.Single(capture.Entries);
        Assert.Throws<IOException>(() => sink.Write(LogLevel.Error, "another"));
        // Closing flushed the refused lines again, and the exception ended the player with an abort.
        sink.Dispose();
        sink.Dispose();
    }

    [Fact]
    public void LoggingFromManyThreadsLosesNothing()
    {
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        Parallel.For(0, 1000, i => log.Info("line " + i));
        Assert.Equal(1000, capture.Entries.Select(e => e.Message).Distinct().Count());
    }

    private sealed class FailingSink : ILogSink
    {
        public void Write(LogLevel level, string message) => throw new IOException("disk full");
    }
}
