using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Engine.Hosting;

namespace Lantern.Bench.Resources;

/// <summary>
/// The check part of a verified demo start alone: the installed signed list verified and every file that start
/// opened hashed once, as the bundle manager does. Its time against <see cref="SignedStartBenchmarks"/>' whole start
/// is the check's share of the start, measured without the noise of two whole starts.
/// </summary>
public class SignedStartCheckBenchmarks
{
    private SignedDemo _demo = null!;
    private HeadlessHost _host = null!;
    private string[] _files = null!;
    private long _bytes;

    [GlobalSetup]
    public void Setup()
    {
        _demo = new SignedDemo(verified: true);
        var start = _demo.StartToFirstScreen();
        _files = start.CheckedFiles.ToArray();
        _bytes = start.BytesHashed;
        if (_files.Length == 0 || _bytes == 0) throw new InvalidOperationException("the verified start checked nothing");
        // A world for the data paths; the configuration (and its key) stays loaded for the process.
        _host = new HeadlessHost(new HeadlessOptions { PackagedDataPath = _demo.Packaged, WritableDataPath = _demo.Writable });
        Console.WriteLine($"// a start checks {_files.Length} files, {_bytes} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _demo.Dispose();
    }

    [Benchmark]
    public long TheChecksOfAStart()
    {
        var check = new InstalledContentCheck();
        foreach (var file in _files)
            if (check.Refusal(file) is { } refused) throw new InvalidOperationException(refused);
        return Check.Equal(_bytes, check.BytesHashed, "bytes hashed");
    }
}
