using System.Diagnostics;
using Lantern.Engine.Raylib;

namespace Lantern.Player.Tests.Window;

public sealed class FrameWaitTests
{
    // The window's wait between frames asks the kernel in nanoseconds: a wrong unit sleeps a thousand times too
    // short or too long. Only bounds that no scheduler can break are checked.
    [Theory]
    [InlineData(0.3)]
    [InlineData(4.0)]
    [InlineData(1200.0)]
    public void ASleepLastsAtLeastWhatWasAskedAndNotAThousandTimesMore(double milliseconds)
    {
        var asked = TimeSpan.FromMilliseconds(milliseconds);
        var watch = Stopwatch.StartNew();
        FrameWait.Sleep(asked);
        watch.Stop();
        Assert.InRange(watch.Elapsed, asked, asked * 1000);
    }

    [Fact]
    public void NothingIsSleptForNoTimeOrLess()
    {
        var watch = Stopwatch.StartNew();
        FrameWait.Sleep(TimeSpan.Zero);
        FrameWait.Sleep(TimeSpan.FromMilliseconds(-5));
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(500), watch.Elapsed.ToString());
    }
}
