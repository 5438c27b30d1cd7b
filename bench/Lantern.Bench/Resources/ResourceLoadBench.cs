using BenchmarkDotNet.Attributes;
using FW;

namespace Lantern.Bench.Resources;

/// <summary>
/// The first asynchronous load by path of an asset whose bundle and its two dependencies are closed, stepped
/// frame by frame until the callback runs, against reading the same three bundle files from disk.
/// </summary>
[MemoryDiagnoser]
public class ResourceLoadBench
{
    private const string Asset = "assets/game/hero/a7.txt";
    private ResourceContent _content = null!;
    private Action<string, object?> _onLoaded = null!;
    private object? _last;
    private bool _arrived;

    [Params(64 * 1024)]
    public int PayloadBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The unload releases the entry at once, so every iteration starts with all bundles closed.
        AssetManagerSetting.UseCacheAssetTime = false;
        _content = new ResourceContent(assets: 16, PayloadBytes);
        _onLoaded = (_, obj) =>
        {
            _last = obj;
            _arrived = true;
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _content.Dispose();
        AssetManagerSetting.UseCacheAssetTime = true;
    }

    [Benchmark]
    public object? FirstLoadFromClosedBundleWithTwoDependencies()
    {
        _arrived = false;
        _content.Manager.LoadAsync(Asset, _onLoaded);
        int frames = 0;
        while (!_arrived)
        {
            _content.Host.Step();
            if (++frames > 1000) throw new InvalidOperationException("load did not finish");
        }
        var obj = _last ?? throw new InvalidOperationException("asset missing");
        _content.Manager.Unload(Asset);
        if (_content.Manager.LoadedAssetBundles!.Count != 0) throw new InvalidOperationException("bundles were not closed");
        return obj;
    }

    [Benchmark(Baseline = true)]
    public int ReadTheThreeBundleFiles() =>
        File.ReadAllBytes(_content.Hero).Length + File.ReadAllBytes(_content.Shared).Length + File.ReadAllBytes(_content.Fx).Length;
}
