/*
 * Drives the shell from Lua as a game script would and compares the results with literals or with
 * the same C# member called directly. Each class starts its own ScriptHost, and the snippet tables
 * compare the first result of a chunk, where Lua integers arrive as long. Values needed by a later
 * chunk are kept in Lua globals, since locals end with their chunk. Network and asset callbacks
 * arrive only while the world is stepped, so those tests run frames until a result appears or a
 * limit is reached. Where a fixture built the world, the ScriptHost borrows it and is disposed
 * first.
 */
using System.Net;
using System.Text;
using FW;
using Lantern.Shell.Tests.resources;

namespace Lantern.Shell.Tests.script.surface;

/// <summary>The application core as game scripts use it: managers, timers, configuration, platform names, helpers.</summary>
public sealed class CoreScenarioTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// xUnit reads this static property before it constructs the test class, so the C# calls that
    /// supply expected values cannot rely on the row's own ScriptHost. '中文' gives 6 because each
    /// character takes three bytes in UTF-8. The 5 GiB size, 5368709120, is past the int range,
    /// hence 5L on the C# side.
    /// </summary>
    public static TheoryData<string, object?> Snippets => new()
    {
        // configuration
        // (no configuration asset in this world: a change has nowhere to go, and a lookup finds nothing)
        { "Host.FW.FWConfigInfo.SetValue('scenario.key', 'v1') return Host.FW.FWConfigInfo.GetValue('scenario.key')", "" },
        { "return Host.FW.FWConfigInfo.GetValue('scenario.absent')", "" },
        { "Host.FW.ConfigManager.Language = 3 return Host.FW.ConfigManager.Language", 3L },
        // platform directories
        { "return Host.FW.Platform.GetPlatformDirectoryName(Host.FW.Platform.GetRuntimePlatform(1), false)", Platform.GetPlatformDirectoryName(Platform.GetRuntimePlatform(1), false) },
        { "return Host.FW.Platform.PlatformDirectoryName", Platform.PlatformDirectoryName },
        // shared helpers
        { "return Host.FW.Utilities.GetFileSize(2048)", Utilities.GetFileSize(2048) },
        { "return Host.FW.Utilities.GetFileSize(5 * 1024 * 1024 * 1024)", Utilities.GetFileSize(5L * 1024 * 1024 * 1024) },
        { "return Host.FW.Utilities.GetMD5String('abc')", "900150983cd24fb0d6963f7d28e17f72" },
        { "return Host.FW.Utilities.GetByteCount('中文')", 6L },
        { "return Host.FW.Utilities.GetCharSpellCode('中国')", Utilities.GetCharSpellCode("中国") },
        { "return Host.FW.Utilities.IsNull(nil)", true },
        { "local go = Host.Lantern.Engine.Scenes.SceneObject('gone') go:DestroyImmediate() return Host.FW.Utilities.IsNull(go)", true },
        { "return Host.FW.Utilities.GetSplit('a=1&b=2').Count", (long)Utilities.GetSplit("a=1&b=2").Count },
        { "return Host.FW.App.GetQiroSDKInitUrl() ~= nil", true },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void ScriptsSeeTheCore(string chunk, object? expected) => Assert.Equal(expected, _host.Run(chunk).FirstOrDefault());

    [Fact]
    public void TimersAndThePerFrameScheduleRunScriptFunctions()
    {
        // The counters are global because Eval reads them from separate chunks, and Loop is global
        // because SetLuaSchedule is given only the names 'Loop' and 'step'.
        _host.Run(@"
fired, ticks = 0, 0
Host.FW.TimeManager.Instance:AddTimer(0.5, 2, function() fired = fired + 1 end)
Loop = { step = function() ticks = ticks + 1 end }
Host.FW.CoroutineManager.Instance:SetLuaSchedule('Loop', 'step')");
        _host.Host.RunFrames(20);
        // Relies on a frame step short enough that 20 frames stay under the 0.5 second interval;
        // the per-frame function has run once for each frame by then.
        Assert.Equal(0L, _host.Eval("fired"));
        Assert.Equal(20L, _host.Eval("ticks"));
        _host.Host.RunFrames(100);
        // After 120 frames the timer has used up its two repeats, and the next line checks that it
        // has also left the timer list.
        Assert.Equal(2L, _host.Eval("fired"));
        Assert.Equal(0L, _host.Eval("Host.FW.TimeManager.Instance.Timers.Count"));
        _host.Run("Host.FW.CoroutineManager.Instance:UnSetLuaSchedule()");
        _host.Host.RunFrames(5);
        // Five frames have passed since the schedule was removed, yet ticks stays at 20 + 100.
        Assert.Equal(120L, _host.Eval("ticks"));
    }
}

/// <summary>The runtime manager as scripts reach it: script assets, globals, built-in modules, the entry-script calls.</summary>
public sealed class ScriptRuntimeScenarioTests : IDisposable
{
    private readonly ScriptHost _host = new();

    /// <summary>
    /// The manager is already running when these files are added, which works because a script is
    /// looked up only when something asks for it.
    /// </summary>
    public ScriptRuntimeScenarioTests()
    {
        // The chunk adds one to a global each time it runs, and Init copies that number, so
        // started tells how many times Main had been run when Init was last called.
        _host.Scripts.Files["assets/toolgen/gamescripts/main.bytes"] = "count = (count or 0) + 1 function Init() started = count end";
        _host.Scripts.Files["assets/toolgen/corescripts/util.bytes"] = "return { twice = function(x) return x * 2 end }";
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The 'core' part of a module name selects the corescripts folder and drops out of the path,
    /// so 'core.Util' is read from corescripts/util.bytes. SimpleDoString returns a host array,
    /// indexed from 0, while the decoded JSON is a Lua table, indexed from 1. CallMethod leaves
    /// started at 1 because Main runs once before Init.
    /// </summary>
    public static TheoryData<string, object?> Snippets => new()
    {
        { "return Host.FW.LuaManager.Instance:IsScriptExists('Main')", true },
        { "return Host.FW.LuaManager.Instance:IsScriptExists('Nowhere')", false },
        { "return Host.FW.LuaManager.Instance:LoadText('core.Util')", "return { twice = function(x) return x * 2 end }" },
        { "return Host.FW.LuaManager.updateScriptPath('ui/Core/list.lua')", "assets/toolgen/corescripts/ui/list.bytes" },
        { "return require('core.util').twice(21)", 42L },
        { "answer = 42 return Host.FW.LuaManager.Instance:GetString('answer')", "42" },
        { "return require('rapidjson').encode({ a = 1 })", "{\"a\":1}" },
        { "return require('rapidjson').decode('[1,2,3]')[3]", 3L },
        { "return type(require('pb'))", "table" },
        { "local r = Host.FW.LuaManager.Instance:SimpleDoString('return 6 * 7', 'inline') return r[0]", 42L },
        { "Host.FW.LuaManager.Instance:CallMethod('Main', 'Init', {}) return started", 1L },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void ScriptsSeeTheRuntimeManager(string chunk, object? expected) => Assert.Equal(expected, _host.Run(chunk).FirstOrDefault());

    [Fact]
    public void EveryEntryCallRunsMainAgainFirst()
    {
        _host.Manager.RunScriptMain();
        _host.Manager.RunScriptMain();
        // Each call runs the chunk again in the same Lua environment, so the global count goes
        // from 1 to 2; a chunk run only once would leave started at 1.
        Assert.Equal(2L, _host.Eval("started"));
    }
}

/// <summary>The resource system from scripts: loads by path and type, asynchronous loads with their arguments, unloads, hash keys.</summary>
public sealed class ResourceScenarioTests : IDisposable
{
    private readonly ResourceBed _bed = new(1.0 / 60);
    private readonly ScriptHost _host;

    public ResourceScenarioTests()
    {
        // The script's path 'UI/hello.txt' resolves to assets/game/ui/hello.txt, so the assets are
        // registered under the full lower-case path.
        _bed.AddTexts("game/ui.pack", "a1b2", [], ("assets/game/ui/hello.txt", "hello"), ("assets/game/ui/bye.txt", "bye"));
        _bed.Start();
        // Comes after Start, so the runtime manager starts in a world whose resources are already
        // served. The world still belongs to the fixture.
        _host = new ScriptHost(_bed.Host);
    }

    public void Dispose()
    {
        // Stops the runtime manager but leaves the borrowed world alone, so the fixture can then
        // take its world down.
        _host.Dispose();
        _bed.Dispose();
    }

    /// <summary>
    /// The type may be left out, come last or come first, and the same asset is returned. Asking
    /// for a Sprite where the path holds a text gives nil, not an error, as does a path that does
    /// not exist. GetKeyUint is cast to long on the C# side because a Lua integer never comes back
    /// as uint.
    /// </summary>
    public static TheoryData<string, object?> Snippets => new()
    {
        { "return Host.FW.ResourceManager.Instance:Load('UI/hello.txt').Text", "hello" },
        { "return Host.FW.ResourceManager.Instance:Load('UI/hello.txt', typeof(Host.Lantern.Engine.Bundles.TextAsset)).Text", "hello" },
        { "return Host.FW.ResourceManager.Instance:Load(Host.Lantern.Engine.Bundles.TextAsset, 'UI/hello.txt').Text", "hello" },
        { "return Host.FW.ResourceManager.Instance:Load('UI/hello.txt', typeof(Host.Lantern.Engine.Rendering.Sprite)) == nil", true },
        { "return Host.FW.ResourceManager.Instance:Load('UI/none.txt') == nil", true },
        { "return Host.FW.ResourceManager.Instance:LoadAll('UI/hello.txt') == nil", true },
        { "local rm = Host.FW.ResourceManager.Instance rm:Load('UI/hello.txt') return rm:IsAssetBundleContains('assets/game/ui/hello.txt')", true },
        { "return Host.FW.ResourceManager.Instance:Unload('UI/hello.txt', 1) == nil", true },
        { "return Host.FW.ResourceManager.Instance:IsAssetBundleContains('assets/game/ui/none.txt')", false },
        { "return Host.FW.ResourceManager.NormalizePath('Game/UI/a.png')", "assets/game/ui/a.png" },
        { "return Host.FW.HashKey.GetKey('hello')", HashKey.GetKey("hello") },
        { "return Host.FW.HashKey.GetKeyUint('hello')", (long)HashKey.GetKeyUint("hello") },
        { "return Host.FW.AssetManagerSetting.LoadAssetListName", AssetManagerSetting.LoadAssetListName },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void ScriptsSeeTheResourceSystem(string chunk, object? expected) => Assert.Equal(expected, _host.Run(chunk).FirstOrDefault());

    [Fact]
    public void AnAsynchronousLoadHandsTheAssetAndTheScriptsArgumentsToTheCallback()
    {
        // The Lua table { 'panel', 7 } reaches the callback as a host array, so args[0] is 'panel'
        // and args[1] is 7. The second load leaves out both the arguments and the type.
        _host.Run(@"
Host.FW.ResourceManager.Instance:LoadAsync('UI/bye.txt', function(path, asset, args)
  got = path .. '|' .. asset.Text .. '|' .. args[0] .. '|' .. tostring(args[1])
end, { 'panel', 7 }, typeof(Host.Lantern.Engine.Bundles.TextAsset))
Host.FW.ResourceManager.Instance:LoadAsync('UI/hello.txt', function(path, asset) plain = asset.Text end)");
        // AwaitGlobal runs frames until the callback has set the global, and fails the test if 600
        // frames pass without it.
        Assert.Equal("UI/bye.txt|bye|panel|7", _host.AwaitGlobal("got"));
        Assert.Equal("hello", _host.AwaitGlobal("plain"));
        // The hole in the argument table is refused when LoadAsync is called, so the error lands
        // on the script's own line and not later in a callback.
        var (ok, text) = _host.Try("Host.FW.ResourceManager.Instance:LoadAsync('UI/bye.txt', function() end, { 'a', nil, 'c' })");
        Assert.False(ok);
        Assert.Contains("not a sequence", text);
    }
}

/// <summary>HTTP for scripts against a loopback server: success and failure callbacks with the texts scripts see.</summary>
public sealed class NetworkScenarioTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly HttpListener _listener = new();
    private readonly int _port;

    public NetworkScenarioTests()
    {
        // Binding to port 0 makes the system pick a free port. The probe has to be stopped before
        // the HttpListener can take the same port.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // HttpListener accepts only prefixes that end in a slash.
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        // The server answers on a pool thread while the test thread steps the world; if both
        // shared one thread, neither could wait for the other.
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener in Dispose makes the pending wait throw, which is how this
                // loop ends.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
                ctx.Response.StatusCode = ctx.Request.RawUrl == "/missing" ? 404 : 200;
                // The answer repeats the method and body so that the test can see what was sent. A
                // GET has no body, which leaves the trailing space in "GET ".
                var bytes = Encoding.UTF8.GetBytes(ctx.Request.HttpMethod + " " + body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
        _host.Run("net = Host.FW.NetworkManager.Instance");
    }

    public void Dispose()
    {
        _host.Dispose();
        _listener.Close();
    }

    /// <summary>
    /// Steps the world until the global is set or ten seconds have passed. The limit is clock time,
    /// not a frame count, because the answer comes over a real socket; the short sleep gives the
    /// server thread time to run. On a timeout it returns null, and the caller's comparison fails.
    /// </summary>
    private object? Pump(string global)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_host.Env.Global(global) == null && DateTime.UtcNow < deadline)
        {
            _host.Host.Step();
            Thread.Sleep(1);
        }
        return _host.Env.Global(global);
    }

    /// <summary>
    /// The POST row gives a JSON object, yet the server receives a=1: HTTPPost turns the fields
    /// into form data. The 404 row shows that an error status goes to the failure callback even
    /// though a response arrived.
    /// </summary>
    [Theory]
    [InlineData("net:HTTPGet(URL .. '/ok', function(t) result = 'ok:' .. t end, function(e) result = 'failed' end)", "ok:GET ")]
    [InlineData("net:HTTPPost(URL .. '/ok', '{\"a\":\"1\"}', function(t) result = 'ok:' .. t end, function(e) result = 'failed' end)", "ok:POST a=1")]
    [InlineData("net:HTTPRequest(URL .. '/missing', 'GET', '', function(t) result = 'ok' end, function(e) result = 'failed' end)", "failed")]
    public void RequestsAnswerThroughTheScriptsCallbacks(string call, string expected)
    {
        // Neither URL nor result is declared local, so both are globals, and Pump can find result
        // after the chunk has ended.
        _host.Run($"URL = 'http://127.0.0.1:{_port}' " + call);
        Assert.Equal(expected, Pump("result"));
    }

    [Fact]
    public void ARefusedConnectionCallsTheFailureCallback()
    {
        // Nothing listens on the free port, so the connection is refused. The callback records
        // only the type of its argument, as the wording of the error depends on the system.
        _host.Run($"net:HTTPGet('http://127.0.0.1:{Lantern.Testing.LoopbackServer.FreePort()}/', function() result = 'ok' end, function(e) result = 'failed:' .. type(e) end)");
        Assert.Equal("failed:string", Pump("result"));
    }
}

/// <summary>Platform services and localisation as scripts use them.</summary>
public sealed class PlatformScenarioTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The rows that end in 'return true' check only that the call raises no error. In the last row
    /// \\n in the C# literal becomes \n in the Lua source, which Lua turns into a line break, so
    /// both sides pass the same JSON.
    /// </summary>
    public static TheoryData<string, object?> Snippets => new()
    {
        { "return type(Host.FW.GetDeviceInfo.GetMacAddress())", "string" },
        { "Host.FW.BuglyManager.Instance:PostException('scripted failure') return true", true },
        { "Host.FW.AdsManager.Instance:InitAds(0, 'game', true) return true", true },
        { "return Host.FW.Locale.EstimateJsonErrorLine('{\\n\"a\":\\n}', 'LineNumber: 2')", (long)Locale.EstimateJsonErrorLine("{\n\"a\":\n}", "LineNumber: 2") },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void ScriptsSeeThePlatformServices(string chunk, object? expected) => Assert.Equal(expected, _host.Run(chunk).FirstOrDefault());

    [Fact]
    public void DeviceInformationIsWhatTheHostReports()
    {
        Assert.Equal(GetDeviceInfo.GetDeviceName(), _host.Eval("Host.FW.GetDeviceInfo.GetDeviceName()"));
        Assert.Equal(GetDeviceInfo.GetDeviceSystem(), _host.Eval("Host.FW.GetDeviceInfo.GetDeviceSystem()"));
        Assert.Equal(GetDeviceInfo.GetDeviceIdentifier(), _host.Eval("Host.FW.GetDeviceInfo.GetDeviceIdentifier()"));
    }

    [Fact]
    public void ALanguageListenerAddedFromAScriptIsRemovedWithTheSameFunction()
    {
        // Two listeners are added and one removed. Removal works only if passing the same Lua
        // function a second time gives a delegate equal to the first.
        var r = _host.Run(@"
local locale = Host.FW.Locale.Instance
calls = 0
local f = function() calls = calls + 1 end
locale:AddListener(f)
locale:AddListener(function() end)
locale:RemoveListener(f)
return calls");
        Assert.Equal(0L, r[0]);
        // Reads a private field by its name, so renaming handlerList breaks this test at run time.
        // One handler must remain; two would mean that RemoveListener found no match.
        var handlers = (System.Collections.IList)typeof(Locale).GetField("handlerList", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(Locale.Instance)!;
        Assert.Single(handlers.Cast<object>());
    }
}

/// <summary>A script-bound component made and driven from a script: its table, its methods called by name, its reload.</summary>
public sealed class BehaviourScenarioTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public BehaviourScenarioTests()
    {
        // The opened counter shows whether Start has run on this table, and greet returns two
        // values so that the test can check that both come back.
        _host.Scripts.Files["assets/toolgen/gamescripts/ui/panel.bytes"] = @"
local Panel = { args = { title = 'none' }, opened = 0 }
function Panel:Start() self.opened = self.opened + 1 end
function Panel:greet(a, b) return 'hi ' .. tostring(a) .. tostring(b), self.args.title end
return Panel";
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AScriptMakesAScriptBoundObjectAndCallsItsTable()
    {
        // The object is inactive while the component is added, so luaFilename is set before
        // activation loads the script.
        var r = _host.Run(@"
local go = Host.Lantern.Engine.Scenes.SceneObject('panel')
go:SetActive(false)
target = go:AddComponent(typeof(Types.LuaTarget))
target.luaFilename = 'ui.panel'
go:SetActive(true)
return target.Valid, target.Table.args.title, target.Table.gameObject == go");
        // The table is ready as soon as SetActive returns, before a frame has run.
        Assert.Equal(new object?[] { true, "none", true }, r);
        _host.Host.RunFrames(1);
        // Start belongs to the frame, not to activation, so the counter rises only now.
        Assert.Equal(1L, _host.Eval("target.Table.opened"));
        // InvokeLuaMethod does not supply self, so the table is passed first. That leaves 1 for a
        // and nothing for b, which gives "hi 1nil".
        var call = _host.Run("local r = target:InvokeLuaMethod('greet', target.Table, 1) return r[0], r[1], r.Length");
        Assert.Equal(new object?[] { "hi 1nil", "none", 2L }, call);
        // Calling a method the table does not have gives an empty array and no error.
        Assert.Equal(0L, _host.Eval("target:InvokeLuaMethod('missing').Length"));
        _host.Run("target:Reload()");
        // Reload runs the script again and puts a new table in place, so opened is back at 0.
        Assert.Equal(0L, _host.Eval("target.Table.opened"));
    }

    [Fact]
    public void AFailingUpdateIsLoggedWithItsScriptAndTheNextFrameCallsItAgain()
    {
        _host.Scripts.Files["assets/toolgen/gamescripts/ui/broken.bytes"] = @"
local B = { frames = 0 }
function B:Update()
  self.frames = self.frames + 1
  if self.frames == 2 then Host.FW.HashKey.GetKeyUint(nil) end
end
return B";
        _host.Run(@"
local go = Host.Lantern.Engine.Scenes.SceneObject('broken')
go:SetActive(false)
broken = go:AddComponent(typeof(Types.LuaTarget))
broken.luaFilename = 'ui.broken'
go:SetActive(true)");
        _host.Host.RunFrames(4);
        // Update raises in frame 2 only, after it has counted that frame. Reaching 4 shows that
        // the component was not switched off by the error, and the single log entry shows that the
        // other frames were clean.
        Assert.Equal(4L, _host.Eval("broken.Table.frames"));
        var error = Assert.Single(_host.Log.Entries, e => e.Level >= Lantern.Engine.Logging.LogLevel.Error);
        Assert.Contains("[string \"ui.broken\"]:5: HashKey.GetKeyUint: ArgumentNullException", error.Message);
        Assert.Contains("stack traceback:", error.Message);
        Assert.Contains("script: ui.broken (assets/toolgen/gamescripts/ui/broken.bytes)", error.Message);
    }
}

/// <summary>A WebSocket driven from a script against a loopback echo server: open, text messages as byte strings, close.</summary>
public sealed class WebSocketScenarioTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly HttpListener _listener = new();
    private readonly int _port;

    public WebSocketScenarioTests()
    {
        _port = Lantern.Testing.LoopbackServer.FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{_port}/");
        _listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                // Accepts a single connection, which is all this test makes.
                var ctx = await _listener.GetContextAsync();
                var ws = (await ctx.AcceptWebSocketAsync(null)).WebSocket;
                var buf = new byte[4096];
                while (ws.State == System.Net.WebSockets.WebSocketState.Open)
                {
                    var got = await ws.ReceiveAsync(buf, CancellationToken.None);
                    if (got.MessageType == System.Net.WebSockets.WebSocketMessageType.Close)
                    {
                        // Answers the client's close frame to complete the handshake; the client's
                        // closing events depend on it.
                        await ws.CloseAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                        break;
                    }
                    // Sends back just the bytes received, not the whole buffer, as one complete
                    // binary message.
                    await ws.SendAsync(buf.AsMemory(0, got.Count), System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);
                }
            }
            catch (Exception) { }
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        _listener.Close();
    }

    [Fact]
    public void AScriptSocketOpensEchoesAndCloses()
    {
        // The count of sockets waiting for their server rides along: connecting and after a send until an answer.
        _host.Run($@"
events = {{}}
local world = Host.Lantern.Engine.Core.World.Current
local function waiting() return Host.FW.WebSocket.Waiting(world) end
local ws = Host.FW.NetworkManager.Instance:WebSocket('ws://127.0.0.1:{_port}/ws')
sock = ws
ws:OnOpen(function() events[#events + 1] = 'open' .. waiting() ws:Send('ping 1') events[#events + 1] = 'sent' .. waiting() end)
ws:OnMessage(function(buffer) events[#events + 1] = 'msg:' .. buffer.Len .. '/' .. waiting() end)
ws:OnClose(function(code) events[#events + 1] = 'close' .. waiting() end)
ws:OnError(function(code, text) events[#events + 1] = 'error:' .. text end)
before = waiting()
ws:Connect()
connecting = waiting()");
        // The socket counts as waiting as soon as Connect has been called, before a frame has run.
        Assert.Equal((0L, 1L), (_host.Eval("before"), _host.Eval("connecting")));
        string Events() => string.Join("|", ((NLua.LuaTable)_host.Env.Global("events")!).Values.Cast<object>());
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Events().Contains("msg:") && DateTime.UtcNow < deadline)
        {
            _host.Host.Step();
            Thread.Sleep(1);
        }
        // The 6 is the byte length of 'ping 1', and the 0 after the slash shows that the answer
        // has ended the wait that the send began.
        Assert.Equal("open1|sent1|msg:6/0", Events());
        _host.Run("sock:Close()");
        // A new limit is set so that time spent waiting for the echo does not shorten the wait for
        // the close.
        deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Events().Contains("close") && DateTime.UtcNow < deadline)
        {
            _host.Host.Step();
            Thread.Sleep(1);
        }
        // A close the client starts hands the server's close frame over as an empty message first, then the close
        // (the close call's completion and the close frame's arrival race each other; the order must not).
        Assert.Equal("open1|sent1|msg:6/0|msg:0/0|close0", Events());
    }
}

/// <summary>The SDK bridge's handler table filled by a script: platform answers reach the script's functions.</summary>
public sealed class SdkBridgeScenarioTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void PlatformAnswersReachTheHandlersAScriptRegistered()
    {
        var init = SdkManager.Instance.Init(new Lantern.Engine.Scenes.SceneObject("SdkRoot"));
        // Init returns an enumerator whose work advances only through MoveNext. Draining it here
        // finishes the set-up before the script registers its handlers, with no frames run.
        while (init.MoveNext()) { }
        _host.Run(@"
local sdk = Host.FW.SdkManager.Instance
got = {}
sdk:RegisterCallback('doLogin', function(msg) got[#got + 1] = 'login:' .. type(msg) end)
sdk:RegisterCallback('doPay', function(msg) got[#got + 1] = 'pay' end)
registered = sdk:HasCallback('doLogin') and not sdk:HasCallback('doGameUserInfo')");
        Assert.Equal(true, _host.Eval("registered"));
        // The key of the JSON object selects the handler, and its value becomes the message;
        // doLogin sends an object and doPay a plain string.
        SdkManager.Instance.OnMsgFromSDKProxy("{\"doLogin\":{\"uid\":\"7\"}}");
        SdkManager.Instance.OnMsgFromSDKProxy("{\"doPay\":\"ok\"}");
        _host.Host.RunFrames(2);
        string got = string.Join("|", ((NLua.LuaTable)_host.Env.Global("got")!).Values.Cast<object>());
        // Checks that both handlers ran in the order the answers came, and leaves open which Lua
        // type the login message has. A failure prints the log, where an error from a handler
        // would be found.
        Assert.True(got.StartsWith("login:", StringComparison.Ordinal) && got.EndsWith("|pay", StringComparison.Ordinal), got + "\n" + string.Join("\n", _host.Log.Entries.Select(e => e.Message)));
    }
}

/// <summary>The launcher's dialogs opened by a script from the demo's templates: the answer reaches the script's function.</summary>
public sealed class DialogScenarioTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the run context is entered before
    /// the launcher fixture is built, and the script host follows in the constructor.
    /// </summary>
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly Lantern.Shell.Tests.update.LauncherBed _bed = new();
    private readonly ScriptHost _host;

    public DialogScenarioTests() => _host = new ScriptHost(_bed.Host);

    public void Dispose()
    {
        // The script host goes first because it runs in the fixture's world and does not own it.
        _host.Dispose();
        _bed.Dispose();
    }

    [Theory]
    [InlineData("btnOk", true)]
    [InlineData("btnCancel", false)]
    public void AConfirmDialogAnswersTheScript(string button, bool expected)
    {
        _host.Run(@"
dialog = Host.FW.ConfirmDialog.Show('Update?', 0, function(ok) answer = tostring(ok) end, 2, 3)
title = dialog.title.Text");
        Assert.Equal("UPDATE", _host.Eval("title"));
        // The button name from the theory row is written into the Lua source, so it must match a
        // member of the dialog.
        _host.Run($"dialog.{button}.OnClick:Invoke()");
        _bed.Host.RunFrames(1);
        Assert.Equal(expected ? "true" : "false", _host.Eval("answer"));
        // Answering also closes the dialog: the script still holds its reference, but IsNull now
        // reports the object as gone.
        Assert.Equal(true, _host.Eval("Host.FW.Utilities.IsNull(dialog)"));
    }

    [Fact]
    public void ThePolicyDialogAnswersTheScriptAndAWrongCallIsAnError()
    {
        _host.Run("policy = Host.FW.AgreePolicy.Show(3, function(ok) agreed = ok end, false)");
        Assert.Equal(false, _host.Eval("policy == nil"));
        _host.Run("policy.btnOk.OnClick:Invoke()");
        _bed.Host.RunFrames(1);
        Assert.Equal(true, _host.Eval("agreed"));
        // The second argument has to be a number, so the call is refused before a dialog is made,
        // with the parameter's position and name in the text.
        var (ok, text) = _host.Try("Host.FW.ConfirmDialog.Show('x', 'title', nil, 2, 3)");
        Assert.False(ok);
        Assert.Contains("argument 2 (title): a string where Int32 is needed", text);
    }
}

/// <summary>The patch screen as a script drives it: phases, progress, the built-in texts and the finished callback.</summary>
public sealed class PatcherScenarioTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    // An inactive patch screen (its flow never starts) with the texts and the bar it writes to.
    private const string Setup = @"
local T = Host.Lantern.Engine.UI.Graphics
local so = Host.Lantern.Engine.Scenes.SceneObject('patch')
so:SetActive(false)
local p = so:AddComponent(typeof(Host.FW.Patcher))
local function part(name, kind) return Host.Lantern.Engine.Scenes.SceneObject(name):AddComponent(typeof(kind)) end
p.PhaseText = part('phase', T.UIText)
p.UpdateText = part('percent', T.UIText)
p.TipsText = part('tips', T.UIText)
p.Progress = part('bar', T.Image)
p.language = 3
local Phase = Host.FW.PatcherPhase
local L = Host.FW.LanguageInfo
";

    /// <summary>
    /// Each snippet is appended to Setup in one chunk, which is why it can use the locals p, Phase
    /// and L. Percentages round up: 1 of 3 is 33.3 and shows "34%". 3000000000 is past the int
    /// limit of 2147483647. In the Restart phase progress is ignored and stays at "0%". The tips
    /// row accepts any of the six tips, and returns the text it found when none matches.
    /// </summary>
    public static TheoryData<string, object?> Snippets => new()
    {
        { "p:setPhase(Phase.Update) return p.PhaseText.Text", "Updating" },
        { "p:setPhase('Extract') return p.PhaseText.Text", "Extracting" },
        { "p:setPhase(Phase.Preload) p:onUpdateProgress(8, 10) return p.UpdateText.Text", "80%" },
        { "p:setPhase(Phase.Preload) p:onUpdateProgress(8, 10) return math.floor(p.Progress.FillAmount * 100 + 0.5)", 80L },
        { "p:setPhase(Phase.Update) p:onUpdateProgress(1, 3) return p.UpdateText.Text", "34%" },
        { "p:setPhase(Phase.Update) p:onUpdateProgress(2048, 4096) return p.PhaseText.Text", "Updating " + Utilities.GetFileSize(2048) + "/" + Utilities.GetFileSize(4096) },
        // download sizes past 2 GiB take the 64-bit overload
        { "p:setPhase(Phase.Update) p:onUpdateProgress(3000000000, 6000000000) return p.UpdateText.Text", "50%" },
        { "p:setPhase(Phase.Restart) p:onUpdateProgress(5, 10) return p.UpdateText.Text, p.PhaseText.Text", "0%" },
        { "p:SetTipsText() local t = p.TipsText.Text for i = 0, 5 do if t == L.GetTipsValue(3, i) then return true end end return t", true },
        { "return L.GetContent(3, '正在解压')", "Extracting" },
        { "return L.GetContent(1, '正在解压')", "正在解压" },
        { "return L.GetContent(2, '正在重启')", "正在重啓" },
        { "return L.GetContent(3, 'not a key')", "not a key" },
        { "return L.GetDialogTitle(3, 1)", "TIP" },
        { "return L.GetDialogTitle(2, 0)", "更新" },
        { "return L.GetTipsValue(2, 3)", LanguageInfo.tipText_CN[0] },
        { "return L.GetTipsValue(3, 99)", LanguageInfo.tipText_CN[0] },
        { "return L.FontPath(3)", "Res/Font/impact.ttf" },
    };

    [Fact]
    public void TheFinishedCallbackReachesTheScriptUntilItUnsubscribes()
    {
        // Add returns the handler it attached. It is kept in a global because Remove, called from
        // a later chunk, needs that same object.
        _host.Run(Setup + @"
screen, got = p, {}
handler = p.OnFinishedCallback:Add(function(code) got[#got + 1] = code end)");
        var screen = (Patcher)_host.Eval("screen")!;
        // What the flow does when the preload has finished.
        void Finish() => ((Action<int>?)typeof(Patcher).GetField("OnFinishedCallback", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(screen))?.Invoke(0);
        // Invokes the delegate through the event's private backing field, since C# lets only the
        // declaring class raise an event. Once the last handler is removed that field is null, and
        // the call does nothing.
        Finish();
        _host.Run("screen.OnFinishedCallback:Remove(handler)");
        Finish();
        // The callback was raised twice but recorded once, so the second raise, after Remove, did
        // not reach the script.
        Assert.Equal(1L, _host.Eval("#got"));
        Assert.Equal(0L, _host.Eval("got[1]"));
    }

    [Theory]
    [MemberData(nameof(Snippets))]
    public void ScriptsDriveThePatchScreen(string snippet, object? expected) =>
        Assert.Equal(expected, _host.Run(Setup + snippet).FirstOrDefault());

    /// <summary>
    /// When a name has several overloads the message lists the Lua types that were passed; with a
    /// single candidate it names the argument at fault or the expected count. A string is accepted
    /// for an enum only if it names a member, so 'Sideways' fails where 'Extract' works.
    /// </summary>
    public static TheoryData<string, string> WrongCalls => new()
    {
        { "p:onUpdateProgress('half', 10)", "Patcher.onUpdateProgress: no overload takes these arguments (string, number)" },
        { "p:onUpdateProgress(1)", "Patcher.onUpdateProgress: no overload takes these arguments (number)" },
        { "p:setPhase('Sideways')", "Patcher.setPhase: argument 1 (phase): 'Sideways' is not a member of PatcherPhase" },
        { "p:setPhase()", "Patcher.setPhase: takes 1 argument, got 0" },
        { "L.GetContent('three', 'x')", "LanguageInfo.GetContent: argument 1 (Language): a string where Int32 is needed" },
        { "L.GetTipsValue(3)", "LanguageInfo.GetTipsValue: takes 2 arguments, got 1" },
        { "p.Progress = p.PhaseText", "Patcher.Progress: a UIText where Image is needed" },
        { "p.OnFinishedCallback:Add('later')", "" },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void AWrongPatchScreenCallIsALuaError(string snippet, string expected)
    {
        // Setup runs inside the same pcall as the wrong call, so its locals are in scope for the
        // snippet.
        var (ok, text) = _host.Try(Setup + snippet);
        Assert.False(ok, "the call succeeded: " + text);
        Assert.True(text.Contains(expected, StringComparison.Ordinal), text);
        Assert.Contains("stack traceback:", text);
    }
}
