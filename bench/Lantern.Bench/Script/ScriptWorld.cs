using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Script;

/// <summary>A headless world with a started script runtime and a number of script-bound objects with Update.</summary>
internal sealed class ScriptWorld : IDisposable
{
    public const string Mover = @"
local M = { args = {}, n = 0 }
function M:Update() self.n = self.n + 1 end
return M
";

    /// <summary>The same objects' script without Update: what a frame costs them besides the call.</summary>
    public const string Idle = @"
local M = { args = {}, n = 0 }
return M
";

    public ScriptWorld(int luaTargets, InMemoryScripts? scripts = null, string script = "bench.mover")
    {
        Host = new HeadlessHost();
        LuaManager.Assets = (scripts ?? new InMemoryScripts()).Add("bench.mover", Mover).Add("bench.idle", Idle);
        Lua = LuaManager.Instance;
        var init = Lua.Init(new SceneObject("AppRoot"));
        while (init.MoveNext()) { }
        for (int i = 0; i < luaTargets; i++)
        {
            var so = new SceneObject("mover" + i);
            so.SetActive(false);
            var target = so.AddComponent<LuaTarget>();
            target.luaFilename = script;
            Targets.Add(target);
            so.SetActive(true);
        }
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    /// <summary>The script-bound components, in the order they were made.</summary>
    public List<LuaTarget> Targets { get; } = new();
    public LuaManager Lua { get; }

    /// <summary>Bytes in use by the Lua heap.</summary>
    public long LuaHeapBytes()
    {
        var state = Lua.luaEnv!.Lua.State;
        return state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + state.GarbageCollector(KeraLua.LuaGC.Countb, 0);
    }

    public void Dispose()
    {
        LuaManager.Assets = null;
        if (LuaEnv.HasShared) LuaEnv.Shared.Dispose();
        Host.Dispose();
    }
}
