using System.Collections;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Hosting;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Engine;

/// <summary>
/// A whole frame of a settled game: components with frame hooks, routines in every kind of wait, fixed
/// steps, an empty dispatch queue. The allocation column is the point: a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private static readonly WaitSeconds Half = new(0.5);
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject("root");
        for (int i = 0; i < 1_000; i++)
        {
            var so = new SceneObject("o" + i);
            so.SetParent(root);
            so.AddComponent<Counter>();
        }
        var owner = root.AddComponent<Counter>();
        for (int i = 0; i < 250; i++)
        {
            owner.StartRoutine(Loop(null));
            owner.StartRoutine(Loop(Half));
            owner.StartRoutine(Loop(WaitEndOfFrame.Instance));
            owner.StartRoutine(Loop(WaitPhysicsStep.Instance));
        }
        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    private static IEnumerator Loop(object? yielded)
    {
        while (true) yield return yielded;
    }
}
