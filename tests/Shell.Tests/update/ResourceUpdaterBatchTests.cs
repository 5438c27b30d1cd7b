using System.Text;
using FW;
using Lantern.DevServer;
using static Lantern.Shell.Tests.update.PublishedContent;

namespace Lantern.Shell.Tests.update;

/// <summary>Checked downloads installed in flushed batches, and passes with several files in flight.</summary>
public sealed partial class ResourceUpdaterTests
{
    /// <summary>Publishes 1.3 with <paramref name="count"/> bundles of <paramref name="size"/> bytes over an installed 1.2; returns their entries in list order.</summary>
    private (string Name, byte[] Bytes)[] PublishBundles(int count, int size)
    {
        var files = Enumerable.Range(0, count).Select(i => ($"game/b{i}.pack", Data(size, 40 + i))).ToArray();
        Install(_content.Publish("1.2"));
        _content.Publish("1.3", files);
        return files.Select(f => (FullName(f.Item1, f.Item2), f.Item2)).ToArray();
    }

    private string Installed(string fullName) => Path.GetFullPath(Path.Combine(Writable, fullName));

    [Theory]
    [InlineData("none", 1, new[] { 5 })]
    [InlineData("bytes 2500", 1, new[] { 3, 2 })]
    [InlineData("files 2", 1, new[] { 2, 2, 1 })]
    [InlineData("seconds 0", 1, new[] { 1, 1, 1, 1, 1 })]
    [InlineData("none", 3, new[] { 5 })]
    [InlineData("files 2", 3, new[] { 2, 2, 1 })]
    public void CheckedDownloadsReachTheDiskInBatchesBeforeTheirRenameAndInstallInListOrder(string limit, int concurrency, int[] batches)
    {
        var files = PublishBundles(5, 1000);
        var recording = new RecordingFiles();
        Updater.Files = recording;
        Updater.DownloadConcurrency = concurrency;
        // Frames of a loaded machine must not close a batch early.
        Updater.StagedBatchSeconds = 3600;
        var (kind, value) = (limit.Split(' ')[0], limit.Split(' ').ElementAtOrDefault(1));
        if (kind == "bytes") Updater.StagedBatchBytes = long.Parse(value!);
        if (kind == "files") Updater.StagedBatchFiles = int.Parse(value!);
        if (kind == "seconds") Updater.StagedBatchSeconds = double.Parse(value!);

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(batches, recording.Batches);
        var steps = recording.Steps;
        var installs = steps.Where(s => s.StartsWith("install ", StringComparison.Ordinal) && s.EndsWith(".pack", StringComparison.Ordinal)).ToList();
        Assert.Equal(files.Select(f => "install " + Installed(f.Name)), installs);
        foreach (var (name, bytes) in files)
        {
            int data = steps.IndexOf("data " + Installed(name) + ResourceUpdater.StagingSuffix), install = steps.IndexOf("install " + Installed(name));
            Assert.True(data >= 0 && data < install, name + ":\n" + string.Join("\n", steps));
            Assert.Equal(bytes, File.ReadAllBytes(Installed(name)));
        }
        Assert.StartsWith("\uFEFF1.3", File.ReadAllText(SavedVersionPath, new UTF8Encoding(false)));
        Assert.Equal((5000L, 5000L), _progress[^1]);
        Assert.Empty(LeftoverStagingFiles());
    }

    /// <summary>Content writes whose batch flushes fail the first <paramref name="failures"/> times.</summary>
    private sealed class FailingFlush(int failures, Func<string, Exception> fault) : ContentFiles
    {
        public int Failed { get; private set; }

        public override void FlushFiles(IReadOnlyList<string> paths)
        {
            if (Failed < failures)
            {
                Failed++;
                throw fault(paths[0]);
            }
            base.FlushFiles(paths);
        }
    }

    /// <summary>Content writes whose batch flushes wait until the test lets them go.</summary>
    private sealed class HeldFlush : ContentFiles
    {
        public ManualResetEventSlim Release { get; } = new(false);

