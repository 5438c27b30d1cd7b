using System.Collections;
using System.Diagnostics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.update;

/// <summary>
/// Steps a headless host on its stepped clock until a routine ends. Between frames it gives real sockets a moment to
/// answer (until the network posts something, at most a few milliseconds), so answers arrive within a few frames
/// while every time-out still runs on the stepped clock.
/// </summary>
public static class NetworkPump
{
    private static readonly TimeSpan RealTimeBound = TimeSpan.FromSeconds(60);

    public static void Run(HeadlessHost host, Component owner, IEnumerator routine)
    {
        var handle = owner.StartRoutine(routine);
        RunWhile(host, () => handle.IsRunning);
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame), with the same pacing and bound.</summary>
    public static void RunUntil(HeadlessHost host, Func<bool> condition) => RunWhile(host, () => !condition());

    /// <summary>Steps while <paramref name="running"/> holds, with the same pacing and bound.</summary>
    public static void RunWhile(HeadlessHost host, Func<bool> running)
    {
        var watch = Stopwatch.StartNew();
        while (running())
        {
            Assert.True(watch.Elapsed < RealTimeBound, "the routine did not end within " + RealTimeBound);
            Assert.True(host.Step(), "the host stopped");
            SpinWait.SpinUntil(() => host.World.SyncContext.PendingCount > 0, 10);
        }
    }
}
