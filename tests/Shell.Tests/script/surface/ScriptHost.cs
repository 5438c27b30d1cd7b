using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.script.surface;

/// <summary>A headless world with the runtime manager started, for calling the shell from Lua as a game script does.</summary>
internal sealed class ScriptHost : IDisposable
{
    public HeadlessHost Host { get; }
    public InMemoryScripts Scripts { get; } = new();
    public LuaManager Manager { get; }
    public LuaEnv Env => Manager.luaEnv!;
    public CaptureLogSink Log { get; } = new();

    private readonly bool _ownsHost;

    public ScriptHost(HeadlessOptions? options = null) : this(new HeadlessHost(options ?? new HeadlessOptions()), true) { }

    /// <summary>The runtime manager started in a world that a fixture built (resources, servers).</summary>
    public ScriptHost(HeadlessHost host, bool ownsHost = false)
    {
        _ownsHost = ownsHost;
        Host = host;
        Host.World.Log.AddSink(Log);
        Manager = LuaBoot.Start(Scripts);
    }

    /// <summary>Runs a chunk and returns its results; a script error reaches the caller.</summary>
    public object?[] Run(string chunk, string name = "snippet") => Env.DoString(chunk, name);

    public object? Eval(string expression) => Run("return " + expression).FirstOrDefault();

    /// <summary>Runs frames until the global <paramref name="global"/> is set (at most <paramref name="maxFrames"/>).</summary>
    public object? AwaitGlobal(string global, int maxFrames = 600)
    {
        Assert.True(Host.RunUntil(() => Env.Global(global) != null, maxFrames), "the script never set " + global);
        return Env.Global(global);
    }

    /// <summary>Runs the snippet under pcall: (false, message) when it raised an error, (true, first result) otherwise.</summary>
    public (bool Ok, string Text) Try(string snippet)
    {
        var r = Run("local ok, v = pcall(function()\n" + snippet + "\nend) return ok, tostring(v)");
        return ((bool)r[0]!, (string)r[1]!);
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        if (_ownsHost) Host.Dispose();
    }
}
