using System.Diagnostics;
using System.Security.Cryptography;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Net;

/// <summary>
/// A content version of random bundles served by the development server on 127.0.0.1, and the two ways of fetching
/// all of it that the download benchmarks compare: curl (one process for all files, its connections reused) and the
/// updater's whole pass (version file fetched and compared, files checked and installed, version file saved).
/// </summary>
internal sealed class PublishedDownloads : IDisposable
{
    private const string Version = "1.0";

    private readonly string _dir;
    private readonly DevServerHost _server;
    private readonly string _cdn;
    private readonly List<string> _versionLines;
    private readonly string? _curl;

    /// <summary>
    /// Publishes <paramref name="count"/> random files of <paramref name="size"/> bytes and serves them, each request
    /// answered after <paramref name="delaySeconds"/>, from <paramref name="dir"/> (a new temporary folder when
    /// null; deleted on dispose).
    /// </summary>
    public PublishedDownloads(int count, int size, double delaySeconds = 0, string? dir = null)
    {
        _dir = dir ?? Path.Combine(Path.GetTempPath(), "lantern-bench-downloads-" + Guid.NewGuid().ToString("N"));
        Out = Path.Combine(_dir, "out");
        string version = Path.Combine(_dir, "content", "windows", Version);
        Directory.CreateDirectory(Path.Combine(version, "game"));
        _versionLines = new List<string> { Version };
        var random = new Random(11);
        var data = new byte[size];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(data);
            string name = $"game/f{i}_{Convert.ToHexStringLower(MD5.HashData(data))}.pack";
            File.WriteAllBytes(Path.Combine(version, name), data);
            _versionLines.Add(ResourceInfo.ToLine(name, Convert.ToHexStringLower(MD5.HashData(data)), data.Length));
        }
        File.WriteAllText(Path.Combine(version, $"version_{Version}.txt"), string.Concat(_versionLines.Select(l => l + "\n")));
        _server = DevServerHost.StartAsync(new DevServerOptions { ContentRoot = Path.Combine(_dir, "content") }).GetAwaiter().GetResult();
        // A link whose every request waits before its answer, as a distant content server does.
        if (delaySeconds > 0) _server.Faults.Set(FaultInjector.AnyPath, new FaultOptions { DelaySeconds = delaySeconds });
        _cdn = _server.ContentUrl + "/windows/" + Version + "/";
        _curl = FindCurl();
        if (_curl == null) Console.WriteLine("// curl is not installed: the curl baseline of the download benchmarks is skipped");
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = [new FWData { key = "LoadSDK", value = "1" }] };
    }

    /// <summary>Where the files go (the writable data directory of the updater's pass).</summary>
    public string Out { get; }

    public string ContentUrl => _cdn;

    /// <summary>The development server's base URL (its login info and content).</summary>
    public string ServerUrl => _server.BaseUrl;

    /// <summary>The content server folder that <see cref="ContentUrl"/> names, as the updater's login info gives it.</summary>
    public string ContentServerUrl => _server.ContentUrl;

    public IEnumerable<ResourceInfo> Entries() => _versionLines.Skip(1).Select(l => new ResourceInfo(l));

    /// <summary>The bytes the server holds for <paramref name="entry"/>.</summary>
    public byte[] Published(ResourceInfo entry) => File.ReadAllBytes(Path.Combine(_dir, "content", "windows", Version, entry.FullName));

    public void ClearOutput()
    {
        if (Directory.Exists(Out)) Directory.Delete(Out, recursive: true);
        Directory.CreateDirectory(Out);
    }

    public long FilesArrived() => Check.FilesArrived(Out, Entries().Select(e => (e.FullName, e.Size)));

    /// <summary>curl fetching every file; with <paramref name="parallel"/> above 1 in its parallel mode with that many transfers at once.</summary>
    public long Curl(int parallel)
    {
        if (_curl == null) return 0;
        var start = new ProcessStartInfo(_curl) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--silent", "--show-error", "--fail", "--create-dirs" }) start.ArgumentList.Add(arg);
        if (parallel > 1)
        {
            start.ArgumentList.Add("--parallel");
            start.ArgumentList.Add("--parallel-max");
            start.ArgumentList.Add(parallel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        foreach (var entry in Entries())
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(Out, entry.FullName));
            start.ArgumentList.Add(_cdn + entry.FullName);
        }
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("curl failed: " + errors);
        return FilesArrived();
    }

    /// <summary>
    /// The updater's check and download pass with <paramref name="concurrency"/> files in flight; with
    /// <paramref name="pacedFrameSeconds"/> every frame lasts at least that long in real time, as in a window.
    /// </summary>
    public long UpdaterPass(int concurrency, double? pacedFrameSeconds, out int frames)
    {
        RunPass(_server.BaseUrl, _server.ContentUrl, Out, Path.Combine(_dir, "cache"), _versionLines.Count - 1, concurrency, pacedFrameSeconds, out frames);
        return FilesArrived();
    }

    /// <summary>
    /// The updater's check and pass of content version "1.0" from the server at <paramref name="serverUrl"/> into
    /// <paramref name="writable"/>; checks that the check found <paramref name="expectedFiles"/> files, one pass
    /// fetched them all and the version file was saved.
    /// </summary>
    public static void RunPass(string serverUrl, string contentUrl, string writable, string cache, int expectedFiles, int concurrency, double? pacedFrameSeconds, out int frames)
    {
        using var host = new HeadlessHost(new HeadlessOptions { WritableDataPath = writable, TemporaryCachePath = cache });
        var world = host.World;
        World.Current = world;
        world.BindToCurrentThread();
        world.ApplicationVersion = "1.0.0";
        ConfigManager.Instance.ServerBaseInfo = new ServerBaseInfo { url = serverUrl, itqk = contentUrl, apkResVersion = Version, apkBaseVersion = "0" };
        var updater = new SceneObject("patcher").AddComponent<ResourceUpdater>();
        updater.DownloadConcurrency = concurrency;
        // Stepped as fast as it goes, the host's clock runs far ahead of the wall clock (a frame counts 1/60 s and
        // takes microseconds): the stall time-out would take every download for stuck, and the 1 s bound of a flush
        // batch would close a batch every second file, where in a window the 2 MB bound closes it. Paced frames
        // keep the two clocks together and the rules as they are.
        if (pacedFrameSeconds == null)
        {
            updater.DownloadStallTimeout = float.PositiveInfinity;
            updater.StagedBatchSeconds = double.PositiveInfinity;
        }
        frames = 0;
        var clock = Stopwatch.StartNew();
        foreach (var step in new[] { updater.CheckUpdate(), updater.StartUpdate() })
        {
            var routine = updater.StartRoutine(step);
            while (routine.IsRunning)
            {
                host.Step();
                frames++;
                if (pacedFrameSeconds is double paced)
                    while (clock.Elapsed.TotalSeconds < frames * paced) Thread.Sleep(1);
            }
            if (updater._diffFiles.Length != expectedFiles) throw new InvalidOperationException("the check did not find every file to download");
        }
        if (!updater.IsUpdateComplete || updater._downloadSizeDict.Count != updater._diffFiles.Length)
            throw new InvalidOperationException("the download pass did not complete in one pass");
        if (!File.Exists(Path.Combine(writable, ResourceBase.VersionFileName))) throw new InvalidOperationException("the version file was not saved");
    }

    public void Dispose()
    {
        FWConfigInfo.AssetLoader = null;
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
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
