/*
 * Exercises SdkManager, through which game scripts log in, buy and report, against the development
 * server inside PlatformBed. The constructor points the configuration at that server and installs
 * the desktop platform SDK; Bridge then runs the manager's Init routine to its end. Tests either
 * hand JSON messages straight to the manager or run Lua that calls it. Lua callbacks leave their
 * answers in globals, which the tests poll with short chunks while the bed runs. The hooks are
 * static, so Dispose clears them before it disposes the bed.
 */
using FW;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Shell.Tests.script;
using QiroSDK;

namespace Lantern.Shell.Tests.platform;

/// <summary>The bridge's login, purchase and report operations as the game scripts call them, against the development server.</summary>
public sealed class BridgeTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly PlatformBed _bed = new();
    private readonly List<bool> _restarts = new();

    public BridgeTests()
    {
        FWConfigInfo.Reset();
        // The field initialisers have already created the bed, so its address is known here. Both
        // SDK addresses lead to the same server, which keeps initialisation and login requests
        // countable in one place.
        FWConfigInfo.AssetLoader = _ => new FWConfig
        {
            FWConfigData =
            {
                new FWData { key = "LoadSDK", value = "1" },
                new FWData { key = "QiroSDKUrl", value = _bed.Url },
                new FWData { key = "QiroSDKInitUrl", value = _bed.Url },
            },
        };
        DesktopPlatformSdk.Install(_bed.World);
        // Restart requests are recorded in a list with their argument, so a test can count them
        // while the process keeps running.
        AppLifecycle.RestartHandler = _restarts.Add;
    }

    public void Dispose()
    {
        AppLifecycle.RestartHandler = null;
        DesktopPlatformSdk.Uninstall();
        SdkManager.sbAndroid = null;
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        LuaBoot.Stop();
        _bed.Dispose();
    }

    private SdkManager Bridge()
    {
        // Init is a routine and needs a component to run on, which is all the empty Holder is for.
        // The wait ends when the routine stops, and isInitFinish is checked separately because a
        // routine can also stop without having finished its work.
        var root = new SceneObject("SDKRoot");
        root.MarkPersistent();
        var sdk = SdkManager.Instance;
        var init = root.AddComponent<Holder>().StartRoutine(sdk.Init(root));
        _bed.AwaitAnswer(() => !init.IsRunning, 10);
        Assert.True(sdk.isInitFinish);
        return sdk;
    }

    private sealed class Holder : Component { }

    private static LuaManager Lua() => LuaBoot.Start();

    /// <summary>
    /// Each row contains the text doLogout somewhere other than as a member name of an object: as a
    /// value, as bare text, in cut-off JSON, in an array. A search for the text alone would restart
    /// the game on all of them.
    /// </summary>
    [Theory]
    [InlineData("{\"note\":\"doLogout\"}")]
    [InlineData("doLogout")]
    [InlineData("{\"doLogout\"")]
    [InlineData("[\"doLogout\"]")]
    [InlineData("{\"doPay\":\"doLogout\"}")]
    public void OnlyAMessageNamedDoLogoutRestartsTheGame(string message)
    {
        var sdk = Bridge();
        var pay = new List<object>();
        sdk.RegisterCallback("doPay", pay.Add);
        sdk.OnMsgFromSDKProxy(message);
        Assert.Empty(_restarts);
        // The doPay row is a valid message and must reach its handler once, with "doLogout" as
        // mere content. The other rows reach no handler and must leave a warning.
        Assert.Equal(message.StartsWith("{\"doPay\"") ? 1 : 0, pay.Count);
        if (pay.Count == 0) Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Warning), e => e.Message.StartsWith("[FW.SdkManager] OnMsgFromSDKProxy"));

        // The counter-check: with doLogout as the member name the same bridge does restart, so the
        // empty list above isn't due to a dead handler.
        sdk.OnMsgFromSDKProxy("{\"doLogout\":\"youke\"}");
        Assert.Equal([true], _restarts);
    }

    [Fact]
    public void AFailingScriptHandlerIsLoggedAndTheNextMessageStillArrives()
    {
        var sdk = Bridge();
        int calls = 0;
        // The count goes up before the throw, so a total of 2 proves that the handler stayed
        // registered after its first failure.
        sdk.RegisterCallback("doGameUserInfo", _ => { calls++; throw new InvalidOperationException("script bug"); });
        sdk.OnMsgFromSDKProxy("{\"doGameUserInfo\":{}}");
        sdk.OnMsgFromSDKProxy("{\"doGameUserInfo\":{}}");
        Assert.Equal(2, calls);
        Assert.True(_bed.Logged("[FW.SdkManager] handler \"doGameUserInfo\" failed: script bug", LogLevel.Error));
    }

    /// <summary>
    /// The member name picks the handler and the value beside it plays no part. An unknown name or
    /// text that isn't JSON calls neither handler and must not throw.
    /// </summary>
    [Theory]
    [InlineData("{\"doPayInit\":\"OnIAPSuccess\",\"code\":0,\"param\":null}", "init")]
    [InlineData("{\"doPay\":\"OnBuySuccess\",\"code\":0,\"param\":\"r\"}", "pay")]
    [InlineData("{\"other\":1}", "")]
    [InlineData("not json", "")]
    public void PurchaseAnswersGoByTheirMemberName(string message, string expected)
    {
        var sdk = Bridge();
        var got = new List<string>();
        sdk.RegisterCallback("doPayInit", _ => got.Add("init"));
        sdk.RegisterCallback("doPay", _ => got.Add("pay"));
        sdk.OnIAPProxy(message);
        Assert.Equal(expected == "" ? [] : new[] { expected }, got);
    }

    [Fact]
    public void ScriptsLogInBindAndReportThroughTheBridge()
    {
        Bridge();
        // SDKManager is a different type from the SdkManager that Bridge sets up, despite names
        // that differ only in case. It is initialised before the script reports, as the test later
        // waits for that report to reach the server.
        SDKManager.Instance.Init(_bed.Url, "1.0.0", "0", "204", 123456, null);
        var lua = Lua();
        // The guest login asks for no account, so this answer stays queued until BindThirdAccount
        // prompts for one.
        _bed.Prompt.Accounts.Enqueue("lin@example.test");
        // The results are globals because locals end with their chunk and later chunks must read
        // them. Passing 'one' where a channel number belongs raises an error, which pcall turns
        // into ok = false and a message that the test inspects.
        lua.SimpleDoString(@"
            local sdk = Host.FW.SdkManager.Instance
            auto, bound, cancelled = nil, nil, 0
            sdk:AutoLogin(function(r) auto = r end, function() cancelled = cancelled + 1 end)
            sdk:GameDataReport('STAGE_CLEAR', 'GAME', '{""stage"":3}')
            ok, err = pcall(function() sdk:LoginType('one', function() end, false, nil) end)", "login");
        _bed.AwaitAnswer(() => lua.SimpleDoString("return auto ~= nil", "t")[0] is true);
        Assert.Equal(true, lua.SimpleDoString("return auto.IsLoginSuccess", "t")[0]);
        Assert.Equal(false, lua.SimpleDoString("return ok", "t")[0]);
        Assert.Contains("format", (string)lua.SimpleDoString("return tostring(err)", "t")[0]!, StringComparison.OrdinalIgnoreCase);

        lua.SimpleDoString("sdk = Host.FW.SdkManager.Instance sdk:BindThirdAccount(5, function(r) bound = r end, function() cancelled = cancelled + 1 end)", "bind");
        _bed.AwaitAnswer(() => lua.SimpleDoString("return bound ~= nil", "t")[0] is true);
        Assert.Equal(true, lua.SimpleDoString("return bound.IsLoginSuccess", "t")[0]);
        // Lua integers arrive as boxed longs, so the expected value needs the L suffix; a boxed
        // int 5 would not be equal.
        Assert.Equal(5L, lua.SimpleDoString("return sdk:GetCurLoginChannel()", "t")[0]);
        Assert.Equal(LoginAssistant.Instance.GetCurUuid(), lua.SimpleDoString("return sdk:GetCurUuid()", "t")[0]);

        _bed.AwaitAnswer(() => _bed.Server.Tracking.EventNames.Contains("STAGE_CLEAR"));
        // The script's JSON travels as a string inside the report's own JSON, so its quotes appear
        // escaped in the body.
        Assert.Contains("\\\"stage\\\":3", _bed.Server.Tracking.Reports.Single(r => r.Events.Contains("STAGE_CLEAR")).Body);
        Assert.Equal(0L, lua.SimpleDoString("return cancelled", "t")[0]);
    }

    [Fact]
    public void ScriptsBuyThroughTheBridgeAndTheStore()
    {
        var sdk = Bridge();
        var lua = Lua();
        _bed.Prompt.Purchases.Enqueue("complete");
        lua.SimpleDoString(@"
            local sdk = Host.FW.SdkManager.Instance
            catalogue, paid = nil, nil
            sdk:InitIAPGoods('lantern.gems.small&lantern.gems.large', function(a) catalogue = a end)", "shop");
        // The catalogue has to be there before the purchase is started, so the test waits for its
        // callback first.
        _bed.AwaitAnswer(() => lua.SimpleDoString("return catalogue ~= nil", "t")[0] is true);
        Assert.Contains("OnIAPSuccess", (string)lua.SimpleDoString("return catalogue", "t")[0]!);
        lua.SimpleDoString("Host.FW.SdkManager.Instance:ZhiFuEvent('lantern.gems.small', function(a) paid = a end)", "buy");
        _bed.AwaitAnswer(() => lua.SimpleDoString("return paid ~= nil", "t")[0] is true);
        string paid = (string)lua.SimpleDoString("return paid", "t")[0]!;
        Assert.Contains("OnBuySuccess", paid);
        // The recorded call shows that the purchase went through the platform SDK and wasn't
        // answered by the bridge itself.
        Assert.Contains(("play", "lantern.gems.small"), ((DesktopPlatformSdk)SdkManager.sbAndroid!).Calls);
        Assert.NotNull(sdk);
    }

    [Fact]
    public void LogoutBeforeTheBridgeIsReadySendsNothing()
    {
        // Bridge() is left out on purpose: Init has not run when Logout is called.
        var sdk = SdkManager.Instance;
        sdk.Logout(_ => { });
        // Time has to pass before counting, or a request still on its way would be missed and the
        // zero would prove nothing.
        _bed.Settle(0.3);
        Assert.Equal(0, _bed.Server.Requests.CountFor("/GameAccountService/Logout"));
        Assert.Empty(((DesktopPlatformSdk)PlayerActivity.sdkMgr!).Calls);
    }
}
