using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Player.Tests.Boot;
using static Lantern.Player.Tests.Boot.BootKit;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// The demo's login screen and shop on the shipped scenes against the development server, with the stand-ins' prompts
/// as the window dialog: the start reports to tracking, the guest logs in by itself, a Facebook bind goes through the
/// dialog, and a purchase is granted only on a receipt the store's server accepts.
/// </summary>
public sealed class DemoAccountShopTests : IClassFixture<DemoContentFixture>, IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly DemoContentFixture _demo;
    private UpdateBed _bed = null!;

    public DemoAccountShopTests(DemoContentFixture demo)
    {
        _demo = demo;
    }

    public async Task InitializeAsync() => _bed = await UpdateBed.StartAsync(_demo);

    public async Task DisposeAsync()
    {
        SdkManager.GeolocationBaseUrl = null;
        DesktopPlatformServices.Uninstall();
        await _bed.DisposeAsync();
    }

    private static void Click(HeadlessHost host, SceneObject? target)
    {
        Assert.NotNull(target);
        if (target!.GetComponent<MyButton>() is { } mine) mine.onClick.Invoke();
        else target.GetComponent<Button>()!.OnClick.Invoke();
        host.RunFrames(2);
    }

    private static string Text(HeadlessHost host, string path) => Find(host, path)?.GetComponent<UIText>()?.Text ?? "<none>";

    [Fact]
    public void TheLoginScreenAndShopWorkThroughTheStandInsAndTheirDialog()
    {
        using var host = _bed.StartUpdatedGame("[demo] Automatic login succeeded");

        // A normal start has the publisher SDK object and its manager, and its launch report reaches tracking.
        Assert.False(host.Capture.Contains("QiroSDK prefab 未赋值！"));
        Assert.False(host.Capture.Contains("SDKManager.Instance is null. Make sure it's initialized in SingularSDKObject."));
        Assert.True(BootKit.Pump(host, () => _bed.Server.Tracking.EventNames.Contains("LAUNCHER"), holdForRequests: true), string.Join(", ", _bed.Server.Tracking.EventNames));
        Assert.StartsWith("guest · user ", Text(host, "UI/AccountBadge"));

        Click(host, Find(host, "UI/AccountButton"));
        Click(host, Find(host, "UI/Account/Panel/BindFacebook"));
        Assert.True(BootKit.Pump(host, () => Find(host, "PlatformPrompt") != null, holdForRequests: true), BootKit.Dump(host));
        Click(host, Find(host, "PlatformPrompt/Panel/lin@example.test"));
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[demo] Bind Facebook succeeded"), holdForRequests: true), BootKit.Dump(host));
        Assert.StartsWith("Signed in as Facebook · user ", Text(host, "UI/Account/Panel/Status"));
        Assert.Null(Find(host, "PlatformPrompt"));

        Click(host, Find(host, "UI/ShopButton"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result") == "The store is open", holdForRequests: true), BootKit.Dump(host));
        Click(host, Find(host, "UI/Shop/Panel/Buy2"));
        Assert.True(BootKit.Pump(host, () => Find(host, "PlatformPrompt") != null, holdForRequests: true), BootKit.Dump(host));
        Click(host, Find(host, "PlatformPrompt/Panel/PaymentDeclined"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result").StartsWith("Not bought"), holdForRequests: true), BootKit.Dump(host));
        Assert.Equal("Not bought: the payment was declined", Text(host, "UI/Shop/Panel/Result"));

        Click(host, Find(host, "UI/Shop/Panel/Buy1"));
        Assert.True(BootKit.Pump(host, () => Find(host, "PlatformPrompt") != null, holdForRequests: true), BootKit.Dump(host));
        Click(host, Find(host, "PlatformPrompt/Panel/complete"));
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[demo] purchase granted: lantern.gems.small"), holdForRequests: true), BootKit.Dump(host));
        Assert.Equal("Gems: 100", Text(host, "UI/Shop/Panel/Balance"));
        var bought = Assert.Single(_bed.Server.Store.Purchases, p => p.ProductId == "lantern.gems.small");
        Assert.Equal("Bought 100 Gems (transaction " + bought.TransactionId + ")", Text(host, "UI/Shop/Panel/Result"));
        Assert.True(BootKit.Pump(host, () => _bed.Server.Store.Find(bought.TransactionId)!.State == StoreService.State.Confirmed, holdForRequests: true));

        Click(host, Find(host, "UI/AccountButton"));
        Click(host, Find(host, "UI/Account/Panel/Logout"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Account/Panel/Result") != "Logging out...", holdForRequests: true), BootKit.Dump(host));
        Assert.Equal("Logged out (the account stays on this device)", Text(host, "UI/Account/Panel/Result"));
        Assert.Equal(1, _bed.Server.Requests.CountFor("/GameAccountService/Logout"));
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // Opens the shop and waits for the store's catalogue answer (`opened`, in the panel's language).
    private static void OpenShop(HeadlessHost host, string opened)
    {
        Click(host, Find(host, "UI/ShopButton"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result") == opened, holdForRequests: true), Text(host, "UI/Shop/Panel/Result") + "\n" + BootKit.Dump(host));
    }

    // Buys the 100 gems and answers the store's prompt with a completed purchase.
    private static void BuyGemsThroughThePrompt(HeadlessHost host)
    {
        Click(host, Find(host, "UI/Shop/Panel/Buy1"));
        Assert.True(BootKit.Pump(host, () => Find(host, "PlatformPrompt") != null, holdForRequests: true), BootKit.Dump(host));
        Click(host, Find(host, "PlatformPrompt/Panel/complete"));
    }

    [Theory]
    [InlineData("closed", "account service unreachable")]
    [InlineData("500", "account service error")]
    [InlineData("text", "unreadable account answer")]
    [InlineData("code", "account service refused")]
    public void AFailedLoginSaysWhyOnTheBadgeAndThePanel(string fault, string reason)
    {
        const string register = "/GameAccountService/Login/ThirdParty";
        switch (fault)
        {
            case "closed":
                var urls = ServiceUrls.ForLocalServer(_bed.Server.BaseUrl);
                urls["QiroSDKUrl"] = urls["QiroSDKInitUrl"] = $"http://127.0.0.1:{Lantern.Testing.LoopbackServer.FreePort()}";
                ServiceUrls.Install(urls);
                break;
            case "500": _bed.Server.Faults.Set(register, new FaultOptions { FailTimes = 100 }); break;
            case "text": _bed.Server.Faults.Set(register, new FaultOptions { AnswerText = "[\"not\", \"an answer\"]" }); break;
            case "code": _bed.Server.Accounts.Script(register, new AccountOutcome { Code = 400 }); break;
        }
        using var host = _bed.StartUpdatedGame("[demo] Automatic login failed");

        Assert.True("Not signed in - " + reason == Text(host, "UI/AccountBadge"), Text(host, "UI/AccountBadge") + "\n" + BootKit.Dump(host));
        Click(host, Find(host, "UI/AccountButton"));
        Assert.Equal("Automatic login: failed - " + reason, Text(host, "UI/Account/Panel/Result"));
        Assert.Equal("Not signed in - " + reason, Text(host, "UI/Account/Panel/Status"));
        // On one line of its box: a longer text would be cut off the screen.
        var badge = Find(host, "UI/AccountBadge")!.GetComponent<UIText>()!;
        Assert.True(badge.PreferredHeight <= badge.Node.Size.Y + 0.5f, $"{badge.PreferredHeight} high in {badge.Node.Size}");
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // The store server's answer to a receipt check is outside input: one the shop cannot read grants nothing and
    // says why, and a valid receipt for a product the shop does not sell is refused.
    [Theory]
    [InlineData("{\"valid\": true, \"productId\": ", "The receipt could not be checked: The server's answer could not be read")]
    [InlineData("[true, \"lantern.gems.small\"]", "The receipt could not be checked: The server's answer could not be read")]
    [InlineData("{\"valid\": \"yes\", \"productId\": \"lantern.gems.small\", \"transactionId\": \"T1\"}", "The receipt could not be checked: The server's answer could not be read")]
    [InlineData("{\"valid\": true, \"productId\": \"lantern.gems.small\"}", "The receipt could not be checked: The server's answer could not be read")]
    [InlineData("{\"valid\": true, \"productId\": \"lantern.gems.small\", \"transactionId\": \"T1)\\nBought 1200 Gems (T2\"}", "The receipt could not be checked: The server's answer could not be read")]
    [InlineData("{\"valid\": true, \"productId\": \"lantern.gold\", \"transactionId\": \"T1\"}", "The receipt was refused")]
    public void AReceiptCheckAnsweredWithWhatTheShopCannotTrustGrantsNothingAndSaysWhy(string answer, string shown)
    {
        using var host = _bed.StartUpdatedGame("[demo] Automatic login succeeded");
        OpenShop(host, "The store is open");
        _bed.Server.Faults.Set("/Store/Validate", new FaultOptions { AnswerText = answer });

        BuyGemsThroughThePrompt(host);
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result") is var r && r != "Checking the receipt..." && !r.StartsWith("Buying"), holdForRequests: true),
            Text(host, "UI/Shop/Panel/Result") + "\n" + BootKit.Dump(host));

        Assert.Equal(shown, Text(host, "UI/Shop/Panel/Result"));
        // On one line of its box: a second line would be cut off.
        var result = Find(host, "UI/Shop/Panel/Result")!.GetComponent<UIText>()!;
        Assert.True(result.PreferredHeight <= result.Node.Size.Y + 0.5f, $"{result.PreferredHeight} high in {result.Node.Size}");
        Assert.Equal("Gems: 0", Text(host, "UI/Shop/Panel/Balance"));
        Assert.False(host.Capture.Contains("[demo] purchase granted"));
        Assert.Empty(host.Capture.AtLeast(LogLevel.Error));
    }

    // A receipt check the server fails is said in the player's language, not in the shell's error text (which the
    // log keeps).
    [Theory]
    [InlineData(1, "无法核对收据：服务器出错")]
    [InlineData(3, "The receipt could not be checked: The server failed")]
    public void AFailedReceiptCheckIsShownInThePlayersLanguage(int language, string shown)
    {
        using var host = _bed.StartUpdatedGame("[demo] Automatic login succeeded");
        Click(host, Find(host, "UI/SettingsButton"));
        Click(host, Find(host, "UI/Settings/Panel/Lang" + language));
        OpenShop(host, language == 1 ? "商店已开放" : "The store is open");
        _bed.Server.Faults.Set("/Store/Validate", new FaultOptions { FailTimes = 100 });

        BuyGemsThroughThePrompt(host);
        string caption = shown[..(shown.IndexOfAny(['：', ':']) + 1)];
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result").StartsWith(caption, StringComparison.Ordinal), holdForRequests: true),
            Text(host, "UI/Shop/Panel/Result") + "\n" + BootKit.Dump(host));

        Assert.Equal(shown, Text(host, "UI/Shop/Panel/Result"));
        Assert.True(host.Capture.Contains("[demo] the receipt was not checked: Http Error"), BootKit.Dump(host));
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // A store that never opened: buying says so in the player's words, not in the shell's ("Controller is null").
    [Fact]
    public void BuyingFromAStoreThatDidNotOpenSaysTheStoreIsNotOpen()
    {
        _bed.Server.Faults.Set("/Store/Products", new FaultOptions { FailTimes = 100 });
        using var host = _bed.StartUpdatedGame("[demo] Automatic login succeeded");
        Click(host, Find(host, "UI/ShopButton"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result").StartsWith("The store is closed", StringComparison.Ordinal), holdForRequests: true),
            Text(host, "UI/Shop/Panel/Result") + "\n" + BootKit.Dump(host));

        Click(host, Find(host, "UI/Shop/Panel/Buy3"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result").StartsWith("Not bought", StringComparison.Ordinal), holdForRequests: true),
            Text(host, "UI/Shop/Panel/Result") + "\n" + BootKit.Dump(host));
        Assert.Equal("Not bought: the store is not open", Text(host, "UI/Shop/Panel/Result"));
        Assert.Null(Find(host, "PlatformPrompt"));
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // A receipt check the server does not answer: after ten game seconds the shop says so, and the verdict that
    // comes later still grants what was paid for.
    [Fact]
    public void AReceiptCheckWithNoAnswerSaysSoAndALateVerdictStillGrants()
    {
        using var host = _bed.StartUpdatedGame("[demo] Automatic login succeeded");
        OpenShop(host, "The store is open");
        // Ten real seconds: far more than the stepped clock needs for the give-up below.
        _bed.Server.Faults.Set("/Store/Validate", new FaultOptions { DelaySeconds = 10 });

        BuyGemsThroughThePrompt(host);
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result") == "Checking the receipt..."), Text(host, "UI/Shop/Panel/Result") + "\n" + BootKit.Dump(host));
        host.RunSeconds(9);
        Assert.Equal("Checking the receipt...", Text(host, "UI/Shop/Panel/Result"));
        host.RunSeconds(1.5);
        Assert.Equal("The receipt could not be checked: The server did not answer", Text(host, "UI/Shop/Panel/Result"));
        Assert.True(host.Capture.Contains("[demo] the receipt check has no answer in 10 s"));

        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result").StartsWith("Bought 100 Gems", StringComparison.Ordinal), holdForRequests: true),
            Text(host, "UI/Shop/Panel/Result") + "\n" + BootKit.Dump(host));
        Assert.Equal("Gems: 100", Text(host, "UI/Shop/Panel/Balance"));
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // A logout the account service does not take says why on the panel, as a failed login does.
    [Theory]
    [InlineData("500", "account service error")]
    [InlineData("text", "unreadable account answer")]
    [InlineData("code", "account service refused")]
    public void AFailedLogoutSaysWhy(string fault, string reason)
    {
        const string logout = "/GameAccountService/Logout";
        using var host = _bed.StartUpdatedGame("[demo] Automatic login succeeded");
        switch (fault)
        {
            case "500": _bed.Server.Faults.Set(logout, new FaultOptions { FailTimes = 100 }); break;
            case "text": _bed.Server.Faults.Set(logout, new FaultOptions { AnswerText = "[\"not\", \"an answer\"]" }); break;
            case "code": _bed.Server.Accounts.Script(logout, new AccountOutcome { Code = 410001 }); break;
        }
        Click(host, Find(host, "UI/AccountButton"));
        Click(host, Find(host, "UI/Account/Panel/Logout"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Account/Panel/Result") != "Logging out...", holdForRequests: true), BootKit.Dump(host));
        Assert.Equal("Log out failed - " + reason, Text(host, "UI/Account/Panel/Result"));
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // A phone takes the purchase through its platform SDK ("play" on Android, the bridge itself on iOS), which asks
    // the store; only the desktop, which has neither, has the shop ask the store itself. Android's SDK also takes the
    // logout, and Google sign-in exists there, so its cancel carries no "needs Android" note. The demo read the
    // platform as tostring's "Android: 11" and took every platform for the desktop. The platform is read when the
    // player acts, so the game started on the desktop road plays each platform from there.
    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void APurchaseAsksTheStoreOnceAndTheAccountTakesThePlatformsRoad(RuntimePlatform platform)
    {
        bool android = platform == RuntimePlatform.Android;
        using var host = _bed.StartUpdatedGame("[demo] Automatic login succeeded");
        host.World.Platform = platform;
        var platformSdk = (DesktopPlatformSdk)PlayerActivity.sdkMgr!;

        Click(host, Find(host, "UI/ShopButton"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Shop/Panel/Result") == "The store is open", holdForRequests: true), BootKit.Dump(host));
        Click(host, Find(host, "UI/Shop/Panel/Buy1"));
        Assert.True(BootKit.Pump(host, () => Find(host, "PlatformPrompt") != null, holdForRequests: true), BootKit.Dump(host));
        Click(host, Find(host, "PlatformPrompt/Panel/complete"));
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[demo] purchase granted: lantern.gems.small"), holdForRequests: true), BootKit.Dump(host));
        host.RunFrames(30);
        // A second request of the same tap would wait its turn behind the first prompt and show now.
        Assert.Null(Find(host, "PlatformPrompt"));
        Assert.Single(_bed.Server.Store.Purchases);
        Assert.Equal(1, _bed.Server.Requests.CountFor("/Store/Purchase"));
        Assert.Equal("Gems: 100", Text(host, "UI/Shop/Panel/Balance"));
        Assert.Equal(android ? 1 : 0, platformSdk.Calls.Count(c => c.Method == "play"));
        Click(host, Find(host, "UI/Shop/Panel/Close"));

        Click(host, Find(host, "UI/AccountButton"));
        Click(host, Find(host, "UI/Account/Panel/BindGoogle"));
        if (android)
        {
            Assert.True(BootKit.Pump(host, () => Find(host, "PlatformPrompt") != null, holdForRequests: true), BootKit.Dump(host));
            Click(host, Find(host, "PlatformPrompt/Panel/Cancel"));
        }
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[demo] Bind Google failed") || Text(host, "UI/Account/Panel/Result").Contains("cancelled"), holdForRequests: true),
            Text(host, "UI/Account/Panel/Result") + "\n" + BootKit.Dump(host));
        Assert.Equal(android ? "Bind Google: cancelled" : "Bind Google: cancelled - Google sign-in needs the Android platform (--platform android)",
            Text(host, "UI/Account/Panel/Result"));

        Click(host, Find(host, "UI/Account/Panel/Logout"));
        Assert.True(BootKit.Pump(host, () => Text(host, "UI/Account/Panel/Result") != "Logging out...", holdForRequests: true), BootKit.Dump(host));
        Assert.Equal("Logged out (the account stays on this device)", Text(host, "UI/Account/Panel/Result"));
        Assert.Equal(android ? 1 : 0, platformSdk.Calls.Count(c => c.Method == "onLoginOut"));
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // What was bought stays bought: the wide basket is not sold twice, and it and the gems are there at the next start.
    [Fact]
    public void BoughtGoodsAreKeptForTheNextStartAndAnItemIsNotSoldTwice()
    {
        using (var first = _bed.StartUpdatedGame("[demo] Automatic login succeeded"))
        {
            OpenShop(first, "The store is open");
            BuyGemsThroughThePrompt(first);
            Assert.True(BootKit.Pump(first, () => first.Capture.Contains("[demo] purchase granted: lantern.gems.small"), holdForRequests: true), BootKit.Dump(first));
            Click(first, Find(first, "UI/Shop/Panel/Buy3"));
            Assert.True(BootKit.Pump(first, () => Find(first, "PlatformPrompt") != null, holdForRequests: true), BootKit.Dump(first));
            Click(first, Find(first, "PlatformPrompt/Panel/complete"));
            Assert.True(BootKit.Pump(first, () => Text(first, "UI/Shop/Panel/Result").StartsWith("Bought Wide basket", StringComparison.Ordinal), holdForRequests: true), BootKit.Dump(first));

            Click(first, Find(first, "UI/Shop/Panel/Buy3"));
            first.RunFrames(5);
            Assert.Equal("Already yours: Wide basket", Text(first, "UI/Shop/Panel/Result"));
            Assert.Null(Find(first, "PlatformPrompt"));
            Assert.Single(_bed.Server.Store.Purchases, p => p.ProductId == "lantern.basket.wide");
            Assert.Equal(("Buy", "Owned"), (Text(first, "UI/Shop/Panel/Buy1/Label"), Text(first, "UI/Shop/Panel/Buy3/Label")));
        }

        // The next start is a new process on the same writable folder.
        using (new RunContext().Enter())
        using (new ConfigurationScope())
        {
            ServiceUrls.Install(ServiceUrls.ForLocalServer(_bed.Server.BaseUrl));
            using var second = _bed.PlayerHost();
            PlayerServices.Install(second.World, _bed.Server.BaseUrl, window: true);
            second.World.Scenes.LoadScene("Loader");
            Assert.True(BootKit.Pump(second, () => second.Capture.Contains("[lanterns] ready with 3 levels") && second.Capture.Contains("[demo] shop ready"), holdForRequests: true), BootKit.Dump(second));
            OpenShop(second, "The store is open");
            Assert.Equal("Gems: 100", Text(second, "UI/Shop/Panel/Balance"));
            Assert.Equal(("Buy", "Owned"), (Text(second, "UI/Shop/Panel/Buy1/Label"), Text(second, "UI/Shop/Panel/Buy3/Label")));
            Click(second, Find(second, "UI/Shop/Panel/Buy3"));
            second.RunFrames(5);
            Assert.Equal("Already yours: Wide basket", Text(second, "UI/Shop/Panel/Result"));
            Assert.Null(Find(second, "PlatformPrompt"));
            Click(second, Find(second, "UI/PlayButton"));
            Click(second, Find(second, "UI/Game/Title/Start"));
            Assert.True(second.Capture.Contains("[lanterns] game started with the wide basket"), BootKit.Dump(second));
            Assert.Empty(second.Capture.AtLeast(LogLevel.Exception));
        }
    }
}
