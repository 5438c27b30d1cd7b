/*
 * Runs endless and long Lua scripts against a ScriptWatchdog with a one-second limit and checks
 * which are interrupted, what is logged and whether Lua still works afterwards. Time comes from a
 * SteppedClock, so a loop reaches the limit through clock reads and not through real seconds. The
 * constructor builds the headless host, starts Lua and swaps the manager's watchdog for one on
 * that clock; Dispose stops Lua before it disposes the host. The tests run a chunk, step the host
 * where frames matter, then read the captured log and the interruption count.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.script;

/// <summary>A clock that moves only when read: each read of the watchdog is a fixed step of time.</summary>
internal sealed class SteppedClock : TimeProvider
{
    private long _ticks;

    public TimeSpan Step { get; set; } = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, which lets Step and Jump add their Ticks
    /// without conversion.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Advances first and then returns the new time, so a reader sees time pass just by asking. At
    /// the default step of 100 ms, ten further reads make up the 1 s limit.
    /// </summary>
    public override long GetTimestamp() => _ticks += Step.Ticks;

    public void Jump(TimeSpan by) => _ticks += by.Ticks;
}

public sealed class ScriptWatchdogTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly InMemoryScripts _scripts = new();
    private readonly SteppedClock _clock = new();
    private readonly LuaManager _lua;
    private readonly ScriptWatchdog _watchdog;

    public ScriptWatchdogTests()
    {
        _host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = { new SceneEntry("Loader", new ActionSceneSource(_ => { })), new SceneEntry("Main", new ActionSceneSource(_ => { })) },
        });
        _lua = LuaBoot.Start(_scripts);
        // The manager's own watchdog reads the real clock; this one takes its place with a clock the test steps.
        _lua.Watchdog!.Detach(_lua.luaEnv!.Lua);
        // The frame count is passed as a delegate, so the watchdog reads the current frame when it
        // asks, not the one at construction.
        _watchdog = new ScriptWatchdog(TimeSpan.FromSeconds(1), () => _host.World.Time.FrameCount, _clock,
            message => _host.World.Log.Error("[ScriptWatchdog] " + message));
        _watchdog.Attach(_lua.luaEnv!.Lua);
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    [Theory]
    [InlineData("x = 0\nwhile true do end", "[string \"spin.lua\"]:2:")]
    [InlineData("local function f() while true do x = 1 end end\nf()", "[string \"spin.lua\"]:1:")]
    [InlineData("local co = coroutine.wrap(function() while true do end end)\nco()", "[string \"spin.lua\"]:1:")]
    [InlineData("while true do local ok = pcall(error, 'x') end", "[string \"spin.lua\"]:1:")]
    public void AScriptThatNeverReturnsIsInterruptedWithItsScriptAndLine(string chunk, string where)
    {
        _lua.SimpleDoString(chunk, "spin.lua");

        var error = Assert.Single(_host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("[ScriptWatchdog]"));
        Assert.StartsWith("[ScriptWatchdog] " + where + " script ran longer than 1 s without returning", error.Message);
        // The call itself ends with that error and its traceback, where the caller logs script errors.
        Assert.True(_host.Capture.Contains("script ran longer than 1 s without returning; interrupted by the watchdog\nstack traceback:", LogLevel.Error));
        Assert.Equal(1, _watchdog.Interruptions);
        // The environment still works afterwards.
        Assert.Equal(3L, _lua.SimpleDoString("return 1 + 2", "after").Single());
    }

    [Fact]
    public void AScriptThatSwallowsTheErrorIsInterruptedAgainAfterAnotherLimit()
    {
        // Each pass has its own pcall, so three passes give caught = 3 and three interruptions.
        _lua.SimpleDoString("caught = 0\nfor i = 1, 3 do\n  if not pcall(function() while true do end end) then caught = caught + 1 end\nend", "swallow.lua");
        Assert.Equal("3", _lua.GetString("caught"));
        Assert.Equal(3, _watchdog.Interruptions);
        // Many interrupts with collections in between: the unwinding never crosses managed frames.
        for (int i = 0; i < 200; i++)
        {
            // The table stops at 100 entries, since 100 % 100 + 1 is slot 1 again, while each turn
            // still allocates a new table for the collector.
            _lua.SimpleDoString("pcall(function() local t = {} while true do t[#t % 100 + 1] = {} end end)", "churn.lua");
            if (i % 20 == 0) GC.Collect();
            _host.Step();
        }
        Assert.Equal(203, _watchdog.Interruptions);
    }

    [Fact]
    public void EntryPointsAndHandlersAreWatchedToo()
    {
        _scripts.Files["assets/toolgen/gamescripts/main.bytes"] = "function Init()\n  while true do end\nend";
        // CallMethod passes the script error on to its caller, whereas the timer callback's error
        // below is caught and logged, so the two halves assert differently.
        Assert.Throws<NLua.Exceptions.LuaScriptException>(() => _lua.CallMethod("Main", "Init"));
        _host.Step();

        _lua.SimpleDoString("Host.FW.TimeManager.Instance:AddTimer(0, 1, function()\n  local n = 0\n  while true do n = n + 1 end\nend)", "handler.lua");
        _host.Step();
        Assert.True(_host.Capture.Contains("[ScriptWatchdog] [string \"chunk\"]:2: script ran longer", LogLevel.Error));
        Assert.True(_host.Capture.Contains("[TimeManager] timer callback: NLua.Exceptions.LuaScriptException: [string \"handler.lua\"]:3: script ran longer", LogLevel.Exception));
        Assert.Equal(2, _watchdog.Interruptions);
    }

    [Fact]
    public void WorkSpreadOverFramesOrBrokenByIdlePausesIsNotInterrupted()
    {
        // Each call reads the clock a few times (about 0.5 s of the 1 s limit); many such calls add up to far more.
        _lua.SimpleDoString("function work() local n = 0 for i = 1, 50000 do n = n + i end return n end", "work.lua");
        for (int frame = 0; frame < 10; frame++)
        {
            _lua.CallFunction("work");
            _host.Step();
        }
        // No frame is stepped in this loop, so only the 2 s jump, twice the limit, separates one
        // call from the next.
        for (int call = 0; call < 10; call++)
        {
            _lua.CallFunction("work");
            _clock.Jump(TimeSpan.FromSeconds(2));
        }
        Assert.Equal(0, _watchdog.Interruptions);
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));
    }

    /// <summary>
    /// A null result means no limit. A configured number wins over the build and 0 turns the limit
    /// off, while empty or unparsable text such as "soon" falls back to the build's own value.
    /// </summary>
    [Theory]
    [InlineData(null, null, 10.0)]
    [InlineData("dev", null, 10.0)]
    [InlineData("beta", "", 10.0)]
    [InlineData("release", null, null)]
    [InlineData("release", "30", 30.0)]
    [InlineData("dev", "0", null)]
    [InlineData("dev", "2.5", 2.5)]
    [InlineData("dev", "soon", 10.0)]
    public void TheLimitComesFromTheConfigurationOrTheBuild(string? build, string? configured, double? seconds) =>
        Assert.Equal(seconds, ScriptWatchdog.LimitFor(build, configured)?.TotalSeconds);

    [Fact]
    public void TheManagerWatchesItsEnvironmentWithTheDevelopmentLimit()
    {
        // No configuration is loaded here: the build counts as a development build.
        using var host = new HeadlessHost();
        // The constructor detached this watchdog, but the manager still holds it, so its limit can
        // be read.
        Assert.NotNull(_lua.Watchdog);
        Assert.Equal(ScriptWatchdog.DevelopmentLimit, _lua.Watchdog!.Limit);
    }
}
