using FW;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.script.surface;

/// <summary>What game scripts see of the binding: generic operations with type objects, callbacks that keep
/// their identity, tables for host collections, script frame routines, the start-up helpers and <c>Types</c>.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, object?> Generics => new()
    {
        // The type given as a class, a typeof result or a Types entry; without one the untyped form.
        { "local op = Host.FW.AssetBundleLoadAssetOperationSimulation('text') return op:GetAsset(Host.System.String)", "text" },
        { "local op = Host.FW.AssetBundleLoadAssetOperationSimulation('text') return op:GetAsset(typeof(Host.System.String))", "text" },
        { "local op = Host.FW.AssetBundleLoadAssetOperationSimulation('text') return op:GetAsset(Types.String)", "text" },
        { "local op = Host.FW.AssetBundleLoadAssetOperationSimulation('text') return op:GetAsset()", "text" },
        { "local op = Host.FW.AssetBundleLoadAssetOperationSimulation('text') return op:GetAsset(Types.LuaTarget) == nil", true },
        // Loads of assets nobody has: nothing, and no crash.
        { "return Host.FW.ResourceManager.Instance:Load('ui/none.png') == nil", true },
        { "return Host.FW.ResourceManager.Instance:Load('ui/none.png', typeof(Host.System.String)) == nil", true },
        { "return Host.FW.ResourceManager.Instance:LoadAll('ui/none.png', Types.String) == nil", true },
        { "return Host.FW.ResourceManager.Instance:LoadAsset('ui/none.pack', 'x', Types.String) == nil", true },
    };

    [Theory]
    [MemberData(nameof(Generics))]
    public void GenericOperationsTakeTheTypeAsAHostTypeObject(string chunk, object? expected)
    {
        Assert.Equal(expected, _host.Run(chunk).FirstOrDefault());
    }

    [Fact]
    public void TheSameScriptFunctionConvertsToTheSameCallbackSoTimersAreRemoved()
    {
        var r = _host.Run(@"
local tm = Host.FW.TimeManager.Instance
local f = function() end
local g = function() end
tm:AddTimer(1, 1, f)
tm:AddTimer(1, 1, g)
tm:RemoveTimer(f)
return tm.Timers.Count");
        Assert.Equal(1L, r[0]);
        _host.Run("Game = { tick = function() end }");
        Assert.True(_host.Env.TryGetFunction("Game", "tick", out Action? a));
        Assert.True(_host.Env.TryGetFunction("Game", "tick", out Action? b));
        Assert.Same(a, b);
        Assert.Equal(a!.GetHashCode(), b!.GetHashCode());
        // Another callback type for the same function is another delegate, stable in its turn.
        Assert.True(_host.Env.TryGetFunction("Game", "tick", out Action<int>? c));
        Assert.True(_host.Env.TryGetFunction("Game", "tick", out Action<int>? d));
        Assert.Same(c, d);
    }

    [Fact]
    public void ConvertedCallbacksKeepNothingAliveOnceDropped()
    {
        double LuaKb() => Convert.ToDouble(_host.Eval("collectgarbage('count')"));
        void Settle()
        {
            // A frame between rounds: each round is its own run of script work for the watchdog.
            _host.Host.RunFrames(1);
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                _host.Env.Tick();
                _host.Run("collectgarbage() collectgarbage()");
            }
        }
        // A round is 10k conversions in four runs a frame apart: each run is its own piece of script work for the
        // watchdog, far under its limit even on a loaded machine.
        long Round(bool keep)
        {
            object? count = null;
            for (int part = 0; part < 4; part++)
            {
                count = _host.Run("local keep = " + (keep ? "true" : "false") + @"
local tm = Host.FW.TimeManager.Instance
for i = 1, 2500 do
  local f = function() return i end
  tm:AddTimer(1000, 1, f)
  if not keep then tm:RemoveTimer(f) end
end
return tm.Timers.Count")[0];
                _host.Host.RunFrames(1);
            }
            return (long)count!;
        }
        // Warm-up: the identity table and the registry reach their largest size. The first round keeps all its
        // callbacks alive at once (the timers hold them until cleared), so no later round, however the process's
        // collections fall (the binding releases finalized references as it converts), needs more of either.
        Assert.Equal(10000L, Round(keep: true));
        _host.Run("Host.FW.TimeManager.Instance:ClearAll()");
        Settle();
        double luaWarm = LuaKb();
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(0L, Round(keep: false));
            Settle();
            luaWarm = Math.Max(luaWarm, LuaKb());
        }
        // 100k further conversions: neither heap keeps any of them; a leak of 16 bytes a conversion would be 1.6 MB.
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(0L, Round(keep: false));
            Settle();
            Assert.InRange(LuaKb(), 0, luaWarm + 1024);
            // The managed side: no converted delegate survives (the process heap is shared with parallel tests).
            Assert.Equal(0, _host.Env.Binding.Callbacks.LiveCount);
            Assert.InRange(_host.Env.Binding.Callbacks.Count, 0, 30000);
        }
    }

    public static TheoryData<string, object?> Tables => new()
    {
        { "return Host.System.String.Join(',', { 'a', 'b', 'c' })", "a,b,c" },
        { "return Host.System.String.Format('{0}-{1}', { 'a', 2 })", "a-2" },
        { "return Host.FW.HashKey.GetKey({ 'alpha', 'beta' }).Count", 2L },
        { "return Host.FW.HashKey.GetKey({ 'alpha' })[Host.FW.HashKey.GetKey('alpha')]", "alpha" },
        { "return Host.System.Linq.Enumerable.Sum({ 1, 2, 3 })", 6L },
        { "return Host.System.String.Concat({})", "" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void LuaTablesArriveAsHostArraysListsAndObjectArrays(string chunk, object? expected)
    {
        Assert.Equal(expected, _host.Run(chunk).FirstOrDefault());
    }

    [Fact]
    public void AStringKeyedTableArrivesAsADictionary()
    {
        var probe = new DictionaryProbe();
        _host.Env.Lua["probe"] = probe;
        _host.Run("probe:Take({ a = 1, b = 2 })");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, probe.Last);
        var (ok, text) = _host.Try("probe:Take({ a = 'x' })");
        Assert.False(ok);
        Assert.Contains("argument 1 (values): value of key a: a string where Int32 is needed", text);
    }

    public sealed class DictionaryProbe
    {
        public Dictionary<string, int>? Last { get; private set; }

        public void Take(Dictionary<string, int> values) => Last = values;
    }

    [Fact]
    public void AScriptFunctionRunsAsAFrameRoutineWithWaitsAndNestedRoutines()
    {
        _host.Host.World.Log.RemoveSink(_host.Log);
        var log = new CaptureLogSink();
        _host.Host.World.Log.AddSink(log);
        _host.Run(@"
steps = {}
local frames = Host.FW.CoroutineManager.Instance
local function inner() steps[#steps + 1] = 'inner' coroutine.yield() steps[#steps + 1] = 'inner done' end
frames:StartRoutine(function()
  steps[#steps + 1] = 'start'
  coroutine.yield()
  steps[#steps + 1] = 'next frame'
  coroutine.yield(0.5)
  steps[#steps + 1] = 'half a second'
  coroutine.yield(inner)
  steps[#steps + 1] = 'after inner'
  coroutine.yield(Host.Lantern.Engine.Routines.WaitEndOfFrame.Instance)
  steps[#steps + 1] = 'end of frame'
end)
frames:StartRoutine(coroutine.create(function() coroutine.yield() error('routine broke') end))
frames:StartRoutine(function() steps[#steps + 1] = 'other' coroutine.yield(1) steps[#steps + 1] = 'other done' end)");
        string Steps() => string.Join("|", ((NLua.LuaTable)_host.Env.Global("steps")!).Values.Cast<object>());
        Assert.Equal("start|other", Steps());
        _host.Host.RunFrames(1);
        Assert.Equal("start|other|next frame", Steps());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("routine broke") && e.Message.Contains("stack traceback:"));
        _host.Host.RunFrames(25);
        Assert.DoesNotContain("half a second", Steps());
        _host.Host.RunFrames(10);
        Assert.Contains("half a second|inner", Steps());
        _host.Host.RunFrames(30);
        // The other routine waited its second meanwhile; the failing one ended alone.
        Assert.Equal("start|other|next frame|half a second|inner|inner done|after inner|end of frame", Steps().Replace("|other done", ""));
        Assert.Contains("other done", Steps());
    }

    [Fact]
    public void TypesHasItsHundredAndTenKeys()
    {
        var r = _host.Run("local n = 0 for k, v in pairs(Types) do n = n + 1 assert(type(v[1]) == 'string') end return n, Types.Button[1], Types.SortGroup[1] ~= nil, Types.DListRenderer[1]");
        Assert.Equal(110L, r[0]);
        Assert.Equal("FW.MyButton", r[1]);
        Assert.Equal(true, r[2]);
        // The engine has the endless list, so the key names its type.
        Assert.Equal("Lantern.Engine.Widgets.DListRenderer", r[3]);
        Assert.Equal(110, LuaStartup.AllTypes().Select(t => t.Key).Distinct().Count());
    }

    [Fact]
    public void HotPatchesClassReplacementBaseCallsAndExtensions()
    {
        var r = _host.Run(@"
local HK = Host.FW.HashKey
local original = HK.GetKey('abc')
hotpatch(HK, 'GetKey', function(s) return 'patched:' .. s end)
local patched = HK.GetKey('abc')
local host = callhost(HK, 'GetKey', 'abc')
hotpatch(HK, 'GetKey', nil)
local restored = HK.GetKey('abc')
replaceclass(Host.System.Text.StringBuilder, { ToString = function(sb) return 'replaced' end })
local sb = Host.System.Text.StringBuilder()
sb:Append('x')
local replaced = sb:ToString()
local real = callhost(sb, 'ToString')
replaceclass(Host.System.Text.StringBuilder, { ToString = false })
extend(Host.System.Text.StringBuilder, { Twice = function(self, s) self:Append(s) self:Append(s) return self end })
sb:Twice('y')
return original, patched, host, restored, replaced, real, sb:ToString(), callbase(Host.FW.LuaManager.Instance, 'ToString') ~= nil");
        Assert.Equal(new object?[] { HashKey.GetKey("abc"), "patched:abc", HashKey.GetKey("abc"), HashKey.GetKey("abc"), "replaced", "x", "xyy", true }, r);
    }
}
