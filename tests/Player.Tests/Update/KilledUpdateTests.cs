using FW;
namespace Lantern.Player.Tests.Update;

/// <summary>
/// Starts stopped at arbitrary frames, as a killed process stops, followed by further starts: the installation
/// always ends with every file of its saved version file present with the listed size and digest.
/// </summary>
public sealed class KilledUpdateTests : IClassFixture<DemoContentFixture>, IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly DemoContentFixture _demo;
    private UpdateBed _bed = null!;

    public KilledUpdateTests(DemoContentFixture demo)
    {
        _demo = demo;
    }

    public async Task InitializeAsync() => _bed = await UpdateBed.StartAsync(_demo);

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    [Fact]
    public void StartsStoppedAtRandomFramesEndComplete()
    {
        _bed.PublishWithExtras("1.2", 12, 60_000);
        var whole = _bed.Start();
        Assert.True(whole.IsUpdateComplete);
        int frames = whole.Frames, downloadFrom = whole.DownloadFrame;
        Assert.True(frames - downloadFrom > 10, $"the download of a whole first start took only {frames - downloadFrom} frames");

        var random = new Random(20261222);
        int stoppedDownloading = 0;
        for (int trial = 0; trial < 8; trial++)
        {
            _bed.Uninstall();
            var stops = new List<int>();
            for (int kill = 0; kill < 3; kill++)
            {
                // The first stop of a round aims at the first half of the first start's download pass, the others at any frame.
                int stop = kill == 0 ? random.Next(downloadFrom + 1, downloadFrom + (frames - downloadFrom) / 2 + 1) : random.Next(1, frames + 1);
                stops.Add(stop);
                var stopped = _bed.Start(stopAfterFrames: stop);
                if (stopped.Downloaded && !stopped.Finished) stoppedDownloading++;
            }

            UpdateStart last;
            int starts = 0;
            do
            {
                last = _bed.Start();
                starts++;
            }
            while (!last.Finished && starts < 3);

            string trace = $"trial {trial}, stopped after frames {string.Join(", ", stops)}";
            Assert.True(last.Finished, trace);
            Assert.Empty(last.Errors);
            Assert.Empty(_bed.BrokenSavedEntries());
            Assert.Equal("1.2", _bed.SavedVersion());
            Assert.Empty(Directory.GetFiles(_bed.Writable, "*.part", SearchOption.AllDirectories));
        }
        // The stops must really have cut download passes, not only extractions and checks.
        Assert.True(stoppedDownloading >= 8, $"only {stoppedDownloading} of 24 stops fell into a download pass");
    }

    [Fact]
    public void AVersionFileThatCannotBeSavedFailsTheUpdateAndLeavesTheInstallationWhole()
    {
        // A folder where the version file's temporary copy goes makes the save fail. It is put in place once the
        // downloads have begun, after the extraction saved its own version file.
        var blocker = _bed.SavedVersionPath + ".tmp";
        var stopped = _bed.Start(configure: updater =>
        {
            var report = updater.OnUpdateProgress;
            updater.OnUpdateProgress = (current, total) =>
            {
                Directory.CreateDirectory(blocker);
                report?.Invoke(current, total);
            };
        });
        // The failure is reported (the patch screen shows the update-failed notice), and nothing the old list
        // names was deleted: the installed version stays whole.
        Assert.True(stopped.Downloaded);
        Assert.False(stopped.IsUpdateComplete);
        Assert.Equal(1, stopped.Fails);
        Assert.Equal("1.0", _bed.SavedVersion());
        Assert.Empty(_bed.BrokenSavedEntries());
        Directory.Delete(blocker);

        var next = _bed.Start();

        // Every file is in place already: the next check installs the version file without downloading again.
        Assert.True(next.Finished);
        Assert.Equal(0, next.TotalSize);
        Assert.Empty(next.Errors);
        Assert.Equal(DemoUpdate.PublishedVersion, _bed.SavedVersion());
        Assert.Empty(_bed.BrokenSavedEntries());
    }
}
