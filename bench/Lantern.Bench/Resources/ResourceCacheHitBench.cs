using BenchmarkDotNet.Attributes;

namespace Lantern.Bench.Resources;

/// <summary>The resource manager's asynchronous load by path answered from the bundle-asset cache, within the call.</summary>
[MemoryDiagnoser]
public class ResourceCacheHitBench
{
    private const string Asset = "assets/game/hero/a0.txt";
    private ResourceContent _content = null!;
    private Action<string, object?> _onLoaded = null!;
    private object? _last;

    [GlobalSetup]
    public void Setup()
    {
        _content = new ResourceContent(assets: 16, payloadBytes: 1024);
        bool arrived = false;
        _onLoaded = (_, obj) =>
        {
            _last = obj;
            arrived = true;
        };
        _content.Manager.LoadAsync(Asset, _onLoaded);
        while (!arrived) _content.Host.Step();
        if (_last == null) throw new InvalidOperationException("asset missing");
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    // Each hit raises the entry's count (and the module's); nothing else changes.
    [Benchmark]
    public object? LoadAsyncCacheHit()
    {
        _last = null;
        _content.Manager.LoadAsync(Asset, _onLoaded);
        return _last;
    }
}
