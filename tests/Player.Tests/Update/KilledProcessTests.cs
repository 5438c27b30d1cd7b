using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using FW;
using Lantern.Content.Build;
using Lantern.DevServer;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// The player as a real process on the demo, killed (SIGKILL) at random moments of its first-run extraction and of
/// its update download, then started again: every restart reaches the game, and the installation it leaves is whole
/// (every file its saved version file names is present with the listed size and digest, no staging file is left or
/// counted). The packaged content and the update carry extra bundles so that both phases last long enough to be hit.
/// </summary>
public sealed class KilledProcessTests : IAsyncLifetime
{
    private const string Target = "windows";
    private const string UpdateVersion = "1.2";
    private const int ExtraFiles = 24;
    private const int ExtraSize = 512 * 1024;
    private const int RoundsPerPhase = 10;
    private static readonly TimeSpan RunBound = TimeSpan.FromSeconds(90);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-killed-" + Guid.NewGuid().ToString("N"));
    private readonly Xunit.Abstractions.ITestOutputHelper _output;
    private DevServerHost _server = null!;

    public KilledProcessTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    private string Packaged => Path.Combine(_root, "packaged");

    private PlayerProcess Start(string writable) =>
        new("--headless", "--answer-ok", "--packaged", Packaged, "--writable", writable, "--server", _server.BaseUrl);

    private string ContentRoot => Path.Combine(_root, "content-server");