        public int Started;

        public override void FlushFiles(IReadOnlyList<string> paths)
        {
            Interlocked.Increment(ref Started);
            if (!Release.Wait(TimeSpan.FromSeconds(60))) throw new IOException("the test never let the flush go");
            base.FlushFiles(paths);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void DownloadsGoOnWhileBatchesWaitForTheDiskAndNoFileTakesItsNameBeforeItsFlush(int concurrency)
    {
        var files = PublishBundles(6, 1000);
        var savedText = File.ReadAllText(SavedVersionPath);
        var held = new HeldFlush();
        Updater.Files = held;
        Updater.DownloadConcurrency = concurrency;
        Updater.StagedBatchFiles = 2;
        Updater.StagedBatchSeconds = 3600;

        Run(u => u.CheckUpdate());
        var pass = Updater.StartRoutine(Updater.StartUpdate());
        // Every file is fetched and every batch handed to the disk while the first batch's flush is held. The last
        // bytes arrive a few frames before their file is staged, so the progress alone does not mark that moment.
        NetworkPump.RunWhile(_host, () => _progress.Count == 0 || _progress[^1].Current < 6000 || ResourceUpdater.FlushesUnderWay(_host.World) < 3);

        Assert.True(pass.IsRunning);
        // The later batches wait behind the first one, none started beside it.
        Assert.Equal(1, Volatile.Read(ref held.Started));
        Assert.All(files, f => Assert.False(File.Exists(Installed(f.Name)), f.Name));
        Assert.Equal(savedText, File.ReadAllText(SavedVersionPath));
        // All three count as disk work under way (a frame-limited run gives them real time), as scripts see it too.
        using (var script = new Lantern.Shell.Tests.script.surface.ScriptHost(_host))
            Assert.Equal(3L, script.Eval("Host.FW.ResourceUpdater.FlushesUnderWay(Host.Lantern.Engine.Core.World.Current)"));

        held.Release.Set();
        NetworkPump.RunWhile(_host, () => pass.IsRunning);
        Assert.True(SpinWait.SpinUntil(() => ResourceUpdater.FlushesUnderWay(_host.World) == 0, TimeSpan.FromSeconds(10)));

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(3, held.Started);
        Assert.All(files, f => Assert.Equal(1, Requests(PathOf("1.3", f.Name))));
        foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Installed(name)));
        Assert.StartsWith("\uFEFF1.3", File.ReadAllText(SavedVersionPath, new UTF8Encoding(false)));
        Assert.Empty(LeftoverStagingFiles());
    }

    [Fact]
    public void AFlushThatFindsTheDiskFullInstallsNothingOfItsBatchAndKeepsTheInstalledContent()
    {
        var files = PublishBundles(3, 2000);
        var savedText = File.ReadAllText(SavedVersionPath);
        Updater.Files = new FailingFlush(int.MaxValue, ContentFiles.OutOfSpace);

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.False(Updater.IsUpdateComplete);
        Assert.True(Updater.FailedForSpace);
        Assert.Equal(1, _fails);
        foreach (var (name, _) in files)
        {
            // No retry against a full disk, and no file of the unflushed batch under its real name.
            Assert.Equal(1, Requests(PathOf("1.3", name)));
            Assert.False(File.Exists(Installed(name)));
        }
        Assert.Equal(savedText, File.ReadAllText(SavedVersionPath));
        Assert.Empty(LeftoverStagingFiles());
        Assert.True(_host.Capture.Contains("its data did not reach the disk"));
        Assert.Equal(0L, _progress[^1].Current);
    }

