/*
 * Compares the engine's frame-stepped downloads with plain HttpClient downloads of the same
 * content from a local server. Setup writes either 50 small packs or one large expansion file into
 * a versioned content folder, then starts the server, the client and the headless host. Each
 * benchmark clears its earlier output, downloads everything again and checks what arrived before
 * returning. SteppedDownload runs the updater or the expansion download as a routine and steps the
 * host until that routine ends.
 */
using System.Collections;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Update;

/// <summary>
/// The updater's checked, one-at-a-time download pass (staging file, size, status and MD5 check, rename) and the
/// expansion file's resumable streamed download, both stepped frame by frame on a headless host against the
/// development server on 127.0.0.1; the baseline is a plain HttpClient doing the same work without frames.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ContentDownloadBenchmarks
{
    private const int Files = 50;
    private const int FileSize = 64 * 1024;
    private const int ExpansionSize = 32 * 1024 * 1024;

    private string _dir = null!;
    private DevServerHost _server = null!;
    private HttpClient _client = null!;
    private HeadlessHost _host = null!;
    private ResourceInfo[] _entries = null!;
    private string _cdn = null!;
    private string _expansionUrl = null!;

    /// <summary>
    /// Setup and both benchmarks compare this text literally with "50x64KB"; any other value takes
    /// the single-file branch, so a renamed load must be changed in all those places.
    /// </summary>
    [Params("50x64KB", "1x32MB")]
    public string Load { get; set; } = "50x64KB";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lantern-bench-update-" + Guid.NewGuid().ToString("N"));
        string version = Path.Combine(_dir, "content", "windows", "1.0");
        Directory.CreateDirectory(Path.Combine(version, "game"));
        Directory.CreateDirectory(Path.Combine(version, "obb"));
        // The fixed seed gives the same bytes, and so the same hashes and file names, on each run
        // with the same runtime.
        var random = new Random(3);
        var entries = new List<ResourceInfo>();
        if (Load == "50x64KB")
        {
            var data = new byte[FileSize];
            for (int i = 0; i < Files; i++)
            {
                random.NextBytes(data);
                // The name carries the MD5 of the data, which is the value HttpClientDownload
                // expects to find in entry.Hash.
                string name = $"game/f{i}_{Convert.ToHexStringLower(MD5.HashData(data))}.pack";
                File.WriteAllBytes(Path.Combine(version, name), data);
                entries.Add(new ResourceInfo(ResourceInfo.ToLine(name, "", data.Length)));
            }
        }
        else
        {
            var data = new byte[ExpansionSize];
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(version, ResourceObb.ServerFileName), data);
        }
        _entries = entries.ToArray();
        File.WriteAllText(Path.Combine(version, "version_1.0.txt"), "1.0\n");
        // The server's root is the content folder, so the windows/1.0 part of _cdn leads to the
        // version folder filled above. The start is awaited by blocking because this setup method
        // is synchronous.
        _server = DevServerHost.StartAsync(new DevServerOptions { ContentRoot = Path.Combine(_dir, "content") }).GetAwaiter().GetResult();
        _client = new HttpClient();
        _cdn = _server.ContentUrl + "/windows/1.0/";
        _expansionUrl = _cdn + ResourceObb.ServerFileName;
        _host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.02 });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _client.Dispose();
        // The server is stopped before the folder it serves is deleted, so it holds no file there
        // open when the delete runs.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Small files are held in memory, checked against their MD5 and then written; the large one is
    /// streamed to disk and only its arrival and size are checked.
    /// </summary>
    [Benchmark(Baseline = true)]
    public long HttpClientDownload()
    {
        string target = Fresh("client");
        if (Load == "50x64KB")
        {
            long total = 0;
            foreach (var entry in _entries)
            {
                var bytes = _client.GetByteArrayAsync(_cdn + entry.FullName).GetAwaiter().GetResult();
                if (Convert.ToHexStringLower(MD5.HashData(bytes)) != entry.Hash) throw new InvalidDataException(entry.FullName);
                string path = Path.Combine(target, entry.FullName);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                total += bytes.Length;
            }
            return Check.Equal(_entries.Sum(e => e.Size), total, "bytes downloaded");
        }
        string file = Path.Combine(target, "main.obb");
        // Both usings end with this statement, so the output is flushed and closed before
        // FilesArrived looks at it.
        using (var body = _client.GetStreamAsync(_expansionUrl).GetAwaiter().GetResult())
        using (var output = File.Create(file))
            body.CopyTo(output);
        return Check.FilesArrived(target, new[] { ("main.obb", (long)ExpansionSize) });
    }

    [Benchmark]
    public long SteppedDownload()
    {
        // The scene objects below are created without naming a world, so this host's world is made
        // current and bound to the calling thread first.
        World.Current = _host.World;
        _host.World.BindToCurrentThread();
        string target = Fresh("stepped");
        var so = new SceneObject("bench");
        try
        {
            if (Load == "50x64KB")
            {
                // The files go under the writable data directory, as the updater only writes there.
                string data = _host.World.Paths.WritableDataPath;
                // Fresh clears only folders under _dir, while the updater writes to the host's
                // data directory. Packs left there by an earlier pass have to go, or the next pass
                // could find its files already present.
                if (Directory.Exists(Path.Combine(data, "game"))) Directory.Delete(Path.Combine(data, "game"), recursive: true);
                var updater = so.AddComponent<ResourceUpdater>();
                updater._cdnUrl = _cdn;
                updater._diffFiles = _entries;
                // Same sum as the baseline checks: 50 × 65,536 = 3,276,800 bytes.
                updater._totalSize = _entries.Sum(e => e.Size);
                // Stepped as fast as it goes, the host's clock runs far ahead of the wall clock: a stall time-out
                // would give up downloads after milliseconds of real time.
                updater.DownloadStallTimeout = float.PositiveInfinity;
                Pump(so, updater.StartUpdate());
                // The dictionary must hold one entry per file, so a pass that ends early or skips
                // files throws and is not recorded as a fast result.
                if (!updater.IsUpdateComplete || updater._downloadSizeDict.Count != _entries.Length)
                    throw new InvalidOperationException("the update did not complete in one pass");
                return Check.FilesArrived(data, _entries.Select(e => (e.FullName, e.Size)));
            }
            var obb = so.AddComponent<ResourceObb>();
            string file = Path.Combine(target, "main.obb");
            Pump(so, obb.DownloadFile(_expansionUrl, file, null));
            return Check.FilesArrived(target, new[] { ("main.obb", (long)ExpansionSize) });
        }
        finally
        {
            // Runs after a failure too, so no bench object or component carries over into the next
            // pass. The extra frame lets the host process the destruction, and its cost is part of
            // the measured time.
            so.Destroy();
            _host.Step();
        }
    }

    // Frames as fast as they go: the cost of stepping while waiting is part of what is measured.
    private void Pump(SceneObject owner, IEnumerator routine)
    {
        // The routine is started on the owner's first component, so the caller must add one before
        // calling Pump.
        var handle = owner.Components[0].StartRoutine(routine);
        while (handle.IsRunning) _host.Step();
    }

    /// <summary>
    /// Returns an empty folder each time. The expansion download can resume, so a main.obb left by
    /// an earlier pass could shorten the next one.
    /// </summary>
    private string Fresh(string name)
    {
        string path = Path.Combine(_dir, "out-" + name);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
        return path;
    }
}
