using System.Collections;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Hosting;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Engine;

/// <summary>Cost of resuming frame routines: one frame in which N routines each take one step, reported per step.</summary>
[MemoryDiagnoser]
public class RoutineStepBenchmarks
{
    private const int Routines = 10_000;
    private static readonly WaitSeconds NoTime = new(0);
    private HeadlessHost _host = null!;

    /// <summary>What each routine yields: null (next frame), a zero-second wait, or the end of the frame.</summary>
    [Params("null", "seconds", "endOfFrame")]
    public string Yield { get; set; } = "null";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var owner = new SceneObject("owner").AddComponent<Counter>();
        object? yielded = Yield switch
        {
            "seconds" => NoTime,
            "endOfFrame" => WaitEndOfFrame.Instance,
            _ => null,
        };
        for (int i = 0; i < Routines; i++) owner.StartRoutine(Loop(yielded));
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Routines)]
    public void FramePerRoutineStep() => _host.Step();

    private static IEnumerator Loop(object? yielded)
    {
        while (true) yield return yielded;
    }
}