    public async Task InitializeAsync()
    {
        new ContentBuilder(new BuildSettings { SourceRoot = DemoSources.Demo, OutputRoot = Packaged, Target = Target, ContentVersion = "1.0" }).Build();
        var packagedExtras = AddExtras(Path.Combine(Packaged, Target), "packaged", seed: 1);
        var versionFile = Path.Combine(Packaged, Target, ResourceBase.VersionFileName);
        File.AppendAllLines(versionFile, packagedExtras.Select(e => e.Line));
        DemoSources.Sign(versionFile, Path.Combine(Packaged, Target));

        var log = new StringWriter();
        Assert.True(DemoUpdate.EnsurePublished(DemoSources.Demo, DemoSources.Overlay, ContentRoot, Target, log, log), log.ToString());
        // Version 1.2: the demo update, the packaged extras unchanged, and extra bundles to download.
        var from = Path.Combine(ContentRoot, Target, DemoUpdate.PublishedVersion);
        var to = Path.Combine(ContentRoot, Target, UpdateVersion);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file).StartsWith("version_", StringComparison.Ordinal)) continue;
            var destination = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
        foreach (var (name, _) in packagedExtras)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, name))!);
            File.Copy(Path.Combine(Packaged, Target, name), Path.Combine(to, name));
        }
        var downloads = AddExtras(to, "update", seed: 2);
        var lines = File.ReadAllLines(Path.Combine(from, "version_" + DemoUpdate.PublishedVersion + ".txt")).Where(l => l.Length > 0).ToList();
        lines[0] = UpdateVersion;
        lines.AddRange(packagedExtras.Select(e => e.Line));
        lines.AddRange(downloads.Select(e => e.Line));
        var updateFile = Path.Combine(to, "version_" + UpdateVersion + ".txt");
        File.WriteAllText(updateFile, string.Concat(lines.Select(l => l + "\n")), new UTF8Encoding(false));
        DemoSources.Sign(updateFile, to);

        _server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = ContentRoot });
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static List<(string Name, string Line)> AddExtras(string folder, string kind, int seed)
    {
        var random = new Random(seed);
        var result = new List<(string, string)>();
        for (int i = 0; i < ExtraFiles; i++)
        {
            var bytes = new byte[ExtraSize];
            random.NextBytes(bytes);
            var name = $"game/{kind}/data{i}_{Convert.ToHexStringLower(MD5.HashData(bytes))}.pack";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            result.Add((name, ResourceInfo.ToLine(name, "", bytes.Length)));
        }
        return result;
    }

    private const string ExtractionStarts = "DO EXTRACT";
    private const string ExtractionEnds = "[App] Register Managers";
    private const string DownloadStarts = "UPDATE_START";
    private const string DownloadEnds = "----Restart------";
    private const string GameReached = "[demo] first screen ready";

    /// <summary>Entries of the saved version file whose file is missing or has another size or digest, and staging files.</summary>
    private static List<string> Problems(string writable)
    {
        var problems = new List<string>();
        var saved = Path.Combine(writable, ResourceBase.VersionFileName);
        if (!File.Exists(saved)) return ["no saved version file"];
        var lines = File.ReadAllLines(saved, Encoding.UTF8);
        if (lines[0].TrimStart('\uFEFF') != UpdateVersion) problems.Add("saved version " + lines[0]);
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var entry = new ResourceInfo(line);
            if (entry.FullName.Contains(ResourceUpdater.StagingSuffix, StringComparison.Ordinal) || entry.FullName.EndsWith(".extract", StringComparison.Ordinal))
                problems.Add(entry.FullName + " is a staging name");
            var path = Path.Combine(writable, entry.FullName);
            if (!File.Exists(path)) problems.Add(entry.FullName + " missing");
            else if (new FileInfo(path).Length != entry.Size) problems.Add(entry.FullName + " has another size");
            else if (Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) != entry.Hash) problems.Add(entry.FullName + " has another digest");
        }
        foreach (var file in Directory.EnumerateFiles(writable, "*", SearchOption.AllDirectories))
            if (file.EndsWith(".part", StringComparison.Ordinal) || file.EndsWith(ResourceUpdater.StagingSuffix, StringComparison.Ordinal)
                || file.EndsWith(".extract", StringComparison.Ordinal) || file.EndsWith(".tmp", StringComparison.Ordinal))
                problems.Add(Path.GetRelativePath(writable, file) + " left behind");
        return problems;
    }

    /// <summary>
    /// Starts a player and kills it once <paramref name="files"/> of the extra bundles under <paramref name="folder"/>
    /// are in place (a moment inside the phase that writes them); true when the kill fell before <paramref name="end"/>.
    /// </summary>
    private bool KillAfter(string writable, string folder, int files, string end)
    {
        using var player = Start(writable);
        var dir = Path.Combine(writable, "game", folder);
        var watch = Stopwatch.StartNew();
        while (Count(dir) < files)
        {
            Assert.True(watch.Elapsed < RunBound && !player.Saw(end), $"never saw {files} files in {folder}:\n" + player.Tail());
            Thread.Sleep(1);
        }
        bool inside = !player.Saw(end);
        player.Kill();
        return inside;
    }

    private static int Count(string dir) =>
        Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*.pack").Count() : 0;

    private void RestartToTheGame(string writable, string trace)
    {
        using var player = Start(writable);
        Assert.True(player.WaitFor(GameReached, RunBound), trace + ": the restart did not reach the game:\n" + player.Tail());
        Assert.Equal(0, player.Terminate());
        var problems = Problems(writable);
        Assert.True(problems.Count == 0, trace + ": " + string.Join("; ", problems));
    }

    /// <summary>Seconds that the extraction and the download take in one whole first run.</summary>
    private (double Extraction, double Download) Measure(string writable)
    {
        using var player = Start(writable);
        double Phase(string start, string end)
        {
            Assert.True(player.WaitFor(start, RunBound), player.Tail());
            var watch = Stopwatch.StartNew();
            Assert.True(player.WaitFor(end, RunBound), player.Tail());
            return watch.Elapsed.TotalSeconds;
        }
        var phases = (Phase(ExtractionStarts, ExtractionEnds), Phase(DownloadStarts, DownloadEnds));
        Assert.True(player.WaitFor(GameReached, RunBound), player.Tail());
        Assert.Equal(0, player.Terminate());
        return phases;
    }

    [Fact]
    public void KilledDuringExtractionOrDownloadEveryRestartReachesTheGameWithAWholeInstallation()
    {
        if (OperatingSystem.IsWindows()) return;
        var calibration = Path.Combine(_root, "calibration");
        var (extraction, download) = Measure(calibration);
        Assert.Empty(Problems(calibration));

        var random = new Random(20261225);
        var rounds = Enumerable.Range(0, 2 * RoundsPerPhase)
            .Select(i => (Index: i, Download: i % 2 == 1, Files: random.Next(1, ExtraFiles)))
            .ToArray();
        var inside = new ConcurrentBag<(bool Download, bool Inside)>();
        // Rounds are independent installations; two at a time keep the test to about a minute and a half.
        Parallel.ForEach(rounds, new ParallelOptions { MaxDegreeOfParallelism = 2 }, round =>
        {
            var writable = Path.Combine(_root, "round" + round.Index);
            string trace = $"round {round.Index} ({(round.Download ? "download" : "extraction")} killed after {round.Files} files)";
            // The kill falls after a random number of the phase's extra bundles: a download round's first start
            // extracts whole and is killed in its update download.
            inside.Add(round.Download
                ? (true, KillAfter(writable, "update", round.Files, DownloadEnds))
                : (false, KillAfter(writable, "packaged", round.Files, ExtractionEnds)));
            RestartToTheGame(writable, trace);
        });

        // The kills must really have cut both phases, not only what came after them.
        int cutExtractions = inside.Count(r => !r.Download && r.Inside), cutDownloads = inside.Count(r => r.Download && r.Inside);
        _output.WriteLine($"extraction {extraction:0.000} s, download {download:0.000} s; kills inside: {cutExtractions} extractions, {cutDownloads} downloads of {RoundsPerPhase} each");
        Assert.True(cutExtractions >= RoundsPerPhase / 2, $"only {cutExtractions} of {RoundsPerPhase} kills fell into an extraction ({extraction:0.000} s)");
        Assert.True(cutDownloads >= RoundsPerPhase / 2, $"only {cutDownloads} of {RoundsPerPhase} kills fell into a download ({download:0.000} s)");
    }

    [Fact]
    public void ADamagedInstalledBundleIsEvictedAndRepairedAndTheGameStartsAgain()
    {
        if (OperatingSystem.IsWindows()) return;
        var writable = Path.Combine(_root, "damaged");
        using (var first = Start(writable))
        {
            Assert.True(first.WaitFor(GameReached, RunBound), first.Tail());
            Assert.Equal(0, first.Terminate());
        }
        var saved = File.ReadAllLines(Path.Combine(writable, ResourceBase.VersionFileName)).Skip(1).Select(l => new ResourceInfo(l));
        var victim = saved.First(e => e.FullName.StartsWith("game/scripts_", StringComparison.Ordinal));
        var path = Path.Combine(writable, victim.FullName);
        // Same length, bytes flipped in the middle: only the checksums can tell.
        var bytes = File.ReadAllBytes(path);
        for (int i = bytes.Length / 2; i < bytes.Length / 2 + 16; i++) bytes[i] ^= 0xa5;
        File.WriteAllBytes(path, bytes);

        using var next = Start(writable);
        Assert.True(next.WaitFor("[ResourceManager] damaged bundle evicted: " + path, RunBound), next.Tail(60));
        Assert.True(next.WaitFor("----Restart------", RunBound), next.Tail(60));
        // The repaired installation starts: the game screen comes after the restart, and stays.
        Assert.True(next.WaitForAfter("----Restart------", GameReached, RunBound), next.Tail(60));
        Thread.Sleep(2000);
        Assert.False(next.Saw("is already open"), next.Tail(60));
        Assert.False(next.Saw("the start stopped"), next.Tail(60));
        Assert.Equal(1, next.CountOf("damaged bundle evicted"));
        Assert.Equal(0, next.Terminate());
        Assert.Empty(Problems(writable));
    }
}
