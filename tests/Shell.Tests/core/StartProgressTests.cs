/*
 * Checks what StartProgress.Unfinished reports while a start runs, when it completes and when the
 * game scripts stop it. Begin opens a start on a world, Step renames its phase, and Finish or a
 * successful RunScriptMain closes it, after which the phase is null. The fixture enters a fresh
 * RunContext, builds a host and serves scripts from memory, so a test only has to supply the text
 * of main.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.core;

/// <summary>How far a start got: its phases, and the game scripts' Init that finishes it (or does not).</summary>
public sealed class StartProgressTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the context is entered before the host exists
    /// and the host's world is tied to it.
    /// </summary>
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly HeadlessHost _host = new(new HeadlessOptions { BuildList = { new SceneEntry("Loader", new ActionSceneSource(_ => { })) } });
    private readonly InMemoryScripts _scripts = new();

    /// <summary>
    /// Set before a test starts the script manager, so that main is read from the in-memory files.
    /// </summary>
    public StartProgressTests() => LuaManager.Assets = _scripts;

    public void Dispose()
    {
        // The scripts are stopped while the host they run in still exists.
        LuaBoot.Stop();
        _host.Dispose();
    }

    private static LuaManager Started() => LuaBoot.Start();

    /// <summary>
    /// Only an error raised inside Init reaches the caller. A main that does not compile, or a
    /// missing script environment, returns normally and shows only in the phase. The expected phase
    /// is a prefix, because a failing Init appends its own message, checked through the mentions
    /// argument.
    /// </summary>
    [Theory]
    [InlineData("function Init() started = true end", true, false, null, null)]
    [InlineData("function Init() error('the configuration is missing') end", true, true, "the game scripts' Init failed: ", "the configuration is missing")]
    [InlineData("local broken = ", true, false, "the game scripts: no Init function (see the script error above)", null)]
    [InlineData("function Init() end", false, false, "the game scripts: no script environment (see the log above)", null)]
    public void TheStartIsFinishedOnlyWhenTheGameScriptsInitReturned(string main, bool environment, bool throws, string? unfinished, string? mentions)
    {
        _scripts.Files["assets/toolgen/gamescripts/main.bytes"] = main;
        // Taking the instance without LuaBoot.Start gives a manager with no script environment,
        // the case of the last row.
        var manager = environment ? Started() : LuaManager.Instance;
        StartProgress.Begin(_host.World, "the loader: looking up the region");

        // A script error in Init still reaches the caller (the start's routine logs it).
        if (throws) Assert.ThrowsAny<Exception>(manager.RunScriptMain);
        else manager.RunScriptMain();

        var phase = StartProgress.Unfinished(_host.World);
        if (unfinished == null) Assert.Null(phase);
        else Assert.StartsWith(unfinished, phase);
        if (mentions != null) Assert.Contains(mentions, phase);
    }

    [Fact]
    public void AScriptReadsThePhaseOfTheStartUnderWayAndNothingOnceItFinished()
    {
        var world = _host.World;
        var lua = LuaEnv.Shared;
        lua.Lua["world"] = world;
        // DoString returns the chunk's results as a sequence. Both nil and no result become null
        // here, which stands for no start under way.
        object? Read() => lua.DoString("return Host.FW.StartProgress.Unfinished(world)", "test").FirstOrDefault();

        // Screens shown outside a start (a preview) move no phase.
        StartProgress.Step(world, "the patch screen: preloading");
        Assert.Null(Read());
        StartProgress.Begin(world, "the loader: looking up the region");
        Assert.Equal("the loader: looking up the region", Read());
        StartProgress.Step(world, "the patch screen: offering the update");
        Assert.Equal("the patch screen: offering the update", Read());
        StartProgress.Finish(world);
        Assert.Null(Read());
        // After Finish a step is ignored just as it was before Begin; only another Begin opens a
        // start.
        StartProgress.Step(world, "the patch screen: preloading");
        Assert.Null(Read());
        // A restart begins a new start.
        StartProgress.Begin(world, "the loader: looking up the region");
        Assert.Equal("the loader: looking up the region", Read());
    }
}
