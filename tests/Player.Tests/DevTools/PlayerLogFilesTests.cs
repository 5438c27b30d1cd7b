/*
 * Runs the player's log files against a real folder under the temp path, a new one for each test.
 * The start time passed to Open sets the runs apart, so fixed times a second apart stand for
 * successive runs. Open also removes old logs, and when it can't make a file it returns null and
 * writes the reason to the given writer.
 */
using Lantern.Engine.Logging;

namespace Lantern.Player.Tests.DevTools;

public sealed class PlayerLogFilesTests : IDisposable
{
    private readonly string _writable = Path.Combine(Path.GetTempPath(), "lantern-logs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_writable)) Directory.Delete(_writable, true);
    }

    private string Folder => Path.Combine(_writable, PlayerLogFiles.FolderName);

    [Fact]
    public void EachRunWritesItsOwnFileAndTheLastFiveStay()
    {
        var names = new List<string>();
        for (int run = 0; run < 7; run++)
        {
            // Disposed at the end of each pass, so the file is closed before the next run prunes
            // the folder.
            using var sink = PlayerLogFiles.Open(_writable, new DateTime(2026, 12, 25, 5, 0, run), TextWriter.Null);
            Assert.NotNull(sink);
            sink!.Write(LogLevel.Warning, "run " + run);
            names.Add(Path.GetFileName(sink.Path));
        }
        // Names sort in the order of the runs. Of runs 0 to 6 the two oldest are gone, leaving 2
        // to 6.
        var left = Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(names.Skip(2), left);
        Assert.Contains("run 6", File.ReadAllText(Path.Combine(Folder, names[6])));
        Assert.Contains("WARN", File.ReadAllText(Path.Combine(Folder, names[6])).ToUpperInvariant());
    }

    [Fact]
    public void OtherFilesInTheFolderAreLeftAlone()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "mine");
        // One run more than is kept, so pruning really happens while notes.txt is there.
        for (int run = 0; run < 6; run++) PlayerLogFiles.Open(_writable, new DateTime(2026, 1, 1, 0, 0, run), TextWriter.Null)!.Dispose();
        Assert.True(File.Exists(Path.Combine(Folder, "notes.txt")));
        Assert.Equal(PlayerLogFiles.Kept, Directory.GetFiles(Folder, "player-*.log").Length);
    }

    [Fact]
    public void AnUnwritableFolderGivesNoFileAndSaysWhy()
    {
        // A file where the logs folder should be.
        Directory.CreateDirectory(_writable);
        File.WriteAllText(Folder, "in the way");
        var error = new StringWriter();
        Assert.Null(PlayerLogFiles.Open(_writable, new DateTime(2026, 1, 1), error));
        Assert.StartsWith("no log file this run:", error.ToString());
    }
}
