/*
 * Follows a LuaTarget component from activation to destruction and checks what its script table
 * receives. The Recording script appends each call it gets to the global log, which Log() reads
 * back, so most tests compare an ordered list of names. Spawn creates the object inactive, sets
 * the script and saved values, and then activates it, which is when the script loads. Other tests
 * cover scripts that give no table, undecodable saved values, invoking and reloading, trigger
 * events, and quitting.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.script;

public sealed class LuaTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Lantern.Shell.Tests.script.InMemoryScripts _scripts = new();

    // A script that records every call into the global `log` and returns its instance table.
    private const string Recording = @"
log = log or {}
local M = { args = { speed = 1 } }
local function rec(name) return function(self, arg) log[#log + 1] = name .. (arg ~= nil and (':' .. tostring(arg.SceneObject and arg.SceneObject.Name or arg)) or '') end end
M.AwakeCS = rec('AwakeCS')
M.Awake = rec('Awake')
M.OnEnable = rec('OnEnable')
M.Start = rec('Start')
M.StartCS = rec('StartCS')
M.Update = rec('Update')
M.OnDisable = rec('OnDisable')
M.OnDestroy = rec('OnDestroy')
M.OnTriggerEnter2DAction = rec('TriggerEnter')
M.Fail = function() error('nope') end
M.Jump = function(self, h) return 'jumped ' .. tostring(h) end
return M
";

    public LuaTargetTests()
    {
        // Only the script source is installed here; the tests spawn targets without starting the
        // manager themselves.
        LuaManager.Assets = _scripts;
        _scripts.Files["assets/toolgen/gamescripts/hero.bytes"] = Recording;
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    /// <summary>
    /// Adding the component to an active object would wake it before its script name is known. With
    /// activate set to false, the caller can add colliders or damaged data first and activate the
    /// object itself.
    /// </summary>
    private LuaTarget Spawn(string script, Dictionary<string, object?>? saved = null, bool activate = true)
    {
        var so = new SceneObject("hero");
        so.SetActive(false);
        var target = so.AddComponent<LuaTarget>();
        target.luaFilename = script;
        if (saved != null) target.savedValues = saved;
        if (activate) so.SetActive(true);
        return target;
    }

    /// <summary>
    /// Gives an empty array while no script has created the global table yet.
    /// </summary>
    private string[] Log() => ((NLua.LuaTable?)LuaEnv.Shared.Global("log"))?.Values.Cast<object>().Select(o => o.ToString()!).ToArray() ?? Array.Empty<string>();

    [Fact]
    public void LifecycleReachesTheTableInOrder()
    {
        var target = Spawn("Hero");
        Assert.True(target.Valid);
        // Activation alone brings only AwakeCS. The first step then brings StartCS and Update
        // ahead of the table's own Awake, OnEnable and Start, so a script can't count on Awake
        // having run before its first Update.
        Assert.Equal(new[] { "AwakeCS" }, Log());
        _host.Step();
        Assert.Equal(new[] { "AwakeCS", "StartCS", "Update", "Awake", "OnEnable", "Start" }, Log());

        target.Enabled = false;
        target.Enabled = true;
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, Log()[^2..]);

        // Destruction is carried out by the next step; afterwards the component is invalid and its
        // Lua reference is back to 0.
        target.SceneObject.Destroy();
        _host.Step();
        Assert.Equal("OnDestroy", Log()[^1]);
        Assert.False(target.Valid);
        Assert.Equal(0, target.LuaReference);
    }

    [Fact]
    public void DisabledInItsCreationFrameItInitialisesOnceThenDisables()
    {
        var target = Spawn("Hero");
        // Disabled before the first frame, the target never gets StartCS or Update, yet Awake,
        // OnEnable and Start still run once before OnDisable. The second frame shows that nothing
        // repeats.
        target.Enabled = false;
        _host.RunFrames(2);
        Assert.Equal(new[] { "AwakeCS", "Awake", "OnEnable", "Start", "OnDisable" }, Log());
    }

    [Fact]
    public void SavedValuesArriveInArgsExceptIsgc()
    {
        // The values follow the saved format's rules: true arrives as 1 and 0.1 with single
        // precision. They are merged into args, so the script's own speed remains, while isgc is
        // left out and the table itself holds true for it.
        var target = Spawn("Hero", new Dictionary<string, object?> { ["flag"] = true, ["ratio"] = 0.1, ["name"] = "ann", ["isgc"] = false });
        var args = (NLua.LuaTable)target.Table!["args"];
        Assert.Equal(1L, args["flag"]);
        Assert.Equal((double)0.1f, (double)args["ratio"]);
        Assert.Equal("ann", args["name"]);
        Assert.Equal(1L, args["speed"]);
        Assert.Null(args["isgc"]);
        Assert.Equal(true, target.Table["isgc"]);
        Assert.Same(target.SceneObject, target.Table["gameObject"]);
    }

    /// <summary>
    /// The three rows are a script returning nothing, one returning a number and one that raises an
    /// error. The object must still survive a frame, its destruction and a later call, which
    /// returns an empty result.
    /// </summary>
    [Theory]
    [InlineData("return", "need return table type")]
    [InlineData("return 42", "convert to table type failed")]
    [InlineData("error('broken')", "broken")]
    public void ScriptsThatGiveNoTableLeaveTheObjectWithoutBehaviour(string body, string message)
    {
        _scripts.Files["assets/toolgen/gamescripts/bad.bytes"] = body;
        var target = Spawn("Bad");
        Assert.False(target.Valid);
        Assert.Contains(_host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("Exception : ") && e.Message.Contains(message));
        _host.Step();
        target.SceneObject.Destroy();
        _host.Step();
        Assert.Empty(target.InvokeLuaMethod("Jump"));
    }

    [Fact]
    public void UndecodableSavedValuesAreLoggedAndTheScriptStillLoads()
    {
        var target = Spawn("Hero", activate: false);
        target.savedStrings.Add("broken");
        // Code 99 belongs to no type, so decoding fails; the error names the script, and loading
        // goes on without the saved values.
        target.savedIndexes.Add(99);
        target.SceneObject.SetActive(true);
        Assert.True(target.Valid);
        Assert.True(_host.Capture.Contains("load saved values error in file: Hero, error = ", LogLevel.Error));
    }

    [Fact]
    public void InvokeAndReload()
    {
        var target = Spawn("Hero");
        // The table is passed explicitly as self, so 3 lands in the handler's second parameter.
        Assert.Equal(new object[] { "jumped 3" }, target.InvokeLuaMethod("Jump", target.Table!, 3));
        Assert.Empty(target.InvokeLuaMethod("Missing"));
        // An error inside the method is logged and gives an empty result, in contrast to
        // LuaManager.CallFunction.
        Assert.Empty(target.InvokeLuaMethod("Fail"));
        Assert.Contains(_host.Capture.AtLeast(LogLevel.Error), e => e.Message.Contains("nope"));

        // Lets initialisation finish before counting, so its entries don't mix with those made
        // after the reload.
        _host.Step();
        var before = Log().Length;
        _scripts.Files["assets/toolgen/gamescripts/hero.bytes"] = Recording.Replace("'Update'", "'Update2'");
        target.Reload();
        _host.Step();
        var after = Log()[before..];
        // Reloading swaps the functions without repeating Awake or Start. Earlier entries survive
        // because the script reuses an existing log table.
        Assert.Equal(new[] { "Update2" }, after);
    }

    [Fact]
    public void TriggerEventsAreForwardedOnceInitialised()
    {
        var zone = new SceneObject("zone");
        zone.AddComponent<BoxCollider2D>().IsTrigger = true;
        var target = Spawn("Hero", activate: false);
        target.SceneObject.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        target.SceneObject.AddComponent<CircleCollider2D>();
        target.SceneObject.SetActive(true);
        // Both objects stay at their default position and overlap from the beginning. Several
        // frames pass so that initialisation can finish and a repeated enter event would show up.
        _host.RunFrames(5);
        Assert.Contains("TriggerEnter:zone", Log());
        Assert.Single(Log(), e => e.StartsWith("TriggerEnter"));
    }

    [Fact]
    public void QuittingStopsAllForwarding()
    {
        var target = Spawn("Hero");
        _host.Step();
        _host.World.NotifyQuit();
        int count = Log().Length;
        _host.RunFrames(2);
        target.SceneObject.Destroy();
        _host.Step();
        // Neither Update nor OnDestroy may be recorded after the quit notice, even though frames
        // run and the object is destroyed.
        Assert.Equal(count, Log().Length);
    }
}
