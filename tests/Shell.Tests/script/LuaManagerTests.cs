/*
 * Exercises the Lua runtime manager from start-up to release inside a headless host, with scripts
 * supplied from memory. The constructor builds the host with a Loader and a Main scene and
 * installs the script source; a test then calls Started() to create the environment, or leaves it
 * out to see how the manager behaves without one. Script files are added to the shared dictionary
 * under their asset paths, and results are checked through returned values, Lua globals, the
 * captured log and the unload counters. The manager and the Lua environment are process-wide, so
 * Dispose has to clear them before the next test runs.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.script;

public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// The log capture and the world used by the tests belong to this host, so it must exist before
    /// the manager starts.
    /// </summary>
    private readonly HeadlessHost _host;
    private readonly Lantern.Shell.Tests.script.InMemoryScripts _scripts = new();

    public LuaManagerTests()
    {
        _host = new HeadlessHost(new HeadlessOptions
        {
            BuildList =
            {
                new SceneEntry("Loader", new ActionSceneSource(_ => { })),
                new SceneEntry("Main", new ActionSceneSource(_ => { })),
            },
        });
        // Installed here and not only in Started(), because one test uses the manager without
        // starting it and still needs its scripts to be reachable.
        LuaManager.Assets = _scripts;
    }

    /// <summary>
    /// Stops the script runtime while the host still exists, then disposes the host.
    /// </summary>
    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    /// <summary>
    /// Runs start-up to its end and checks that an environment exists, so a failed start shows up
    /// here and not as an empty result later in the test.
    /// </summary>
    private LuaManager Started()
    {
        var manager = LuaBoot.Start(_scripts);
        Assert.NotNull(manager.luaEnv);
        return manager;
    }

    /// <summary>
    /// Names are lower-cased, a trailing .lua is dropped and dots become slashes. A "core" segment
    /// selects the corescripts folder and is itself removed, even in the middle: "ui/Core/list.lua"
    /// gives corescripts/ui/list.bytes. Names without that segment land under gamescripts.
    /// </summary>
    [Theory]
    [InlineData("Main", "assets/toolgen/gamescripts/main.bytes")]
    [InlineData("main", "assets/toolgen/gamescripts/main.bytes")]
    [InlineData("Core.Main.lua", "assets/toolgen/corescripts/main.bytes")]
    [InlineData("core.net.Socket", "assets/toolgen/corescripts/net/socket.bytes")]
    [InlineData("ui/Core/list.lua", "assets/toolgen/corescripts/ui/list.bytes")]
    [InlineData("game.ui.Login", "assets/toolgen/gamescripts/game/ui/login.bytes")]
    public void ScriptNamesMapToScriptAssets(string name, string expected) =>
        Assert.Equal(expected, LuaManager.updateScriptPath(name));

    /// <summary>
    /// Started() is deliberately not called. The main script raises an error if it runs, so an
    /// empty error log proves that it was skipped. The order matters: CallFunction does log an
    /// error, so the check for a quiet log has to come before it.
    /// </summary>
    [Fact]
    public void WithoutAnEnvironmentCallsReturnQuietly()
    {
        var manager = LuaManager.Instance;
        _scripts.Files["assets/toolgen/gamescripts/main.bytes"] = "error('must not run')";
        manager.RunScriptMain();
        manager.SafeDoScript("Main");
        Assert.Empty(manager.SimpleDoString("return 1", "x"));
        Assert.Equal("", manager.GetString("x"));
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));
        Assert.Empty(manager.CallFunction("Init"));
        Assert.True(_host.Capture.Contains("Lua environment is not initialized.", LogLevel.Error));
    }

    [Fact]
    public void EveryCallIntoMainRunsTheScriptAgainFirst()
    {
        // The global counter survives between runs because the script starts from its old value,
        // so it tells how often the main script was executed.
        _scripts.Files["assets/toolgen/gamescripts/main.bytes"] =
            "runs = (runs or 0) + 1\nfunction Init() return runs end\nfunction OnAppFocus() focus = 'gained' end\nfunction OnLostFocus() focus = 'lost' end";
        var manager = Started();
        Assert.True(_host.Capture.Contains("[LuaManager] Init", LogLevel.Info));
        // Each CallMethod runs the script before calling Init, which gives 1 and then 2;
        // RunScriptMain adds a third run without calling a function. Lua integers arrive as long,
        // while GetString gives the global as text.
        Assert.Equal(1L, manager.CallMethod("Main", "Init").Single());
        Assert.Equal(2L, manager.CallMethod("Main", "Init").Single());
        manager.RunScriptMain();
        Assert.Equal("3", manager.GetString("runs"));

        // A function missing from the script yields an empty result and no error entry, unlike a
        // missing script file.
        Assert.Empty(manager.CallMethod("Main", "NoSuchFunction"));
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));

        // Focus changes of the world reach the global functions OnLostFocus and OnAppFocus, each
        // of which leaves its mark in the global focus.
        _host.World.NotifyFocus(false);
        Assert.Equal("lost", manager.GetString("focus"));
        _host.World.NotifyFocus(true);
        Assert.Equal("gained", manager.GetString("focus"));
    }

    [Fact]
    public void ScriptFailuresAreLoggedAndSwallowedButFunctionErrorsReachTheCaller()
    {
        var manager = Started();
        // The logged error carries the resolved asset path, not the name the caller passed.
        manager.SafeDoScript("Missing");
        Assert.True(_host.Capture.Contains("assets/toolgen/gamescripts/missing.bytes", LogLevel.Error));

        // An incomplete statement fails at compile time; the caller sees just an empty array, and
        // the environment stays usable, as the next call shows.
        _scripts.Files["assets/toolgen/gamescripts/broken.bytes"] = "local x = ";
        Assert.Empty(manager.SimpleDoScript("Broken"));
        Assert.Equal(new object[] { 42L }, manager.SimpleDoString("return 6 * 7", "calc"));

        manager.SimpleDoString("function Boom() error('boom') end", "defs");
        // CallFunction lets the Lua error through as an exception, so callers must be ready to
        // catch it, whereas the SimpleDo calls turn failures into an empty result.
        var e = Assert.ThrowsAny<Exception>(() => manager.CallFunction("Boom"));
        Assert.Contains("boom", e.Message);
    }

    /// <summary>
    /// No script asset is registered for either module name, so require has to find them inside the
    /// environment.
    /// </summary>
    [Fact]
    public void TheJsonAndProtobufModulesAreBuiltIn()
    {
        var manager = Started();
        Assert.Equal(new object[] { "{\"a\":1}" }, manager.SimpleDoString("return require('rapidjson').encode({ a = 1 })", "t"));
        Assert.Equal(new object[] { "table" }, manager.SimpleDoString("return type(require('pb'))", "t"));
    }

    [Fact]
    public void RequireFindsScriptAssetsThroughTheCustomLoader()
    {
        // The two scripts live under different roots and one requires the other, so the loader
        // must apply the same name mapping to nested requires: game.logic loads core.util and
        // twice(21) gives 42.
        _scripts.Files["assets/toolgen/corescripts/util.bytes"] = "return { twice = function(x) return 2 * x end }";
        _scripts.Files["assets/toolgen/gamescripts/game/logic.bytes"] = "local u = require 'core.util' return { value = u.twice(21) }";
        var manager = Started();
        Assert.Equal(new object[] { 42L }, manager.SimpleDoString("return require('game.logic').value", "t"));
        Assert.True(manager.IsScriptExists("core.util"));
        Assert.False(manager.IsScriptExists("core.nothing"));
        // LoadText hands back the source as stored, without running it.
        Assert.Equal("return { twice = function(x) return 2 * x end }", manager.LoadText("core.util"));

        // pcall turns the failed require into a false flag and a message, which would otherwise
        // end the chunk and leave an empty result.
        var result = manager.SimpleDoString("local ok, err = pcall(require, 'nowhere') return ok, err", "t");
        Assert.Equal(false, result[0]);
        Assert.Contains("no script asset for 'nowhere'", (string)result[1]);
        // Nothing is looked for on disk.
        Assert.DoesNotContain("no file", (string)result[1]);
    }

    /// <summary>
    /// UI.Button and UI.Controls.Button must give the same type, and UIText is found although it
    /// lives in the Graphics namespace. Canvas sits directly in the UI namespace, so for it the
    /// flat name is the full name.
    /// </summary>
    [Fact]
    public void UiTypesAreReachedByTheirFlatNamesAsWellAsTheirFullNames()
    {
        var manager = Started();
        var r = manager.SimpleDoString(
            "local UI = Host.Lantern.Engine.UI " +
            "return typeof(UI.Button).FullName, typeof(UI.Controls.Button).FullName, typeof(UI.UIText).FullName, " +
            "typeof(UI.Canvas).FullName, Types.UIButton[1]", "t");
        // Checked before the values because a failing chunk is logged and not thrown; this way the
        // logged error is reported first.
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));
        Assert.Equal(new object[] { "Lantern.Engine.UI.Controls.Button", "Lantern.Engine.UI.Controls.Button",
            "Lantern.Engine.UI.Graphics.UIText", "Lantern.Engine.UI.Canvas", "Lantern.Engine.UI.Controls.Button" }, r);
        // An unknown name raises an error on access instead of yielding nil, so a misspelt type
        // can't pass unnoticed.
        var err = manager.SimpleDoString("local ok, e = pcall(function() return Host.Lantern.Engine.UI.NoSuchWidget end) return e", "t");
        Assert.Contains("No such type: Lantern.Engine.UI.NoSuchWidget", (string)err[0]);
    }

    [Fact]
    public void HostTypesAreReachedByDottedNameAndTheTypesTableIsDefined()
    {
        var manager = Started();
        // Covers construction, a call with a string and one with a number ("ab" then 3 gives
        // "ab3"), and entries of the Types table, whose first element holds the full type name.
        // The last expression reaches System.String only if FW.TimeManager resolves too. The key
        // MehsImages is spelt as scripts must use it.
        var r = manager.SimpleDoString(
            "local sb = Host.System.Text.StringBuilder() sb:Append('ab') sb:Append(3) " +
            "return sb:ToString(), Types.Button[1], Types.MehsImages[1], Types.SceneObject[1], Types.String[1], " +
            "typeof(Host.FW.TimeManager ~= nil and Host.System.String).FullName", "t");
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));
        Assert.Equal(new object[] { "ab3", "FW.MyButton", "FW.MeshImage[]", "Lantern.Engine.Scenes.SceneObject", "System.String", "System.String" }, r);

        var err = manager.SimpleDoString("local ok, e = pcall(function() return Host.FW.NoSuchThing end) return e", "t");
        Assert.Contains("No such type: FW.NoSuchThing", (string)err[0]);
        // A key whose type this build lacks still holds its full name; using it as a type is the script's error.
        var missing = LuaStartup.AllTypes().First(t => HostTypes.Find(t.TypeName) == null);
        // Reading the entry gives its name as a plain string and raises nothing; the failure comes
        // only when typeof is applied. The test needs at least one key without a type, since
        // First() throws on an empty sequence.
        Assert.Equal(new object[] { missing.TypeName }, manager.SimpleDoString($"return Types.{missing.Key}[1]", "t"));
        var touched = manager.SimpleDoString($"local ok, e = pcall(typeof, Types.{missing.Key}) return ok, e", "t");
        Assert.Equal(false, touched[0]);
        // The message names the element type, so the array brackets are removed before comparing.
        Assert.Contains("No such type: " + missing.TypeName.Replace("[]", ""), (string)touched[1]);
    }

    // The index of host types is made once (in the background behind the splash, or at the first lookup); an assembly
    // loaded later is added to it at the next lookup, without hiding what was there.
    [Fact]
    public async Task ATypeOfAnAssemblyLoadedAfterTheIndexWasMadeIsFoundByAScript()
    {
        var manager = Started();
        // Waits until the index is complete, so the assembly created below is certainly loaded
        // after it was made.
        await HostTypeResolver.IndexInBackground();
        Assert.Equal("System.String", manager.SimpleDoString("return typeof(Host.System.String).FullName", "t")[0]);
        // A fresh name for each run keeps the type from being found in an assembly loaded earlier
        // in the same process.
        string name = "LaterTypes" + Guid.NewGuid().ToString("N");
        string folder = Path.Combine(Path.GetTempPath(), name);
        Directory.CreateDirectory(folder);
        try
        {
            // The assembly is saved to disk and loaded from there, so it enters the process as an
            // ordinary library would.
            var builder = new System.Reflection.Emit.PersistedAssemblyBuilder(new System.Reflection.AssemblyName(name), typeof(object).Assembly);
            var module = builder.DefineDynamicModule(name);
            module.DefineType(name + ".Lamp", System.Reflection.TypeAttributes.Public | System.Reflection.TypeAttributes.Class).CreateType();
            builder.Save(Path.Combine(folder, name + ".dll"));
            System.Reflection.Assembly.LoadFrom(Path.Combine(folder, name + ".dll"));

            // Looks up the new type, an old one through its flat name, and the new namespace by
            // itself, so both the addition and the survival of earlier entries are checked.
            var r = manager.SimpleDoString($"return typeof(Host.{name}.Lamp).FullName, typeof(Host.Lantern.Engine.UI.Button).FullName, Host.{name} ~= nil", "t");

            Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));
            Assert.Equal(new object[] { name + ".Lamp", "Lantern.Engine.UI.Controls.Button", true }, r);
        }
        finally
        {
            // A loaded library may stay locked while the process runs, so a failed clean-up must
            // not fail the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void GetFunctionConvertsScriptFunctionsAndKeepsTheOldOneWithoutTheTable()
    {
        var manager = Started();
        manager.SimpleDoString("Game = { add = function(a, b) return a + b end }", "t");
        // Passed by reference because its earlier value matters: a missing table leaves the
        // delegate alone, while a table without the function sets it to null.
        Func<int, int, int>? add = null;
        manager.GetFunction("Game", "add", ref add);
        Assert.Equal(5, add!(2, 3));

        manager.GetFunction("Missing", "add", ref add);
        Assert.NotNull(add);
        manager.GetFunction("Game", "missing", ref add);
        Assert.Null(add);

        // The per-frame schedule reaches script tables through the environment.
        manager.SimpleDoString("ticks = 0 Loop = { step = function() ticks = ticks + 1 end }", "t");
        // The step function runs once per frame, so three frames bring ticks to 3.
        CoroutineManager.Instance.SetLuaSchedule("Loop", "step");
        _host.RunFrames(3);
        Assert.Equal("3", manager.GetString("ticks"));
    }

    /// <summary>
    /// Free drops the manager's reference in both scenes, but disposes the environment itself only
    /// when Main is active.
    /// </summary>
    [Theory]
    [InlineData("Main", true)]
    [InlineData("Loader", false)]
    public void ReleaseDropsTheEnvironmentDisposingItOnlyInTheMainScene(string scene, bool disposed)
    {
        _host.World.Scenes.LoadScene(scene);
        // The loaded scene becomes active during a step, and Free depends on which scene is
        // active.
        _host.Step();
        var manager = Started();
        // Kept in a local because the manager's own reference is null after Free.
        var env = manager.luaEnv!;
        manager.Free();

        Assert.Null(manager.luaEnv);
        Assert.Equal(disposed, env.IsDisposed);
        Assert.False(LuaEnv.HasShared);
        Assert.Equal(1, _scripts.BundleUnloads);
        Assert.Equal(2, _scripts.UnusedUnloads);
        Assert.True(_host.Capture.Contains("[LuaManager] Free", LogLevel.Info));
        Assert.True(_host.Capture.Contains("100继续 ...", LogLevel.Info));
        // After the next step Loader is active in both cases, so releasing from Main also leads
        // back to the loader scene.
        _host.Step();
        Assert.Equal("Loader", _host.World.Scenes.ActiveScene!.Name);

        // A later start gets a fresh environment.
        var again = Started();
        Assert.NotSame(env, again.luaEnv);
        // In the Loader case the first environment is neither disposed nor shared any longer, so
        // LuaBoot.Stop can't reach it and the test has to dispose it.
        if (!disposed) env.Dispose();
    }
}
