using BenchmarkDotNet.Attributes;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Engine;

/// <summary>Cost of the frame hook pass: one frame with N components that override OnUpdate, reported per component.</summary>
[MemoryDiagnoser]
public class ComponentUpdateBenchmarks
{
    private const int Components = 10_000;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Components; i++) new SceneObject("c" + i).AddComponent<Counter>();
        // Past the first-frame hooks and the first list growth.
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Components)]
    public void FramePerComponent() => _host.Step();
}
