/*
 * Checks the world clock by driving a headless host with chosen frame durations and comparing its
 * totals with sums worked out by hand. Most expectations come from running whole frames, while the
 * rejected scale values are tried on a bare clock.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;

namespace Lantern.Engine.Tests.Core;

public class GameClockTests
{
    [Fact]
    public void ClocksFollowTheFrameDurationsAndTheTimeScale()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.1 });
        var time = host.World.Time;
        host.RunFrames(5);
        time.TimeScale = 0.5;
        host.RunFrames(4);
        // A zero scale stops game time only: the two 0.25 s frames still raise unscaled time from
        // 0.9 to 1.4 and count as frames 10 and 11.
        time.TimeScale = 0;
        host.FrameDuration = 0.25;
        host.RunFrames(2);

        Assert.Equal(11, time.FrameCount);
        Assert.Equal(0.5 + 0.2, time.GameTime, 9);
        Assert.Equal(0.9 + 0.5, time.UnscaledTime, 9);
        Assert.Equal(1.4, time.RealTimeSinceStart, 9);
        Assert.Equal((0.0, 0.25), (time.DeltaTime, time.UnscaledDeltaTime));
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void TimeScaleMustNotBeNegative(double scale)
    {
        var clock = new GameClock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = scale);
        Assert.Equal(1.0, clock.TimeScale);
    }

    [Fact]
    public void RealTimeIsWhatTheHostReportsAndBadDurationsCountAsZero()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        world.Time.TimeScale = 2;
        world.Frame(0.5, 0.75);
        // Neither bad value may reach the totals, yet the call still counts as a frame. Game time
        // stays at 0.5 * 2 = 1.0.
        world.Frame(-1, double.NaN);

        Assert.Equal((2, 1.0, 0.5, 0.75), (world.Time.FrameCount, world.Time.GameTime, world.Time.UnscaledTime, world.Time.RealTimeSinceStart));
    }

    [Fact]
    public void FixedStepsConsumeGameTimeAndAStallRunsAtMostTheCap()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.05 });
        int steps = 0;
        host.World.FixedStepped += _ => steps++;
        host.World.Time.FixedStep = 0.02;
        host.RunFrames(4);
        Assert.Equal(10, steps);

        steps = 0;
        // Ten seconds would need 500 steps of 0.02, so the cap decides the count.
        host.FrameDuration = 10;
        host.Step();
        Assert.Equal(host.World.Time.MaxFixedStepsPerFrame, steps);
        // A normal frame after the stall may run one or two steps, which shows that the backlog is
        // not carried over.
        host.FrameDuration = 0.02;
        steps = 0;
        host.Step();
        Assert.InRange(steps, 1, 2);
    }
}
