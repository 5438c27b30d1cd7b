/*
 * Pins down how EngineLog passes entries to its sinks and what happens when a sink throws. A
 * throwing sink does not stop the others: the log reports the failure once to ReportWriter and to
 * the remaining sinks, counts the lines that sink loses, and reports the count after its next
 * successful write. Tests that provoke failures put a StringWriter in place of ReportWriter to
 * read those reports, and CaptureLogSink shows what a healthy sink received. SwitchableSink fails
 * on demand, while the file tests use real paths.
 */
using Lantern.Engine.Logging;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Logging;

public class EngineLogTests
{
    [Fact]
    public void EntriesReachEverySinkAndTheMinimumLevelFilters()
    {
        var log = new EngineLog { ReportWriter = new StringWriter() };
        var capture = new CaptureLogSink();
        // The failing sink comes first, so the capture also shows that a throw does not keep an
        // entry from later sinks. The failure report follows the entry that triggered it, and the
        // warning after it brings no second report.
        log.AddSink(new SwitchableSink { Failing = true });
        log.AddSink(capture);
        log.Info("[App] Register Managers");
        log.Warning("careful");
        // Raising the level affects later calls only: the entries already captured stay, the next
        // Info is discarded and the Error passes.
        log.MinimumLevel = LogLevel.Error;
        log.Info("dropped");
        log.Error("bad");

        Assert.Equal(
            [new LogEntry(LogLevel.Info, "[App] Register Managers"),
             new LogEntry(LogLevel.Error, "log sink SwitchableSink failed: disk full; its lines are dropped until writes work again"),
             new LogEntry(LogLevel.Warning, "careful"), new LogEntry(LogLevel.Error, "bad")],
            capture.Entries);
        Assert.True(log.RemoveSink(capture));
        log.Error("after removal");
        Assert.Equal(4, capture.Entries.Count);
    }

