using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Bench;

/// <summary>
/// Bundle-name remapping, run for every load call, over a manifest of 5,000 bundles in 50 folders. Each benchmark
/// remaps all 5,000 names of one form: short plain ("ui/f7/b123"), full plain ("game/ui/f7/b123.pack") and already
/// hashed. The last one compares with a linear search of the manifest's hashed names.
/// </summary>
[MemoryDiagnoser]
public class RemapVariantNameBench
{
    private const int Bundles = 5_000;
    private HeadlessHost _host = null!;
    private ManifestAssetBundleManager _manager = null!;
    private string[] _short = [], _plain = [], _hashed = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var owner = new SceneObject("ResourceManager").AddComponent<Marker>();
        _manager = new ManifestAssetBundleManager(owner, "");
        var entries = new List<BundleManifestEntry>();
        _short = new string[Bundles];
        _plain = new string[Bundles];
        _hashed = new string[Bundles];
        for (int i = 0; i < Bundles; i++)
        {
            string folder = "ui/f" + (i % 50) + "/b" + i;
            _short[i] = folder;
            _plain[i] = "game/" + folder + ".pack";
            _hashed[i] = "game/" + folder + "_" + i.ToString("x32") + ".pack";
            entries.Add(new BundleManifestEntry(_hashed[i], i.ToString("x32"), Array.Empty<string>()));
        }
        _manager.assetBundleManifest = new BundleManifest(entries);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Bundles)]
    public int ShortPlainName() => RemapAll(_short);

    [Benchmark(OperationsPerInvoke = Bundles)]
    public int FullPlainName() => RemapAll(_plain);

    [Benchmark(OperationsPerInvoke = Bundles)]
    public int HashedName() => RemapAll(_hashed);

    /// <summary>The same answer for hashed names found by scanning every value of the name map.</summary>
    [Benchmark(OperationsPerInvoke = Bundles)]
    public int HashedNameLinearScan()
    {
        int total = 0;
        foreach (var name in _hashed)
        {
            var lower = name.ToLowerInvariant();
            foreach (var value in _manager._allManifest.Values)
                if (value == lower) { total += value.Length; break; }
        }
        return total;
    }

    private int RemapAll(string[] names)
    {
        int total = 0;
        foreach (var name in names) total += _manager.RemapVariantName(name)!.Length;
        return total;
    }

    private sealed class Marker : Component { }
}
