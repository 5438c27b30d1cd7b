/*
 * Checks that ScriptReload.Reload swaps changed Lua code into a running game without losing its
 * state. The constructor serves three small scripts from memory and starts the Lua side on a
 * headless host; each test then reloads a module from edited source and looks at the effect
 * through script calls, globals or the log. Reload answers null on success and an error text
 * otherwise, and the tests of failed reloads also check that the old functions still run.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using System.Text;

namespace Lantern.Shell.Tests.script.reload;

public sealed class ScriptReloadTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { BuildList = { new SceneEntry("Main", new ActionSceneSource(_ => { })) } });
    private readonly InMemoryScripts _scripts = new();
    private LuaManager _lua = null!;

    private const string Counter = """
        local M = { step = 1 }
        function M.Next(n) return n + M.step end
        function M.Kind() return 'old' end
        return M
        """;

    /// <summary>
    /// The module is required once and kept in a local, so these functions see a reload only if the
    /// existing table is changed in place.
    /// </summary>
    private const string Main = """
        local counter = require('ui.counter')
        function Init() return counter.Next(10) end
        function Kind() return counter.Kind() end
        """;

    /// <summary>
    /// awakes and seen are globals so that a test can read them from outside: awakes counts
    /// initialisations, seen shows which version of Update ran last and with what speed.
    /// </summary>
    private const string Hero = """
        local M = { args = { speed = 1 } }
        function M.Awake(self) awakes = (awakes or 0) + 1 end
        function M.Update(self) seen = 'old update, speed ' .. tostring(self.args.speed) end
        return M
        """;

    public ScriptReloadTests()
    {
        // Scripts are stored under lower-case paths with slashes, while callers use module names:
        // 'ui.counter' is found at ui/counter.bytes and "Main" at main.bytes. They must be in
        // place before LuaBoot.Start.
        _scripts.Files["assets/toolgen/gamescripts/main.bytes"] = Main;
        _scripts.Files["assets/toolgen/gamescripts/ui/counter.bytes"] = Counter;
        _scripts.Files["assets/toolgen/gamescripts/hero.bytes"] = Hero;
        LuaManager.Assets = _scripts;
        _host.RunFrames(1);
        _lua = LuaBoot.Start(_scripts);
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    private object Global(string expression) => _lua.SimpleDoString("return " + expression, "probe")[0];

    [Fact]
    public void AChangedModuleRunsInPlaceForEveryHolder()
    {
        // This call loads Main, which in turn requires ui.counter. The result is 10 + step = 11.
        Assert.Equal(11L, _lua.CallMethod("Main", "Init")[0]);
        // State the running game put into the module table.
        _lua.SimpleDoString("require('ui.counter').visits = 3", "game");

        // After this edit Next(10) gives 10 + 100 * 1 = 110 in place of 11, so old and new code
        // cannot be confused.
        string changed = Counter.Replace("n + M.step", "n + 100 * M.step").Replace("'old'", "'new'");
        Assert.Null(ScriptReload.Reload("ui.counter", Bytes(changed)));

        // Main's local `counter` is the same table, now with the new functions; the game's field is still there.
        Assert.Equal("new", _lua.CallFunction("Kind")[0]);
        Assert.Equal(110L, _lua.CallFunction("Init")[0]);
        Assert.Equal(3L, Global("require('ui.counter').visits"));
        // The next load by name also gets the new chunk.
        Assert.Equal(changed, Encoding.UTF8.GetString(_lua.LoadScriptChunk("ui.counter")!));
        Assert.True(_host.Capture.Contains("[ScriptReload] ui.counter reloaded", LogLevel.Info));
    }

    [Fact]
    public void AChangeThatDoesNotCompileLeavesTheOldCodeRunning()
    {
        _lua.CallMethod("Main", "Init");
        // The brace of the table is never closed, so the chunk fails to compile and none of it
        // runs.
        string? error = ScriptReload.Reload("ui.counter", Bytes("local M = {\nfunction M.Next(n) return n end"));
        Assert.NotNull(error);
        Assert.Contains("ui.counter", error);
        Assert.Equal("old", _lua.CallFunction("Kind")[0]);
        Assert.Equal(Counter, Encoding.UTF8.GetString(_lua.LoadScriptChunk("ui.counter")!));
    }

    [Fact]
    public void AnErrorWhileRunningTheNewChunkIsReported()
    {
        _lua.CallMethod("Main", "Init");
        // This chunk compiles and fails only when run, a later stage than a syntax error.
        string? error = ScriptReload.Reload("ui.counter", Bytes("error('broken at load')"));
        Assert.NotNull(error);
        Assert.Contains("broken at load", error);
        Assert.Equal("old", _lua.CallFunction("Kind")[0]);
    }

    [Fact]
    public void ScriptBoundObjectsGetTheNewTableWithoutASecondInitialisation()
    {
        var so = new SceneObject("hero");
        // The object stays inactive while the component gets its file name and saved values, so
        // both are set before activation.
        so.SetActive(false);
        var target = so.AddComponent<LuaTarget>();
        target.luaFilename = "Hero";
        target.savedValues = new Dictionary<string, object?> { ["speed"] = 5 };
        so.SetActive(true);
        _host.RunFrames(2);
        // The saved speed of 5 has replaced the 1 that the script declares in args.
        Assert.Equal("old update, speed 5", Global("seen"));
        Assert.Equal(1L, Global("awakes"));

        string changed = Hero.Replace("'old update, speed '", "'new update, speed '");
        Assert.Null(ScriptReload.Reload("Hero", Bytes(changed)));
        _host.RunFrames(1);

        Assert.Equal("new update, speed 5", Global("seen"));
        Assert.Equal(1L, Global("awakes"));
        Assert.Same(so, target.Table!["gameObject"]);
        Assert.True(_host.Capture.Contains("[ScriptReload] Hero reloaded, 1 script-bound objects", LogLevel.Info));
    }

    [Fact]
    public void AModuleNotYetLoadedIsOnlyServedNew()
    {
        // Nothing has required the module yet, so there is no table to update; Main picks up the
        // new source when the next line loads it.
        Assert.Null(ScriptReload.Reload("ui.counter", Bytes(Counter.Replace("'old'", "'fresh'"))));
        _lua.CallMethod("Main", "Init");
        Assert.Equal("fresh", _lua.CallFunction("Kind")[0]);
    }

    [Fact]
    public void WithoutRunningScriptsNothingIsReloaded()
    {
        _lua.Free();
        Assert.Equal("the game scripts are not running", ScriptReload.Reload("ui.counter", Bytes(Counter)));
    }
}