    [Fact]
    public void ExceptionEntriesCarryContextMessageAndStackTrace()
    {
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        // The exception is really thrown because .NET fills in the stack trace on throwing, and
        // the last assertion looks for this method's name in that trace.
        try { throw new InvalidOperationException("outer", new FormatException("inner")); }
        catch (Exception e) { log.Exception(e, "Loader.OnStart"); }

        // Asking for Error and above returns the entry, so the Exception level must rank no lower
        // than Error.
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
        // Nothing here creates the logs folder, so the sink has to do it.
        var path = Path.Combine(dir.Path, "logs", "player.log");
        var log = new EngineLog();
        using (var sink = new FileLogSink(path))
        {
            log.AddSink(sink);
            log.Info("first");
            log.Error("second");
            // Reading at this point requires each line to have reached the file by the time the
            // log call returns, and the sink to let others open the file.
            var whileOpen = File.ReadAllLines(path);
            Assert.Equal(2, whileOpen.Length);
        }
        // Opening the same path again must append, otherwise the first two lines would be gone
        // from the count of three below.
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
    public void AFileSinkOnAFullDiskIsReportedOnceAndClosesWithoutThrowing()
    {
        // /dev/full answers every write with "No space left on device", as a full data folder does.
        var sink = new FileLogSink("/dev/full");
        var stderr = new StringWriter();
        var log = new EngineLog { ReportWriter = stderr };
        log.AddSink(sink);
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        for (int i = 0; i < 200; i++) log.Info("a line the disk refuses " + i);

        // One report with the reason, not one per refused line, and every line still reaches the other sinks.
        var report = Assert.Single(stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("log sink FileLogSink failed: No space left on device : '/dev/full'; its lines are dropped until writes work again", report);
        // The 200 lines plus one failure report make 201 entries. The report has index 1, right
        // after the line that first met the full disk.
        Assert.Equal(201, capture.Entries.Count);
        Assert.Equal(new LogEntry(LogLevel.Error, report), capture.Entries[1]);
        // The sink itself still throws on a direct call; swallowing the failure is the log's work.
        Assert.Throws<IOException>(() => sink.Write(LogLevel.Error, "another"));
        // Closing flushed the refused lines again, and the exception ended the player with an abort.
        sink.Dispose();
        // A repeated Dispose must not throw either, even with refused lines behind it.
        sink.Dispose();
    }

    /// <summary>
    /// With 5 failures and 3 later lines, the first refusal is reported and the other four only
    /// counted. "kept 0" succeeds and triggers the recovery report, so the capture ends with 5 + 3
    /// + 2 = 10 entries. With no later line nothing reveals the recovery, which leaves one report
    /// and 4 + 0 + 1 = 5 entries.
    /// </summary>
    [Theory]
    // failures before writes work again, then the lines after: the reports on stderr
    [InlineData(1, 1, new[] { "failed", "works again: 1 lines lost" })]
    [InlineData(5, 3, new[] { "failed", "works again: 5 lines lost" })]
    [InlineData(4, 0, new[] { "failed" })]
    public void ASinkThatWorksAgainResumesAndSaysOnceHowManyLinesWereLost(int failing, int after, string[] reports)
    {
        var stderr = new StringWriter();
        var log = new EngineLog { ReportWriter = stderr };
        var flaky = new SwitchableSink { Failing = true };
        var capture = new CaptureLogSink();
        log.AddSink(flaky);
        log.AddSink(capture);
        for (int i = 0; i < failing; i++) log.Info("refused " + i);
        flaky.Failing = false;
        for (int i = 0; i < after; i++) log.Info("kept " + i);

        var lines = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(reports.Length, lines.Length);
        for (int i = 0; i < reports.Length; i++) Assert.StartsWith("log sink SwitchableSink " + reports[i], lines[i]);
        // The sink that works again holds the lines after its recovery and the count of what it lost.
        string[] expected = after == 0 ? [] : ["kept 0", lines[1], .. Enumerable.Range(1, after - 1).Select(i => "kept " + i)];
        // The recovery report follows the line whose write succeeded, so it stands between "kept
        // 0" and "kept 1" in the recovered sink.
        Assert.Equal(expected, flaky.Written);
        Assert.Equal(failing + after + lines.Length, capture.Entries.Count);
    }

    [Fact]
    public void ASinkFailingAgainAfterItsRecoveryIsReportedAgain()
    {
        var stderr = new StringWriter();
        var log = new EngineLog { ReportWriter = stderr };
        var flaky = new SwitchableSink { Failing = true };
        log.AddSink(flaky);
        log.Info("a");
        log.Info("b");
        flaky.Failing = false;
        // This success ends the first failure and settles its count at two, "a" and "b". The
        // refusal of "d" therefore starts a new failure with a report of its own.
        log.Info("c");
        flaky.Failing = true;
        log.Info("d");
        Assert.Equal(
            ["log sink SwitchableSink failed: disk full; its lines are dropped until writes work again",
             "log sink SwitchableSink works again: 2 lines lost",
             "log sink SwitchableSink failed: disk full; its lines are dropped until writes work again"],
            stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void LoggingFromManyThreadsLosesNothing()
    {
        var log = new EngineLog();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        Parallel.For(0, 1000, i => log.Info("line " + i));
        // Each message is unique, so an entry lost or overwritten by a racing thread lowers the
        // distinct count below 1000.
        Assert.Equal(1000, capture.Entries.Select(e => e.Message).Distinct().Count());
    }

    /// <summary>
    /// Throws before recording, so Written holds accepted lines only. The type's name and the
    /// exception text both appear in the expected reports, so changing either breaks those
    /// assertions.
    /// </summary>
    private sealed class SwitchableSink : ILogSink
    {
        public bool Failing { get; set; }
        public List<string> Written { get; } = [];

        public void Write(LogLevel level, string message)
        {
            if (Failing) throw new IOException("disk full");
            Written.Add(message);
        }
    }
}
