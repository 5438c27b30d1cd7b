/*
 * Drives TimeManager through a headless host with fixed frames and checks when timers fire, expire
 * and disappear. A timer collects scaled game time and fires at most once per frame when its
 * interval is covered, keeping the surplus for later frames. A pass runs from the newest record to
 * the oldest, and a record leaves the list once its repeat count is used up, while a count of 0
 * never expires. The script tests register Lua functions through the same AddTimer, so they start
 * LuaBoot first and stop it in a finally block.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.core;

public sealed class TimeManagerTests : IDisposable
{
    // 0.25 s frames keep the arithmetic exact in float.
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.25 });
    private readonly TimeManager _timers;

    /// <summary>
    /// Asked for in the constructor body because field initialisers run earlier: the host and its
    /// world exist by then.
    /// </summary>
    public TimeManagerTests() => _timers = TimeManager.Instance;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1f, 1, 8, 1)]      // one shot after 1 s of game time, then gone
    [InlineData(0.5f, 0, 8, 4)]    // every 0.5 s forever
    [InlineData(0f, 0, 5, 5)]      // zero interval: every frame
    [InlineData(-1f, 3, 10, 3)]    // negative interval: every frame until the count is reached
    [InlineData(0.1f, 0, 3, 3)]    // shorter than a frame: at most once per frame
    public void FiringFollowsGameTime(float interval, int repeat, int frames, int expectedCalls)
    {
        int calls = 0;
        _timers.AddTimer(interval, repeat, () => calls++);
        _host.RunFrames(frames);
        Assert.Equal(expectedCalls, calls);
        // A record is gone only when it has a positive repeat count and has reached it. With
        // repeat 0 it stays in the list, however often it has fired.
        Assert.Equal(repeat > 0 && calls >= repeat ? 0 : 1, _timers.Timers.Count);
    }

    [Fact]
    public void OneShotFiresInTheFirstFrameWithOneSecondAccumulated()
    {
        int calledAtFrame = -1;
        int startFrame = _host.World.Time.FrameCount;
        _timers.AddTimer(1f, 1, () => calledAtFrame = _host.World.Time.FrameCount - startFrame);
        _host.RunFrames(6);
        // Four frames of 0.25 s make exactly 1 s, so reaching the interval is enough and it need
        // not be exceeded.
        Assert.Equal(4, calledAtFrame);
    }

    [Fact]
    public void SurplusOfAShortIntervalIsSpentOverTheFollowingFrames()
    {
        int calls = 0;
        _timers.AddTimer(0.1f, 0, () => calls++);
        _host.RunFrames(2);
        _host.World.Time.TimeScale = 0;
        // 0.5 s accumulated, 0.2 s used: the surplus keeps firing once per frame while game time stands still.
        _host.RunFrames(5);
        // The 0.3 s left over pays for three more calls, 2 + 3 = 5. The remaining frames add no
        // time, so the count stays there.
        Assert.Equal(5, calls);
        _host.RunFrames(3);
        Assert.Equal(5, calls);
    }

    [Fact]
    public void RemoveTimerRemovesEveryRecordWithThatCallback()
    {
        int calls = 0;
        Action f = () => calls++;
        _timers.AddTimer(0.25f, 0, f);
        _timers.AddTimer(0.5f, 0, f);
        _timers.AddTimer(0.25f, 0, () => { });
        _host.RunFrames(2);
        // In 0.5 s the 0.25 s record fires twice and the 0.5 s record once.
        Assert.Equal(3, calls);
        // Matching goes by the delegate, so one call drops both records of f and leaves the timer
        // with the unrelated callback.
        _timers.RemoveTimer(f);
        Assert.Single(_timers.Timers);
        _host.RunFrames(4);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void TimeScaleZeroStopsTimers()
    {
        int calls = 0;
        _timers.AddTimer(0.25f, 0, () => calls++);
        _host.World.Time.TimeScale = 0;
        _host.RunFrames(10);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void RecordsAddedDuringAPassWaitForTheNextFrame()
    {
        var log = new List<string>();
        _timers.AddTimer(0.25f, 1, () =>
        {
            log.Add("outer");
            // A zero interval is due immediately, so nothing but the end of the running pass holds
            // the inner timer back until the next step.
            _timers.AddTimer(0f, 1, () => log.Add("inner"));
        });
        _host.Step();
        Assert.Equal(new[] { "outer" }, log);
        _host.Step();
        Assert.Equal(new[] { "outer", "inner" }, log);
    }

    [Fact]
    public void ACallbackThatRemovesOthersNeverMakesAnyFireTwice()
    {
        var calls = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0 };
        Action a = () => calls["a"]++;
        _timers.AddTimer(0f, 0, a);
        _timers.AddTimer(0f, 0, () => calls["b"]++);
        // Added last and therefore called first: it removes a before a's turn comes, which gives
        // the counts 0, 1, 1.
        _timers.AddTimer(0f, 0, () => { calls["c"]++; _timers.RemoveTimer(a); });
        _host.Step();
        Assert.Equal(new[] { 0, 1, 1 }, new[] { calls["a"], calls["b"], calls["c"] });

        // Again the newest record, so it empties the list before b is reached and b keeps its
        // single call.
        _timers.AddTimer(0f, 0, () => _timers.ClearAll());
        _host.Step();
        Assert.Empty(_timers.Timers);
        Assert.Equal(1, calls["b"]);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndEndsOnlyItsOwnCall()
    {
        int lower = 0, failures = 0;
        // Added first and called last in each pass, so it is the one that would miss its turn if
        // an exception broke off the pass.
        _timers.AddTimer(0.25f, 0, () => lower++);
        _timers.AddTimer(0.25f, 0, () => { failures++; throw new InvalidOperationException("timer broke"); });
        // Throws in frames 1 and 2, which uses up its two firings. That leaves the other two
        // records at the end.
        _timers.AddTimer(0.25f, 2, () => throw new InvalidOperationException("spent anyway"));
        _host.RunFrames(3);
        // The timers added before the failing ones still fire every frame; the failing ones keep their schedule.
        Assert.Equal(3, failures);
        Assert.Equal(3, lower);
        Assert.True(_host.Capture.Contains("[TimeManager] timer callback: System.InvalidOperationException: timer broke", LogLevel.Exception));
        // A failed call still counts as a firing: the two-shot timer is gone after its second call.
        Assert.Equal(2, _timers.Timers.Count);
    }

    [Fact]
    public void ManyOneShotsExpireInOneFrameAndLeaveTheRestInOrder()
    {
        int calls = 0;
        for (int i = 0; i < 20_000; i++) _timers.AddTimer(0.25f, 1, () => calls++);
        Action keeper = () => { };
        // Sits between expiring records, so removing 20,000 before it and one after it must
        // neither drop it nor leave a spent one behind.
        _timers.AddTimer(10f, 0, keeper);
        _timers.AddTimer(0.25f, 1, () => calls++);
        _host.Step();
        Assert.Equal(20_001, calls);
        Assert.Same(keeper, Assert.Single(_timers.Timers).callback);
    }

    [Fact]
    public void ScriptTimersFireAndAFailingScriptTimerIsReportedWithItsLine()
    {
        var lua = LuaBoot.Start();
        try
        {
            lua.SimpleDoString("""
                ticks = 0
                local T = Host.FW.TimeManager.Instance
                T:AddTimer(0.25, 0, function() ticks = ticks + 1 end)
                T:AddTimer(0.25, 0, function() error('timer script broke') end)
                once = 0
                T:AddTimer(0.5, 1, function() once = once + 1 end)
                """, "timers.lua");
            // Four frames are 1 s: the 0.25 s timer ticks four times and the one-shot fires in the
            // second frame and is removed. The failing timer stays, which makes two records left.
            _host.RunFrames(4);
            Assert.Equal("4", lua.GetString("ticks"));
            Assert.Equal("1", lua.GetString("once"));
            // The 4 is the line of the error call within the script text, so the report has to
            // keep the chunk name and the script line.
            Assert.True(_host.Capture.Contains("\"timers.lua\"]:4: timer script broke\nstack traceback:", LogLevel.Exception));
            Assert.Equal(2, _timers.Timers.Count);
        }
        finally
        {
            LuaBoot.Stop();
        }
    }

    [Fact]
    public void AScriptTimerFiresWithoutAllocatingAndIsRemovedWithItsFunction()
    {
        var lua = LuaBoot.Start();
        try
        {
            lua.SimpleDoString("""
                ticks = 0
                tick = function() ticks = ticks + 1 end
                Host.FW.TimeManager.Instance:AddTimer(0, 0, tick)
                """, "tick.lua");
            // Warm-up: costs that arise only on first use are paid before the measurement begins.
            _host.RunFrames(3);
            // Counts this thread's allocations only, which suffices because RunFrames fires the
            // timers on the calling thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _host.RunFrames(100);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // 3 warm-up frames plus 100 measured ones, with one call per frame for a zero
            // interval.
            Assert.Equal("103", lua.GetString("ticks"));
            Assert.Equal(0, allocated);
            // The Lua function passed here has to match the one given to AddTimer, although the
            // two calls come from separate chunks.
            lua.SimpleDoString("Host.FW.TimeManager.Instance:RemoveTimer(tick)", "untick.lua");
            _host.RunFrames(2);
            Assert.Equal("103", lua.GetString("ticks"));
        }
        finally
        {
            LuaBoot.Stop();
        }
    }

    [Fact]
    public void IntervalReadsTheScaledFrameDuration()
    {
        _host.World.Time.TimeScale = 2;
        _host.Step();
        // 0.25 s times a scale of 2. The unscaled time checked next must not be affected by the
        // scale.
        Assert.Equal(0.5, _timers.Interval, 6);
        Assert.Equal((float)_host.World.Time.UnscaledTime, _timers.unscaledTime);
    }

    [Fact]
    public void SecondsBeforeInitCountFromTheZeroDate()
    {
        // 2000 years of 365 days are about 63 billion seconds. A count from 1970 would stay far
        // below that, so this tells the two starting points apart.
        Assert.True(_timers.Seconds > 60.0 * 60 * 24 * 365 * 2000);
    }
}
