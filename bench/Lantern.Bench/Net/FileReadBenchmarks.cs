using System.Collections;
using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Engine.Net;

namespace Lantern.Bench.Net;

/// <summary>
/// Reading a whole bundle-sized file through a "file:///" web request, as security-mode bundles are read, against a
/// plain read of the same file: the baseline is the ratio's denominator.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FileReadBenchmarks
{
    private string _dir = null!;
    private string _path = null!;
    private string _url = null!;

    [Params(64 * 1024, 4 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _path = Path.Combine(_dir, "game", "core_ab12.pack");
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var data = new byte[Size];
        new Random(1).NextBytes(data);
        File.WriteAllBytes(_path, data);
        _url = "file:///" + _path;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int PlainRead() => Check.Equal(Size, File.ReadAllBytes(_path).Length, "bytes read");

    [Benchmark]
    public int WebRequestRead()
    {
        using var request = WebRequest.Get(_url).Send();
        request.WaitForCompletion(TimeSpan.FromSeconds(30));
        return Check.Equal(Size, request.Bytes!.Length, "bytes read");
    }

    /// <summary>The retryable request advanced on the spot, the way a blocking bundle read drives it.</summary>
    [Benchmark]
    public int RetryableStepped()
    {
        using var request = RetryableRequest.Get(_url, 3, 5);
        double clock = 0;
        request.Clock = () => clock;
        IEnumerator steps = request.Start();
        while (steps.MoveNext()) { }
        return Check.Equal(Size, request.getBytes()!.Length, "bytes read");
    }
}
