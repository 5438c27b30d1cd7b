using System.Text;
using FW;
using Lantern.DevServer;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// The demo's packaged content 1.0 updated to the published 1.1 (and larger versions made from it) through the
/// development server on 127.0.0.1, start after start, with the data directories kept between starts.
/// </summary>
public sealed class ContentUpdateTests : IClassFixture<DemoContentFixture>, IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly DemoContentFixture _demo;
    private UpdateBed _bed = null!;

    public ContentUpdateTests(DemoContentFixture demo)
    {
        _demo = demo;
    }

    public async Task InitializeAsync() => _bed = await UpdateBed.StartAsync(_demo);

    public async Task DisposeAsync() => await _bed.DisposeAsync();

    private DevServerHost Server => _bed.Server;

    private string ServerVersionText(string version) =>
        File.ReadAllText(Path.Combine(_bed.ContentRoot, DemoContentFixture.Target, version, "version_" + version + ".txt"));

    private string PackagedVersionText() => File.ReadAllText(Path.Combine(_demo.Packaged, DemoContentFixture.Target, "version.txt"));

    [Fact]
    public void ADeletedSavedVersionFileWithTheNewerFilesOnDiskEndsOnTheNewerVersion()
    {
        Assert.True(_bed.Start().IsUpdateComplete);
        File.Delete(_bed.SavedVersionPath);
        Server.Requests.Clear();

        var next = _bed.Start();

        // Re-extraction writes the packaged list; the check then compares what is installed, finds the 1.1 files in
        // place, installs 1.1's list without downloading anything and removes what 1.0 alone needed.
        Assert.True(next.Finished);
        Assert.True(next.Extracted);
        Assert.Empty(next.Errors);
        Assert.Equal(0, next.TotalSize);
        Assert.Equal(0, _bed.FileRequests());
        Assert.Equal(DemoUpdate.PublishedVersion, _bed.SavedVersion());
        Assert.Empty(_bed.BrokenSavedEntries());
        var onlyOld = ResourceBase.Compare(PackagedVersionText().Split('\n').ToList(), _bed.ServerLines("1.1"), _bed.Writable).Select(e => e.FullName);
        Assert.All(onlyOld, n => Assert.False(File.Exists(Path.Combine(_bed.Writable, n)), n));
    }

    [Fact]
    public void FirstStartExtractsAndDownloadsTheUpdateAndTheSecondStartHasNothingToDo()
    {
        var first = _bed.Start();

        Assert.True(first.Finished);
        Assert.True(first.Extracted);
        Assert.Empty(first.Errors);
        Assert.True(first.IsUpdateComplete);
        // Exactly the overlay's bundles (the logo's, the game's levels and its pictures) and the manifest changed between 1.0 and 1.1.
        var changed = Server.Requests.Records.Where(r => r.Path.EndsWith(".pack", StringComparison.Ordinal)).Select(r => r.Path).ToList();
        var expected = ResourceBase.Compare(_bed.ServerLines("1.1"), PackagedVersionText().Split('\n').ToList(), Path.Combine(_demo.Packaged, DemoContentFixture.Target))
            .Select(e => _bed.PathOf("1.1", e.FullName)).ToList();
        Assert.Equal(4, expected.Count);
        Assert.Equal(expected.Order(), changed.Order());
        Assert.Equal(first.TotalSize, first.Progress[^1].Current);
        // The saved version file is the server's text as received, behind a byte-order mark.
        var saved = File.ReadAllBytes(_bed.SavedVersionPath);
        Assert.Equal(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(ServerVersionText("1.1"))), saved);
        Assert.Empty(_bed.BrokenSavedEntries());
        // The superseded 1.0 files are gone; nothing is left under a staging name.
        var oldNames = ResourceBase.Compare(PackagedVersionText().Split('\n').ToList(), _bed.ServerLines("1.1"), _bed.Writable).Select(e => e.FullName);
        Assert.All(oldNames, n => Assert.False(File.Exists(Path.Combine(_bed.Writable, n)), n));
        Assert.Empty(Directory.GetFiles(_bed.Writable, "*.download", SearchOption.AllDirectories));

        Server.Requests.Clear();
        var second = _bed.Start();

        Assert.True(second.Finished);
        Assert.False(second.Extracted);
        Assert.False(second.Downloaded);
        Assert.Equal(0, second.TotalSize);
        Assert.Equal(1, Server.Requests.CountFor("/center/loginUrl"));
        Assert.Equal(1, Server.Requests.CountFor(_bed.PathOf("1.1", "version_1.1.txt")));
        Assert.Equal(0, _bed.FileRequests());
        Assert.Equal("1.1", _bed.SavedVersion());
    }

    [Fact]
    public void OneOfTenFilesFailingOnceIsFetchedAloneInARetryPass()
    {
        // Six new files and the update's four make ten.
        var extras = _bed.PublishWithExtras("1.2", 6, 20_000);
        var failing = _bed.PathOf("1.2", extras[3]);
        Server.Faults.Set(failing, new FaultOptions { FailTimes = 1 });

        var start = _bed.Start();

        Assert.True(start.IsUpdateComplete);
        Assert.Equal(0, start.Fails);
        var downloads = Server.Requests.Records.Where(r => r.Path.EndsWith(".pack", StringComparison.Ordinal)).ToList();
        Assert.Equal(11, downloads.Count);
        Assert.Equal(10, downloads.Select(r => r.Path).Distinct().Count());
        Assert.Equal(failing, downloads[^1].Path);
        // The retry pass counts from 0 to that one file's size.
        Assert.Equal((20_000, 20_000), start.Progress[^1]);
        Assert.Equal("1.2", _bed.SavedVersion());
        Assert.Empty(_bed.BrokenSavedEntries());
    }

    [Fact]
    public void AFileFailingEveryPassEndsInOneUpdateFailAndLeavesTheVersionFile()
    {
        var extras = _bed.PublishWithExtras("1.2", 8, 20_000);
        var failing = _bed.PathOf("1.2", extras[5]);
        Server.Faults.Set(failing, new FaultOptions { FailTimes = 1000 });

        var start = _bed.Start();

        Assert.True(start.Finished);
        Assert.False(start.IsUpdateComplete);
        Assert.Equal(1, start.Fails);
        Assert.Equal(4, Server.Requests.CountFor(failing));
        Assert.False(File.Exists(Path.Combine(_bed.Writable, extras[5])));
        // Still the list the extraction saved, and every file it lists is still there: the files that the finished
        // downloads supersede stay until an update completes.
        Assert.Equal(PackagedVersionText(), File.ReadAllText(_bed.SavedVersionPath));
        Assert.Empty(_bed.BrokenSavedEntries());

        // Once the server answers again, the next start completes the update.
        Server.Faults.Clear(failing);
        Server.Requests.Clear();
        var next = _bed.Start();
        Assert.True(next.IsUpdateComplete);
        Assert.Equal("1.2", _bed.SavedVersion());
        Assert.Empty(_bed.BrokenSavedEntries());
    }

    [Theory]
    [InlineData("shen")]
    [InlineData("LoadSDK 0")]
    [InlineData("application too old")]
    public void ChecksThatEndWithoutADownload(string situation)
    {
        switch (situation)
        {
            case "shen": Server.Options.LoginInfo.Shen = 1; break;
            case "LoadSDK 0": FWConfigInfo.SetValue("LoadSDK", "0"); break;
            case "application too old":
                Server.Options.LoginInfo.ApkBaseVersion = "1.1";
                Server.Options.LoginInfo.ApkUrl = "https://downloads.example.com/lantern";
                break;
        }

        var start = _bed.Start();

        Assert.True(start.Finished);
        Assert.True(start.Extracted);
        Assert.Empty(start.Errors);
        Assert.False(start.Downloaded);
        Assert.Equal(1, Server.Requests.CountFor("/center/loginUrl"));
        Assert.Equal(0, Server.Requests.CountFor(_bed.PathOf("1.1", "version_1.1.txt")));
        Assert.Equal(0, _bed.FileRequests());
        Assert.Equal("1.0", _bed.SavedVersion());
        Assert.Empty(_bed.BrokenSavedEntries());
        bool tooOld = situation == "application too old";
        Assert.Equal(tooOld, start.IsForceUpdate);
        Assert.Equal(tooOld ? new[] { "https://downloads.example.com/lantern" } : Array.Empty<string>(), start.OpenedUrls);
        // The new-version path extracts again at the next start.
        var next = _bed.Start();
        Assert.Equal(tooOld, next.Extracted);
    }
}
