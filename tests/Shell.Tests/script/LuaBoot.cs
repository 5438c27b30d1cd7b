using FW;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.script;

/// <summary>The script runtime started on a test's own scripts, as the app starts it, and stopped again.</summary>
internal static class LuaBoot
{
    /// <summary>Starts the runtime manager on <paramref name="scripts"/> and runs its start-up to the end.</summary>
    public static LuaManager Start(IScriptAssetSource scripts)
    {
        LuaManager.Assets = scripts;
        return Start();
    }

    /// <summary>Starts the runtime manager on the scripts installed already (the resource manager's, or none) and runs its start-up to the end.</summary>
    public static LuaManager Start()
    {
        var lua = LuaManager.Instance;
        var init = lua.Init(new SceneObject("AppRoot"));
        while (init.MoveNext()) { }
        return lua;
    }

    /// <summary>Drops the test's scripts and the shared environment, so the next test starts clean.</summary>
    public static void Stop()
    {
        LuaManager.Assets = null;
        if (LuaEnv.HasShared) LuaEnv.Shared.Dispose();
    }
}
