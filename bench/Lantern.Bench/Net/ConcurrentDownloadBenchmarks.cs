using BenchmarkDotNet.Attributes;

namespace Lantern.Bench.Net;

/// <summary>
/// 200 files of 50 KB with up to N in flight: the updater's pass with `DownloadConcurrency` N against curl's parallel
/// mode with N transfers (sequential curl for N = 1), over loopback and over a link whose every request waits 50 ms
/// before its answer (the development server's delay fault).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ConcurrentDownloadBenchmarks
{
    private PublishedDownloads _content = null!;

    [Params(0, 50)]
    public int DelayMs { get; set; }

    [Params(1, 4, 8)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup() => _content = new PublishedDownloads(200, 50 * 1024, DelayMs / 1000.0);

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [IterationSetup]
    public void ClearOutput() => _content.ClearOutput();

    [Benchmark(Baseline = true)]
    public long Curl() => _content.Curl(InFlight);

    [Benchmark]
    public long UpdaterPass() => _content.UpdaterPass(InFlight, null, out _);
}
