/*
 * Checks that the frame pacer spaces frames one step apart in real time, using a hand-driven clock
 * so that no test really waits.
 */
using Lantern.Engine.Hosting;

namespace Lantern.Engine.Tests.Hosting;

public sealed class FramePacerTests
{
    private sealed class FakeClock
    {
        public TimeSpan Now;
        public readonly List<TimeSpan> Sleeps = new();
        /// <summary>
        /// Moves the clock on by the requested time, as a perfect sleep would, and records it so
        /// the tests can check every wait.
        /// </summary>
        public void Sleep(TimeSpan t) { Sleeps.Add(t); Now += t; }
    }

    [Fact]
    public void InstantFramesAreHeldToOneStepOfRealTimeEach()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(1.0 / 60.0, () => clock.Now, clock.Sleep);
        for (int i = 0; i < 60; i++)
        {
            clock.Now += TimeSpan.FromMilliseconds(2); // the frame's own work
            pacer.FrameDone();
        }
        Assert.Equal(1.0, clock.Now.TotalSeconds, 4);
        // A step of 16.67 ms less 2 ms of work leaves a wait of about 14.67 ms.
        Assert.All(clock.Sleeps, s => Assert.InRange(s.TotalMilliseconds, 14.6, 14.7));
    }

    [Fact]
    public void ALongFrameIsNotFollowedByABurstOfUnpacedFrames()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(0.1, () => clock.Now, clock.Sleep);
        pacer.FrameDone();
        clock.Now += TimeSpan.FromSeconds(1); // a frame ten steps long
        pacer.FrameDone();
        int sleepsBefore = clock.Sleeps.Count;
        // If the pacer still held the missed deadlines, these calls would return at once to catch
        // up. Each waits a full step instead, because the schedule starts again after a long
        // overrun.
        pacer.FrameDone();
        pacer.FrameDone();

        Assert.Equal(sleepsBefore + 2, clock.Sleeps.Count);
        Assert.All(clock.Sleeps, s => Assert.Equal(0.1, s.TotalSeconds, 6));
    }

    [Fact]
    public void AFrameThatRanALittleLongIsMadeUpByAShorterNextWait()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(0.1, () => clock.Now, clock.Sleep);
        pacer.FrameDone();
        clock.Now += TimeSpan.FromSeconds(0.15); // half a step over
        pacer.FrameDone();
        // The late frame ends at 0.25 s and gets no wait. The third deadline is still 0.3 s, so
        // only 0.05 s is left to sleep and three frames take three steps in all.
        pacer.FrameDone();

        Assert.Equal(new[] { 0.1, 0.05 }, clock.Sleeps.Select(s => Math.Round(s.TotalSeconds, 6)));
        Assert.Equal(0.3, clock.Now.TotalSeconds, 6);
    }
}
