/*
 * Compares the engine's web requests with a plain HttpClient fetching the same content from a
 * local development server. Setup writes random files into a temporary content folder and starts
 * the server over it; the Load parameter picks many small files or one large one, and both
 * benchmarks branch on it in the same way. Small bodies are read into memory one after another,
 * while the large one is streamed to disk. Each run compares the bytes received with the expected
 * total.
 */
using BenchmarkDotNet.Attributes;
using Lantern.DevServer;
using Lantern.Engine.Net;

namespace Lantern.Bench.Net;

/// <summary>
/// Downloads from the development server on 127.0.0.1: many small content files one after another, and one large file
/// streamed to disk, through engine web requests against a plain HttpClient doing the same (the baseline).
/// </summary>
[MemoryDiagnoser]
public class HttpDownloadBenchmarks
{
    private const int SmallFiles = 200;
    private const int SmallSize = 50 * 1024;
    private const int LargeSize = 100 * 1024 * 1024;

    private string _dir = null!;
    private DevServerHost _server = null!;
    private HttpClient _client = null!;
    /// <summary>
    /// Base URL of the published game folder, ending in a slash so that file names can be appended
    /// directly.
    /// </summary>
    private string _cdn = null!;

    [Params("200x50KB", "1x100MB")]
    public string Load { get; set; } = "200x50KB";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lantern-bench-http-" + Guid.NewGuid().ToString("N"));
        string version = Path.Combine(_dir, "content", "windows", "1.0");
        Directory.CreateDirectory(Path.Combine(version, "game"));
        // The fixed seed gives the same file contents in each setup, and the buffer is refilled
        // per file, so the small files differ from one another.
        var random = new Random(7);
        if (Load == "200x50KB")
        {
            var data = new byte[SmallSize];
            for (int i = 0; i < SmallFiles; i++)
            {
                random.NextBytes(data);
                File.WriteAllBytes(Path.Combine(version, "game", $"f{i}.pack"), data);
            }
        }
        else
        {
            var data = new byte[LargeSize];
            random.NextBytes(data);
            File.WriteAllBytes(Path.Combine(version, "game", "big.pack"), data);
        }
        File.WriteAllText(Path.Combine(version, "version_1.0.txt"), "1.0\n");
        _server = DevServerHost.StartAsync(new DevServerOptions { ContentRoot = Path.Combine(_dir, "content") }).GetAwaiter().GetResult();
        _client = new HttpClient();
        // Mirrors the folders created above: content is the server's root, so windows/1.0/game
        // follows its content URL.
        _cdn = _server.ContentUrl + "/windows/1.0/game/";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        // The server stops before the folder it serves from is deleted; the downloaded output
        // files lie in that folder too and go with it.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public long HttpClientDownload()
    {
        long total = 0;
        if (Load == "200x50KB")
        {
            for (int i = 0; i < SmallFiles; i++) total += _client.GetByteArrayAsync(_cdn + $"f{i}.pack").GetAwaiter().GetResult().Length;
            // 200 files of 51,200 bytes make 10,240,000; the cast makes the expected value a long
            // like the total.
            return Check.Equal((long)SmallFiles * SmallSize, total, "bytes downloaded");
        }
        string target = Path.Combine(_dir, "out-client.pack");
        // Both streams close at the end of this block, so buffered bytes are on disk before the
        // length is read below. File.Create truncates what the previous run left.
        using (var body = _client.GetStreamAsync(_cdn + "big.pack").GetAwaiter().GetResult())
        using (var file = File.Create(target))
            body.CopyTo(file);
        return Check.Equal((long)LargeSize, new FileInfo(target).Length, "bytes downloaded");
    }

    [Benchmark]
    public long WebRequestDownload()
    {
        long total = 0;
        if (Load == "200x50KB")
        {
            for (int i = 0; i < SmallFiles; i++)
            {
                using var request = WebRequest.Get(_cdn + $"f{i}.pack").Send();
                // Blocks until this request ends, so only one is in flight at a time, as in the
                // baseline's loop.
                request.WaitForCompletion(TimeSpan.FromMinutes(1));
                total += request.Bytes!.Length;
            }
            return Check.Equal((long)SmallFiles * SmallSize, total, "bytes downloaded");
        }
        string target = Path.Combine(_dir, "out-request.pack");
        using var big = WebRequest.GetToFile(_cdn + "big.pack", target).Send();
        big.WaitForCompletion(TimeSpan.FromMinutes(5));
        return Check.Equal((long)LargeSize, new FileInfo(target).Length, "bytes downloaded");
    }
}
