using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Net;

namespace Lantern.Bench.Net;

/// <summary>
/// Content downloads from the development server on 127.0.0.1 against curl fetching the same files from the same
/// server in the same run (the baseline, one curl process for all files so its connection is reused): engine web
/// requests streamed to files one after another, and the updater's whole check and download pass (checked, renamed
/// into place, version file saved) on a headless host stepped as fast as it goes. Without curl the baseline is
/// skipped with a message and the other figures stand alone. <see cref="Md5Alone"/> is the floor the pass cannot go
/// under: the MD5 of the same bytes from memory, which the pass must compute in full and in order.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CurlDownloadBenchmarks
{
    private PublishedDownloads _content = null!;

    [Params("200x50KB", "1x100MB")]
    public string Load { get; set; } = "200x50KB";

    private (byte[] Bytes, string Md5)[] _bodies = [];

    [GlobalSetup]
    public void Setup()
    {
        _content = Load == "200x50KB" ? new PublishedDownloads(200, 50 * 1024) : new PublishedDownloads(1, 100 * 1024 * 1024);
        _bodies = _content.Entries().Select(e => (_content.Published(e), e.Hash ?? "")).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [IterationSetup]
    public void ClearOutput() => _content.ClearOutput();

    [Benchmark(Baseline = true)]
    public long Curl() => _content.Curl(parallel: 1);

    [Benchmark]
    public long WebRequestToFile()
    {
        foreach (var entry in _content.Entries())
        {
            using var request = WebRequest.GetToFile(_content.ContentUrl + entry.FullName, Path.Combine(_content.Out, entry.FullName)).Send();
            request.WaitForCompletion(TimeSpan.FromMinutes(5));
            if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(request.Error);
        }
        return _content.FilesArrived();
    }

    /// <summary>Each body's MD5, fed in the pieces a download reads (64 KB), as the pass hashes what it receives.</summary>
    [Benchmark]
    public long Md5Alone()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        long hashed = 0;
        foreach (var (bytes, listed) in _bodies)
        {
            for (int at = 0; at < bytes.Length; at += 65536) md5.AppendData(bytes, at, Math.Min(65536, bytes.Length - at));
            Check.Equal(listed, Convert.ToHexStringLower(md5.GetHashAndReset()), "digest");
            hashed += bytes.Length;
        }
        return hashed;
    }

    [Benchmark]
    public long UpdaterPass() => RunUpdaterPass(null, out _);

    /// <summary>The updater's sequential pass; with <paramref name="pacedFrameSeconds"/> every frame lasts at least that long in real time, as in a window.</summary>
    public long RunUpdaterPass(double? pacedFrameSeconds, out int frames, int concurrency = 1) =>
        _content.UpdaterPass(concurrency, pacedFrameSeconds, out frames);
}