    [Fact]
    public void AFlushThatFailsOnceIsRetriedByTheNextPassForTheFilesOfItsBatchOnly()
    {
        var files = PublishBundles(4, 1500);
        var faults = new FailingFlush(1, path => new IOException("Input/output error : '" + path + "'", 5));
        Updater.Files = faults;
        // Two batches: the first (files 0 and 1) fails, the second is installed.
        Updater.StagedBatchFiles = 2;
        Updater.StagedBatchSeconds = 3600;

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.Equal(1, faults.Failed);
        Assert.True(Updater.IsUpdateComplete);
        Assert.False(Updater.FailedForSpace);
        Assert.Equal(0, _fails);
        Assert.Equal(new[] { 2, 2, 1, 1 }, files.Select(f => Requests(PathOf("1.3", f.Name))));
        foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Installed(name)));
        Assert.StartsWith("\uFEFF1.3", File.ReadAllText(SavedVersionPath, new UTF8Encoding(false)));
        // The retry pass counts its own two files from 0.
        Assert.Equal((3000L, 3000L), _progress[^1]);
    }

    [Fact]
    public void AConcurrentPassKeepsAtMostTheSetNumberOfFilesInFlightAndRetriesTheFailedOnes()
    {
        var files = PublishBundles(6, 1200);
        var savedText = File.ReadAllText(SavedVersionPath);
        // The first three never send a body: they hold their places until the stall time-out of stepped time.
        foreach (var (name, _) in files.Take(3))
            Server.Faults.Set(PathOf("1.3", name), new FaultOptions { StallAfterBytes = 0, StallSeconds = 600 });
        _config["DownloadConcurrency"] = "3";
        Updater.DownloadStallTimeout = 5;

        Run(u => u.CheckUpdate());
        var pass = Updater.StartRoutine(Updater.StartUpdate());
        double start = _host.World.Time.RealTimeSinceStart;
        // Until just before the stall time-out: three requests stand at the server together, the others wait.
        NetworkPump.RunWhile(_host, () => _host.World.Time.RealTimeSinceStart - start < 4.5);
        Assert.Equal(new[] { 1, 1, 1, 0, 0, 0 }, files.Select(f => Requests(PathOf("1.3", f.Name))));
        _host.FrameDuration = 0.5;

        NetworkPump.RunWhile(_host, () => pass.IsRunning);

        // Four passes of the stalled three; the others were fetched once, in the first pass, and are installed.
        Assert.Equal(new[] { 4, 4, 4, 1, 1, 1 }, files.Select(f => Requests(PathOf("1.3", f.Name))));
        Assert.Equal(1, _fails);
        Assert.False(Updater.IsUpdateComplete);
        Assert.Equal(new[] { false, false, false, true, true, true }, files.Select(f => File.Exists(Installed(f.Name))));
        Assert.Equal(savedText, File.ReadAllText(SavedVersionPath));
        Assert.Empty(LeftoverStagingFiles());
    }

    [Fact]
    public void AConcurrentPassRetriesOnlyTheFileThatFailedAndSavesTheVersionFileAfterAll()
    {
        var files = PublishBundles(10, 800);
        Server.Faults.Set(PathOf("1.3", files[3].Name), new FaultOptions { FailTimes = 1 });
        var recording = new RecordingFiles();
        Updater.Files = recording;
        Updater.DownloadConcurrency = 4;

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(files.Select((_, i) => i == 3 ? 2 : 1), files.Select(f => Requests(PathOf("1.3", f.Name))));
        // The first pass installs the others in list order, the retry pass the failed one; the version file comes last.
        var order = files.Where((_, i) => i != 3).Append(files[3]).Select(f => "install " + Installed(f.Name));
        Assert.Equal(order, recording.Steps.Where(s => s.StartsWith("install ", StringComparison.Ordinal) && s.EndsWith(".pack", StringComparison.Ordinal)));
        Assert.True(recording.Steps.IndexOf("install " + Installed(files[3].Name)) < recording.Steps.IndexOf("data " + Path.GetFullPath(SavedVersionPath) + ".tmp"));
        Assert.Equal((800L, 800L), _progress[^1]);
        Assert.Equal(0, _fails);
        foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Installed(name)));
    }

    [Theory]
    [InlineData(null, 1, false)]
    [InlineData("4", 4, false)]
    [InlineData("1000", ResourceUpdater.MaxDownloadConcurrency, false)]
    [InlineData("0", 1, true)]
    [InlineData("-2", 1, true)]
    [InlineData("many", 1, true)]
    public void TheConfigurationSetsTheFilesInFlight(string? configured, int expected, bool warned)
    {
        if (configured != null) _config["DownloadConcurrency"] = configured;
        _ = FWConfigInfo.GetValue("Build");

        Assert.Equal(expected, Updater.Concurrency());
        Assert.Equal(warned, _host.Capture.Contains("[ResourceUpdater] DownloadConcurrency"));
    }

    [Fact]
    public void AGameScriptSetsTheFilesInFlightOnTheUpdater()
    {
        var files = PublishBundles(5, 700);
        using var lua = new NLua.Lua();
        lua["updater"] = Updater;

        lua.DoString("updater.DownloadConcurrency = 5");
        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.Equal(5, Updater.Concurrency());
        Assert.True(Updater.IsUpdateComplete);
        foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Installed(name)));
        Assert.Equal(5L, lua.DoString("return updater.DownloadConcurrency")[0]);
        // Values that mean nothing (the binding turns a string into 0) give the sequential pass, never none.
        foreach (var wrong in new[] { "'many'", "0", "-3" })
        {
            try { lua.DoString("updater.DownloadConcurrency = " + wrong); }
            catch (NLua.Exceptions.LuaScriptException) { }
            Assert.Equal(1, Updater.Concurrency());
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void ASmallFileWithWrongBytesIsCheckedBeforeItsFlushAndNeverInstalled(int concurrency)
    {
        var files = PublishBundles(5, 1000);
        var (badName, _) = files[2];
        _content.Overwrite("1.3", badName, Data(1000, 99));
        var savedText = File.ReadAllBytes(SavedVersionPath);
        var recording = new RecordingFiles();
        Updater.Files = recording;
        Updater.DownloadConcurrency = concurrency;

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.False(Updater.IsUpdateComplete);
        Assert.Equal(1, _fails);
        Assert.Equal(4, Requests(PathOf("1.3", badName)));
        Assert.True(_host.Capture.Contains(badName + " wrong digest"));
        // Its bytes were never flushed as content, nor renamed into place.
        Assert.DoesNotContain("data " + Installed(badName) + ResourceUpdater.StagingSuffix, recording.Steps);
        Assert.DoesNotContain("install " + Installed(badName), recording.Steps);
        Assert.False(File.Exists(Installed(badName)));
        foreach (var (name, bytes) in files.Where(f => f.Name != badName)) Assert.Equal(bytes, File.ReadAllBytes(Installed(name)));
        Assert.Equal(savedText, File.ReadAllBytes(SavedVersionPath));
        Assert.Empty(LeftoverStagingFiles());
    }

    [Fact]
    public void AStagedFileThatCannotBeReadBackForItsCheckIsNotInstalledAndTheNextPassFetchesItAgain()
    {
        var files = PublishBundles(3, 800);
        var (badName, _) = files[1];
        Updater.Files = new UnreadableOnce(badName);

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.True(_host.Capture.Contains(badName + " it cannot be read back: Input/output error"));
        Assert.Equal(2, Requests(PathOf("1.3", badName)));
        Assert.All(files.Where(f => f.Name != badName), f => Assert.Equal(1, Requests(PathOf("1.3", f.Name))));
        foreach (var (name, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Installed(name)));
        Assert.StartsWith("\uFEFF1.3", File.ReadAllText(SavedVersionPath, new UTF8Encoding(false)));
        Assert.Empty(LeftoverStagingFiles());
    }

    /// <summary>Content files whose first read-back of one staged download fails as a failing disk fails it.</summary>
    private sealed class UnreadableOnce(string name) : ContentFiles
    {
        private int _failed;

        internal override Stream OpenRead(string path)
        {
            if (path.Contains(name, StringComparison.Ordinal) && Interlocked.Exchange(ref _failed, 1) == 0)
                throw new IOException("Input/output error : '" + path + "'", 5);
            return base.OpenRead(path);
        }
    }
}
