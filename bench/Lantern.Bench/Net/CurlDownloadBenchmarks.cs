using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Net;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Net;

/// <summary>
/// Content downloads from the development server on 127.0.0.1 against curl fetching the same files from the same
/// server in the same run (the baseline, one curl process for all files so its connection is reused): engine web
/// requests streamed to files one after another, and the updater's whole download pass (checked, renamed into
/// place, version file saved) on a headless host stepped as fast as it goes. Without curl the baseline is skipped
/// with a message and the other figures stand alone.
/// </summary>
[MemoryDiagnoser]
public class CurlDownloadBenchmarks
{
    private const int SmallFiles = 200;
    private const int SmallSize = 50 * 1024;
    private const int LargeSize = 100 * 1024 * 1024;
    private const string Version = "1.0";

    private string _dir = null!;
    private string _out = null!;
    private DevServerHost _server = null!;
    private string _cdn = null!;
    private List<string> _versionLines = null!;
    private string? _curl;

    [Params("200x50KB", "1x100MB")]
    public string Load { get; set; } = "200x50KB";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lantern-bench-curl-" + Guid.NewGuid().ToString("N"));
        _out = Path.Combine(_dir, "out");
        string version = Path.Combine(_dir, "content", "windows", Version);
        Directory.CreateDirectory(Path.Combine(version, "game"));
        _versionLines = new List<string> { Version };
        var random = new Random(11);
        int count = Load == "200x50KB" ? SmallFiles : 1;
        var data = new byte[Load == "200x50KB" ? SmallSize : LargeSize];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(data);
            string name = $"game/f{i}_{Convert.ToHexStringLower(MD5.HashData(data))}.pack";
            File.WriteAllBytes(Path.Combine(version, name), data);
            _versionLines.Add(ResourceInfo.ToLine(name, "", data.Length));
        }
        File.WriteAllText(Path.Combine(version, $"version_{Version}.txt"), string.Concat(_versionLines.Select(l => l + "\n")));
        _server = DevServerHost.StartAsync(new DevServerOptions { ContentRoot = Path.Combine(_dir, "content") }).GetAwaiter().GetResult();
        _cdn = _server.ContentUrl + "/windows/" + Version + "/";
        _curl = FindCurl();
        if (_curl == null) Console.WriteLine("// curl is not installed: the curl baseline of the download benchmarks is skipped");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    [IterationSetup]
    public void ClearOutput()
    {
        if (Directory.Exists(_out)) Directory.Delete(_out, recursive: true);
        Directory.CreateDirectory(_out);
    }

    private IEnumerable<ResourceInfo> Entries() => _versionLines.Skip(1).Select(l => new ResourceInfo(l));

    [Benchmark(Baseline = true)]
    public long Curl()
    {
        if (_curl == null) return 0;
        var start = new ProcessStartInfo(_curl) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--silent", "--show-error", "--fail", "--create-dirs" }) start.ArgumentList.Add(arg);
        foreach (var entry in Entries())
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(_out, entry.FullName));
            start.ArgumentList.Add(_cdn + entry.FullName);
        }
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
        return Check.FilesArrived(_out, Entries().Select(e => (e.FullName, e.Size)));
    }

    [Benchmark]
    public long WebRequestToFile()
    {
        long total = 0;
        foreach (var entry in Entries())
        {
            using var request = WebRequest.GetToFile(_cdn + entry.FullName, Path.Combine(_out, entry.FullName)).Send();
            request.WaitForCompletion(TimeSpan.FromMinutes(5));
            if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(request.Error);
            total += request.DownloadedBytes;
        }
        return Check.FilesArrived(_out, Entries().Select(e => (e.FullName, e.Size)));
    }

    [Benchmark]
    public long UpdaterPass() => RunUpdaterPass(null, out _);

    /// <summary>The updater's pass; with <paramref name="pacedFrameSeconds"/> every frame lasts at least that long in real time, as in a window.</summary>
    public long RunUpdaterPass(double? pacedFrameSeconds, out int frames)
    {
        using var host = new HeadlessHost(new HeadlessOptions { WritableDataPath = _out, TemporaryCachePath = Path.Combine(_dir, "cache") });
        var world = host.World;
        World.Current = world;
        world.BindToCurrentThread();
        ConfigManager.Instance.ServerBaseInfo = new ServerBaseInfo { url = _server.BaseUrl, itqk = _server.ContentUrl, apkResVersion = Version };
        var updater = new SceneObject("patcher").AddComponent<ResourceUpdater>();
        updater._cdnUrl = ConfigManager.Instance.ServerBaseInfo.ResCdnUrl;
        updater._updateVersion = string.Concat(_versionLines.Select(l => l + "\n"));
        updater._updateVersionAssets = _versionLines;
        updater._diffFiles = Entries().ToArray();
        updater._totalSize = updater._diffFiles.Sum(e => e.Size);
        // Stepped as fast as it goes, the host's clock runs far ahead of the wall clock: the stall time-out would
        // take every download for stuck. Paced frames keep the two together.
        if (pacedFrameSeconds == null) updater.DownloadStallTimeout = float.PositiveInfinity;
        var pass = updater.StartRoutine(updater.StartUpdate());
        frames = 0;
        var clock = Stopwatch.StartNew();
        while (pass.IsRunning)
        {
            host.Step();
            frames++;
            if (pacedFrameSeconds is double paced)
                while (clock.Elapsed.TotalSeconds < frames * paced) Thread.Sleep(1);
        }
        if (!updater.IsUpdateComplete || updater._downloadSizeDict.Count != updater._diffFiles.Length)
            throw new InvalidOperationException("the download pass did not complete in one pass");
        if (!File.Exists(Path.Combine(_out, ResourceBase.VersionFileName))) throw new InvalidOperationException("the version file was not saved");
        return Check.FilesArrived(_out, Entries().Select(e => (e.FullName, e.Size)));
    }

    private static string? FindCurl()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, "curl");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
