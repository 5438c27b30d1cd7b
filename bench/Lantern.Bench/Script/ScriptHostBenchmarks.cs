using BenchmarkDotNet.Attributes;

namespace Lantern.Bench.Script;

/// <summary>Crossing between the host and the script runtime, and a frame with 200 script-bound objects.</summary>
[MemoryDiagnoser]
public class ScriptHostBenchmarks
{
    public sealed class Counter
    {
        public long Total;
        public void Add(long n) => Total += n;
    }

    private ScriptWorld _world = null!;
    private NLua.LuaFunction _hostCalls = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scripts = new InMemoryScripts().Add("Main", "ticks = (ticks or 0) + 1\nfunction Tick() return ticks end");
        _world = new ScriptWorld(200, scripts);
        var lua = _world.Lua.luaEnv!.Lua;
        lua["counter"] = new Counter();
        _hostCalls = (NLua.LuaFunction)_world.Lua.SimpleDoString(
            "return function(n) local c = counter for i = 1, n do c:Add(i) end end", "bench")[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hostCalls.Dispose();
        _world.Dispose();
    }

    /// <summary>One host method call from a script loop.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void HostCallFromLua() => _hostCalls.Call(1000);

    /// <summary>The host calling a global of the entry script (which runs the script first).</summary>
    [Benchmark]
    public object[] CallMethodFromHost() => _world.Lua.CallMethod("Main", "Tick");

    /// <summary>One frame of a world with 200 script-bound objects whose table has Update.</summary>
    [Benchmark]
    public void FrameWith200ScriptObjects() => _world.Host.Step();
}
