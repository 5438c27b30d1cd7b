using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;
using Lantern.Shell.Tests.script;
using QiroSDK;

namespace Lantern.Shell.Tests.platform;

/// <summary>The publisher SDK's facade, Facebook manager and the bridge's user values, as the scripts and the shell use them.</summary>
public sealed class PublisherSdkTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the context is entered before the bed builds its
    /// world; keep this field first.
    /// </summary>
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly PlatformBed _bed = new(RuntimePlatform.IPhonePlayer);

    public PublisherSdkTests()
    {
        FWConfigInfo.Reset();
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = { new FWData { key = "LoadSDK", value = "1" } } };
    }

    public void Dispose()
    {
        // The loader is held by the type and not by the bed, so it has to be cleared by hand. The
        // bed goes last because it disposes the host and its world.
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        LuaBoot.Stop();
        _bed.Dispose();
    }

    /// <summary>
    /// Only hangs the bridge under a persistent root. SdkManager.Init is not run here, so a test
    /// that needs a started bridge must start it itself.
    /// </summary>
    private SdkManager Bridge()
    {
        var root = new SceneObject("SDKRoot");
        root.MarkPersistent();
        var sdk = SdkManager.Instance;
        sdk.SceneObject.SetParent(root, false);
        return sdk;
    }

    [Fact]
    public void InitializeIosMakesTheBridgeReadyOnceAndHearsAppleMessagesOnce()
    {
        var sdk = Bridge();
        var first = sdk.InitializeIos();
        Assert.NotNull(first);
        Assert.True(sdk.isInitFinish);
        var logins = new List<object>();
        sdk.RegisterCallback("doLogin", logins.Add);
        Assert.Same(first, sdk.InitializeIos());
        // The answer has to be queued before the sign-in, since ScriptedPrompt fails the test on
        // an empty queue. Even a null choice must come back as a doLogin message.
        _bed.Prompt.Accounts.Enqueue(null);
        AppleSignInManager.SignInWithApple("2");
        _bed.AwaitAnswer(() => logins.Count > 0);
        // The wait above ends at the first answer; this extra time lets a second subscription
        // deliver its duplicate before the count is checked.
        _bed.Settle(0.2);
        Assert.Single(logins);
    }

    [Fact]
    public void AFreedBridgeNoLongerListensToTheAppleManager()
    {
        var sdk = Bridge();
        sdk.InitializeIos();
        // The second start must not subscribe again: the count stays 1, and a single Free brings
        // it to 0.
        sdk.InitializeIos();
        Assert.Equal(1, AppleSignInManager.SubscriberCount);
        sdk.Free();
        Assert.Equal(0, AppleSignInManager.SubscriberCount);
    }

    [Fact]
    public void CopiesForAttributionAndFacebookCarryTheCommonValuesButNoToken()
    {
        var facade = SDKManager.Instance;
        facade.Init(_bed.Url, "1.0.0", "0", "204", 123456, null);
        // Facebook drops events that come before it is initialised, so the event below would be
        // missing without this wait.
        _bed.AwaitAnswer(() => _bed.Services.Facebook.IsInitialized);
        facade.EventTracking("SDK_LOGIN", "SDK_LOGIN", new Dictionary<string, object?> { ["qiroToken"] = "secret", ["uuid"] = "u1" }, true);
        var (name, attributes) = _bed.Services.Attribution.Events.Last();
        Assert.Equal("SDK_LOGIN", name);
        // The token was put into the caller's values on purpose, so its absence shows that it is
        // filtered out of the copy, while uuid from the same dictionary passes.
        Assert.False(attributes.ContainsKey("qiroToken"));
        Assert.False(attributes.ContainsKey("user_agent"));
        Assert.Equal(("SDK_LOGIN", "204", "u1"), (attributes["page_id"], attributes["app_id"], attributes["uuid"]));
        Assert.True(attributes.ContainsKey("device_type"));
        Assert.Contains("SDK_LOGIN", _bed.Services.Facebook.Events);
    }

    /// <summary>
    /// The stored text "null" counts as no campaign, just like a missing key: both leave adData
    /// empty, while "c-42" fills 8 members.
    /// </summary>
    [Theory]
    [InlineData("null", 0)]
    [InlineData(null, 0)]
    [InlineData("c-42", 8)]
    public void LaunchReportsCarryTheFacebookAttributionRecordWhenThereIsOne(string? campaign, int members)
    {
        if (campaign != null) _bed.World.Preferences.SetString("fb_campaign_id", campaign);
        // The ad name is stored in all three cases, so only the campaign id decides whether the
        // record is used.
        _bed.World.Preferences.SetString("fb_ad_name", "spring");
        var facade = SDKManager.Instance;
        facade.Init(_bed.Url, "1.0.0", "0", "204", 123456, null);
        Assert.Equal(members, FBManager.Instance.adData.Count);
        var data = new Dictionary<string, object?>();
        facade.LaunchEventTracking("LAUNCHER", "LAUNCHER", data, true);
        // LaunchEventTracking writes into the dictionary it is given, so the result is read from
        // there; a key that was not added reads as null.
        Assert.Equal(members > 0 ? "spring" : null, data.GetValueOrDefault("fb_ad_name"));
    }

    [Fact]
    public void HidingTheGameStopsTimeAndShowingItBringsBackTheScaleItHad()
    {
        var fb = FBManager.Instance;
        // A scale other than the usual 1 tells restoring apart from resetting. The scale goes 0.5,
        // 0, 0, 0.5, 0.5: the second hide must not save the 0 it finds, and the second show must
        // change nothing.
        _bed.World.Time.TimeScale = 0.5;
        fb.OnGameVisibility(false);
        Assert.Equal(0, _bed.World.Time.TimeScale);
        fb.OnGameVisibility(false);
        fb.OnGameVisibility(true);
        Assert.Equal(0.5, _bed.World.Time.TimeScale);
        fb.OnGameVisibility(true);
        Assert.Equal(0.5, _bed.World.Time.TimeScale);
    }

    [Fact]
    public void AnAppEventBeforeFacebookIsReadyIsDroppedAndStartsTheSdk()
    {
        Assert.False(_bed.Services.Facebook.IsInitialized);
        FBManager.Instance.PointData("EARLY", null);
        Assert.True(_bed.Services.Facebook.IsInitialized);
        // An event that had been queued rather than dropped would be sent in this time.
        _bed.Settle(0.2);
        Assert.DoesNotContain("EARLY", _bed.Services.Facebook.Events);
    }

    [Fact]
    public void ScriptsSetTheUserValuesThatReportsCarry()
    {
        Bridge();
        SDKManager.Instance.Init(_bed.Url, "1.0.0", "0", "204", 123456, null);
        var lua = LuaBoot.Start();
        lua.SimpleDoString(@"
            local sdk = Host.FW.SdkManager.Instance
            sdk:SetUid('u9') sdk:UpdateMyLv(12) sdk:UpdateMyVipLv(3) sdk:SetGameLang('German')
            sdk:Revenue('USD', 0.99) sdk:SetShowLog(false)", "values");
        var seeds = QIROSowTheSeeds.Instance;
        // The level stays a number, while the VIP level passed as the number 3 is kept as the text
        // "3"; the report properties below carry the same types.
        Assert.Equal(("u9", 12L, "3", "German", false), (seeds.mUid, seeds.mLevel, seeds.mVipLevel, seeds.mGameLang, seeds.showLog));
        Assert.Equal("u9", _bed.Services.Attribution.CustomUserId);
        var props = seeds.GetMyProperties();
        Assert.Equal((12L, "3", "German"), (props["level"], props["vip_level"], props["lang"]));
        Assert.True(_bed.Logged("[Attribution] revenue USD 0.99"));
        Assert.True(_bed.Logged("[FW.SdkManager] SetUid u9"));
    }

    [Fact]
    public void ScriptsChangeAccountReportAgainAndLogOut()
    {
        // Replaces the constructor's loader to add the account service address, which is only
        // known once the bed's server runs.
        FWConfigInfo.AssetLoader = _ => new FWConfig
        {
            FWConfigData = { new FWData { key = "LoadSDK", value = "1" }, new FWData { key = "QiroSDKUrl", value = _bed.Url } },
        };
        FWConfigInfo.Reset();
        DesktopPlatformSdk.Install(_bed.World);
        try
        {
            var sdk = Bridge();
            var init = sdk.SceneObject.AddComponent<Holder>().StartRoutine(sdk.Init(sdk.SceneObject.Parent!));
            _bed.AwaitAnswer(() => !init.IsRunning, 10);
            SDKManager.Instance.Init(_bed.Url, "1.0.0", "0", "204", 123456, null);
            var lua = LuaBoot.Start();
            // These names are Lua globals, not locals, so that the later chunks can read what the
            // callbacks stored.
            lua.SimpleDoString(@"
                sdk = Host.FW.SdkManager.Instance
                first, second, out = nil, nil, nil
                sdk:AutoLogin(function(r) first = r end, nil)", "auto");
            // SimpleDoString returns an array of results, and the pattern accepts only a boxed
            // true, so nil or false keeps the wait going.
            _bed.AwaitAnswer(() => lua.SimpleDoString("return first ~= nil", "t")[0] is true);
            string firstUser = (string)lua.SimpleDoString("return sdk:GetCurUuid()", "t")[0]!;
            lua.SimpleDoString("sdk:ChangeAccount(1, function(r) second = r end, nil)", "change");
            _bed.AwaitAnswer(() => lua.SimpleDoString("return second ~= nil and second.IsLoginSuccess", "t")[0] is true);
            Assert.NotEqual(firstUser, lua.SimpleDoString("return sdk:GetCurUuid()", "t")[0]);
            lua.SimpleDoString("sdk:GetLoginToken() sdk:SaveAccountInfo() sdk:LoginAgainEventTracking() sdk:Logout(function(text) out = text end)", "rest");
            // The account service is told; the platform's own logout answer exists only where there is a platform SDK (Android).
            _bed.AwaitAnswer(() => _bed.Logged("[FW.SdkManager] Logout done"));
            // Exactly one request: the logout must reach the account service and must not be
            // repeated.
            Assert.Equal(1, _bed.Server.Requests.CountFor("/GameAccountService/Logout"));
            Assert.Equal(true, lua.SimpleDoString("return out == nil", "t")[0]);
            Assert.Equal(2, QIROSowTheSeeds.Instance.mLoginType);
            // The report travels to the server on its own, so it may arrive after the logout is
            // logged.
            _bed.AwaitAnswer(() => _bed.Server.Tracking.EventNames.Contains("SDK_ACCOUNT_LOGOUT"));
        }
        finally
        {
            // The class's Dispose does not undo the platform SDK, so the one test that installs it
            // removes it here, even when an assertion fails.
            DesktopPlatformSdk.Uninstall();
            SdkManager.sbAndroid = null;
        }
    }

    /// <summary>
    /// Gives a routine a component to run on; it needs no behaviour of its own.
    /// </summary>
    private sealed class Holder : Component { }

    [Fact]
    public void AStoreThatCannotBeReachedFailsTheCatalogueWithAReason()
    {
        var root = new SceneObject("SDKRoot");
        IAPManager.Initialize(root);
        var answers = new List<string>();
        IAPManager.onIAPCallback += answers.Add;
        // Set before the catalogue is asked for. One failed request is enough to end the
        // initialisation, with a single answer that carries the reason.
        _bed.Server.Faults.Set("/Store/Products", new FaultOptions { FailTimes = 1 });
        IAPManager.InitIAPGoods(new[] { "lantern.gems.small" });
        _bed.AwaitAnswer(() => answers.Count == 1);
        Assert.Equal("{\"doPayInit\":\"OnInitializeFailed\",\"code\":1,\"param\":\"PurchasingUnavailable\"}", answers[0]);
        Assert.False(IAPManager.IsInitialized());
    }
}
