using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Engine.Hosting;

namespace Lantern.Bench.Core;

/// <summary>
/// One frame of the script timers with 100,000 records: all one-shots expiring in that frame, or all repeating
/// timers firing. Goal: well under 5 ms a frame (the expiring case once took seconds).
/// </summary>
public class TimerFrameBenchmarks
{
    private const int Count = 100_000;
    private HeadlessHost _host = null!;
    private TimeManager _timers = null!;
    private int _calls;
    private Action _tick = null!;

    [Params(1, 0)]
    public int RepeatCount;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.25 });
        _timers = TimeManager.Instance;
        _tick = () => _calls++;
        if (RepeatCount == 0) Fill();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationSetup]
    public void Refill()
    {
        if (RepeatCount == 1) Fill();
    }

    [IterationCleanup]
    public void Check()
    {
        // Every timer fired exactly once in the measured frame, and the one-shots are gone.
        if (_calls != Count) throw new InvalidOperationException($"expected {Count} calls, got {_calls}");
        int left = RepeatCount == 1 ? 0 : Count;
        if (_timers.Timers.Count != left) throw new InvalidOperationException($"expected {left} timers left, got {_timers.Timers.Count}");
        _calls = 0;
    }

    [Benchmark]
    public void FrameOfOneHundredThousandTimers() => _host.Step();

    private void Fill()
    {
        for (int i = 0; i < Count; i++) _timers.AddTimer(0.25f, RepeatCount, _tick);
    }
}
