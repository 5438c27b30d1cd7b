/*
 * Packs 500 generated texts into one in-memory bundle during setup, then measures opening those
 * bytes alone and opening them plus loading every text. Both benchmarks unload what they opened
 * and return a value computed from it.
 */
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;

namespace Lantern.Bench.Engine;

/// <summary>Opening a bundle of many small text assets (structure checks) and reading all of them (payload checksums, decoding).</summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private const int Entries = 500;
    private HeadlessHost _host = null!;
    private byte[] _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var writer = new BundleWriter { Name = "game/bench.pack" };
        for (int i = 0; i < Entries; i++)
            writer.AddText($"assets/toolgen/gamescripts/module{i}/script{i}.bytes", new string('x', 2048) + i);
        _bundle = writer.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Open()
    {
        var b = Bundle.LoadFromMemory(_bundle)!;
        int n = b.Entries.Count;
        b.Unload(false);
        return n;
    }

    /// <summary>
    /// Time is divided by 500, so each reported operation also carries 1/500 of one open and
    /// unload.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Entries)]
    public int OpenAndLoadEachAsset()
    {
        var b = Bundle.LoadFromMemory(_bundle)!;
        int total = 0;
        // The names must match those written in Setup; a null asset would throw at Bytes.
        for (int i = 0; i < Entries; i++)
            total += b.LoadAsset<TextAsset>($"assets/toolgen/gamescripts/module{i}/script{i}.bytes")!.Bytes.Length;
        b.Unload(true);
        return total;
    }
}
