using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;

namespace Lantern.Bench.Script;

/// <summary>
/// The shell's script crossings side by side with bare calls through the Lua C API: a script calling a host method
/// (bound at build time, and by reflection) against a script calling a registered C function; one frame's Update of
/// 200 script-bound objects against 200 raw protected calls of the same objects' Update with their own tables. The
/// frame with the same objects whose script has no Update gives what the frame costs them besides the calls.
/// </summary>
[MemoryDiagnoser]
public unsafe class ScriptCrossingBenchmarks
{
    private const int Calls = 1000;
    private const int Objects = 200;

    /// <summary>Bound at build time (Script/bound-types.txt).</summary>
    public sealed class Counter
    {
        public long Total;
        public void Add(long n) => Total += n;
    }

    /// <summary>The same counter, not listed: scripts reach it by reflection.</summary>
    public sealed class ReflectedCounter
    {
        public long Total;
        public void Add(long n) => Total += n;
    }

    private static long _rawTotal;

    private ScriptWorld _world = null!;
    private ScriptWorld _idle = null!;
    private ScriptWorld _empty = null!;
    private NLua.LuaFunction _hostCalls = null!;
    private NLua.LuaFunction _reflectedCalls = null!;
    private NLua.LuaFunction _rawCalls = null!;
    private IntPtr _state;
    private int[] _tableRefs = null!;
    private int[] _updateRefs = null!;
    private Counter _counter = null!;
    private ReflectedCounter _reflected = null!;
    private readonly List<object> _held = new();
    private long _updates, _startCount, _idleFrames, _idleStart;

    [GlobalSetup]
    public void Setup()
    {
        _world = new ScriptWorld(Objects);
        _idle = new ScriptWorld(Objects, script: "bench.idle");
        _empty = new ScriptWorld(0);
        var lua = _world.Lua.luaEnv!.Lua;
        // A measurement keeps the scripts busy for far longer than the development watchdog allows one run.
        _world.Lua.Watchdog?.Detach(lua);
        _counter = new Counter();
        lua["counter"] = _counter;
        _reflected = new ReflectedCounter();
        lua["reflected"] = _reflected;
        _state = lua.State.Handle;
        lua_pushcclosure(_state, &RawAdd, 0);
        lua_setglobal(_state, "rawadd");
        _hostCalls = (NLua.LuaFunction)_world.Lua.SimpleDoString("return function(n) local c = counter for i = 1, n do c:Add(i) end end", "bench")[0];
        _reflectedCalls = (NLua.LuaFunction)_world.Lua.SimpleDoString("return function(n) local c = reflected for i = 1, n do c:Add(i) end end", "bench")[0];
        _rawCalls = (NLua.LuaFunction)_world.Lua.SimpleDoString("return function(n) local add = rawadd for i = 1, n do add(i) end end", "bench")[0];

        // The script-bound objects' own tables and Update functions, held by registry references as a raw caller would.
        _tableRefs = new int[Objects];
        _updateRefs = new int[Objects];
        for (int i = 0; i < Objects; i++)
        {
            var table = _world.Targets[i].Table ?? throw new InvalidOperationException("a script-bound object has no table");
            var update = (NLua.LuaFunction)table["Update"];
            _tableRefs[i] = table.GetHashCode();
            _updateRefs[i] = update.GetHashCode();
            _held.Add(update);
        }
        _startCount = Count();
        _idleStart = _idle.Host.World.Time.FrameCount;
    }

    // Updates seen by the last object's table.
    private long Count() => Convert.ToInt64(_world.Targets[^1].Table!["n"]);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Each pass checked once: every frame and every raw round reached each object's Update.
        if (_updates > 0) Check.Equal(_startCount + _updates, Count(), "Update calls of the last object");
        if (_idleFrames > 0) Check.Equal(_idleStart + _idleFrames, _idle.Host.World.Time.FrameCount, "frames of the idle world");
        _hostCalls.Dispose();
        _reflectedCalls.Dispose();
        _rawCalls.Dispose();
        _world.Dispose();
        _idle.Dispose();
        _empty.Dispose();
    }

    /// <summary>A script calling a host method (<c>counter:Add(i)</c>) through its build-time binding.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToHostMethod()
    {
        long before = _counter.Total;
        _hostCalls.Call(Calls);
        if (_counter.Total != before + Calls * (Calls + 1L) / 2) throw new InvalidOperationException("the host method was not called with each i");
    }

    /// <summary>The same call on a type that is not bound at build time: the reflection dispatch.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void LuaToHostMethodByReflection()
    {
        long before = _reflected.Total;
        _reflectedCalls.Call(Calls);
        if (_reflected.Total != before + Calls * (Calls + 1L) / 2) throw new InvalidOperationException("the host method was not called with each i");
    }

    /// <summary>The same loop calling a C function registered with the Lua C API.</summary>
    [Benchmark(OperationsPerInvoke = Calls, Baseline = true)]
    public void LuaToRegisteredCFunction()
    {
        long before = _rawTotal;
        _rawCalls.Call(Calls);
        if (_rawTotal == before) throw new InvalidOperationException("the C function was not called");
    }

    /// <summary>One frame of a world with 200 script-bound objects whose table has Update.</summary>
    [Benchmark]
    public void FrameWith200ScriptObjects()
    {
        _world.Host.Step();
        _updates++;
    }

    /// <summary>One frame of the same 200 objects whose script has no Update: the frame's cost for them without the calls.</summary>
    [Benchmark]
    public void FrameWith200IdleScriptObjects()
    {
        _idle.Host.Step();
        _idleFrames++;
    }

    /// <summary>One frame of a world without script-bound objects.</summary>
    [Benchmark]
    public void FrameWithoutScriptObjects() => _empty.Host.Step();

    /// <summary>200 protected calls of each object's Update(self) through the Lua C API with a traceback handler.</summary>
    [Benchmark]
    public void RawProtectedCalls200()
    {
        IntPtr l = _state;
        int top = lua_gettop(l);
        lua_getglobal(l, "debug");
        lua_getfield(l, -1, "traceback");
        for (int i = 0; i < Objects; i++)
        {
            lua_rawgeti(l, Registry, _updateRefs[i]);
            lua_rawgeti(l, Registry, _tableRefs[i]);
            if (lua_pcallk(l, 1, 0, top + 2, IntPtr.Zero, IntPtr.Zero) != 0) throw new InvalidOperationException("Update failed");
        }
        lua_settop(l, top);
        _updates++;
    }

    private const int Registry = -1000000 - 1000;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RawAdd(IntPtr l)
    {
        _rawTotal += lua_tointegerx(l, 1, null);
        return 0;
    }

    [DllImport("lua54")] private static extern void lua_pushcclosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int n);
    [DllImport("lua54")] private static extern void lua_setglobal(IntPtr l, string name);
    [DllImport("lua54")] private static extern int lua_getglobal(IntPtr l, string name);
    [DllImport("lua54")] private static extern int lua_getfield(IntPtr l, int idx, string k);
    [DllImport("lua54")] private static extern long lua_tointegerx(IntPtr l, int idx, int* isnum);
    [DllImport("lua54")] private static extern int lua_gettop(IntPtr l);
    [DllImport("lua54")] private static extern void lua_settop(IntPtr l, int idx);
    [DllImport("lua54")] private static extern int lua_rawgeti(IntPtr l, int idx, long n);
    [DllImport("lua54")] private static extern int lua_pcallk(IntPtr l, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
}
