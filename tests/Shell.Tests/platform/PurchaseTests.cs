/*
 * Plays purchases end to end: the bridge or IAPManager starts them, ScriptedPrompt decides them
 * and the development server's store records them. Bridge starts the SDK, Ready also loads a
 * catalogue of two products, and Buy queues a choice, starts a purchase and waits for its answer.
 * The handlers collect raw JSON in _init and _pay, which the tests parse with Answer and compare
 * with the purchase states on the server. Tests that need a missing or failing catalogue start
 * from Bridge, because Ready insists on success.
 */
using System.Collections;
using System.Text.Json;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.platform;

/// <summary>Purchases through the bridge and the store stand-in against the development server's store (the iOS road: "play" goes to the purchase manager).</summary>
public sealed class PurchaseTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private const string Small = "lantern.gems.small", Large = "lantern.gems.large";
    private readonly PlatformBed _bed = new(RuntimePlatform.IPhonePlayer);
    /// <summary>
    /// Raw answers in order of arrival, for purchases and for catalogue initialisation; the helpers
    /// wait for these lists to grow.
    /// </summary>
    private readonly List<string> _pay = new(), _init = new();

    public PurchaseTests()
    {
        FWConfigInfo.Reset();
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = { new FWData { key = "LoadSDK", value = "1" } } };
        // Needs the bed's world, which the field initialisers have built by now, and has to come
        // before Init looks for the platform object.
        DesktopPlatformSdk.Install(_bed.World);
    }

    public void Dispose()
    {
        // The platform SDK was installed on the bed's world, so it is removed while that world
        // still exists.
        DesktopPlatformSdk.Uninstall();
        SdkManager.sbAndroid = null;
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _bed.Dispose();
    }

    private SdkManager Bridge()
    {
        var root = new SceneObject("SDKRoot");
        root.MarkPersistent();
        var sdk = SdkManager.Instance;
        var init = sdk.Init(root);
        // The condition itself drives the start: each check moves the routine on, and RunUntil
        // steps a frame between checks, until Step returns false.
        _bed.AwaitAnswer(() => !Step(init), 10);
        Assert.True(sdk.isInitFinish);
        Assert.NotNull(SdkManager.IAPObj);
        return sdk;
    }

    /// <summary>
    /// Returns true when the routine waits for a frame and false when it has ended.
    /// </summary>
    private static bool Step(IEnumerator routine)
    {
        // The bridge's start has only frame waits and nested routines: run it by hand to its end.
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) { stack.Pop(); continue; }
            if (top.Current is IEnumerator nested) { stack.Push(nested); continue; }
            return true;
        }
        return false;
    }

    private SdkManager Ready()
    {
        var sdk = Bridge();
        // Product ids are joined with "&", so this asks for
        // "lantern.gems.small&lantern.gems.large" in one call.
        sdk.InitIAPGoods(Small + "&" + Large, a => _init.Add((string)a));
        _bed.AwaitAnswer(() => _init.Count == 1);
        Assert.Contains("OnIAPSuccess", _init[0]);
        return sdk;
    }

    /// <summary>
    /// Answers are JSON objects with a doPay or doPayInit name, a code (0 for success, 1 for
    /// failure in these tests) and a param, which holds the receipt or the reason.
    /// </summary>
    private static JsonElement Answer(string text) => JsonDocument.Parse(text).RootElement;

    // storeSilent: the store will not answer; the clock runs during the request, so it times out.
    private string Buy(SdkManager sdk, string product, string choice, bool storeSilent = false)
    {
        // Earlier answers stay in _pay, so the wait is for growth beyond this count and not for a
        // first entry.
        int before = _pay.Count;
        _bed.Prompt.Purchases.Enqueue(choice);
        sdk.ZhiFuEvent(product, a => _pay.Add((string)a));
        if (storeSilent) Assert.True(_bed.RunUntil(() => _pay.Count > before), "no purchase answer");
        else _bed.AwaitAnswer(() => _pay.Count > before, because: "no purchase answer");
        return _pay[^1];
    }

    [Fact]
    public void ACompletedPurchaseAnswersWithAReceiptTheStoreValidatesAndIsConsumed()
    {
        var sdk = Ready();
        var answer = Answer(Buy(sdk, Small, "complete"));
        Assert.Equal(("OnBuySuccess", 0), (answer.GetProperty("doPay").GetString(), answer.GetProperty("code").GetInt32()));
        // On success param is the receipt itself, which the server's store can turn back into the
        // purchase.
        string receipt = answer.GetProperty("param").GetString()!;
        var purchase = _bed.Server.Store.Validate(receipt, out _);
        Assert.NotNull(purchase);
        Assert.Equal(Small, purchase!.ProductId);
        // Consuming takes another request after the handler has been answered, so the state is
        // awaited and not asserted at once.
        _bed.AwaitAnswer(() => _bed.Server.Store.Find(purchase.TransactionId)!.State == StoreService.State.Confirmed);
        // The receipt is handed to the handler but must not show up in the log, at Info level or
        // above.
        Assert.DoesNotContain(_bed.AllLogText, t => t.Contains(receipt));
    }

    [Theory]
    [InlineData("UserCancelled")]
    [InlineData("PaymentDeclined")]
    [InlineData("PurchasingUnavailable")]
    [InlineData("ExistingPurchasePending")]
    [InlineData("ProductUnavailable")]
    [InlineData("SignatureInvalid")]
    [InlineData("DuplicateTransaction")]
    [InlineData("Unknown")]
    public void EveryStoreFailureReachesThePayHandlerWithItsReason(string reason)
    {
        var sdk = Ready();
        // The scripted choice is also the reason that comes back: "UserCancelled" must arrive as
        // "OnPurchaseFailed reason: UserCancelled" with code 1.
        var answer = Answer(Buy(sdk, Large, reason));
        Assert.Equal(("OnBuyFailed", 1, "OnPurchaseFailed reason: " + reason),
            (answer.GetProperty("doPay").GetString(), answer.GetProperty("code").GetInt32(), answer.GetProperty("param").GetString()));
    }

    [Theory]
    [InlineData("no.such.product", "Product not found or not available")]
    [InlineData("", "Product not found or not available")]
    public void AnUnknownProductFailsAtOnce(string product, string message)
    {
        var sdk = Ready();
        // No prompt answer is queued, so reaching the prompt would fail the test: the product has
        // to be rejected before that. Settling first lets a second answer show up, which
        // Assert.Single would catch.
        sdk.ZhiFuEvent(product, a => _pay.Add((string)a));
        _bed.Settle(0.2);
        Assert.Equal(message, Answer(Assert.Single(_pay)).GetProperty("param").GetString());
    }

    [Fact]
    public void APurchaseBeforeTheCatalogueAndWithoutNetworkFailWithTheirReasons()
    {
        // Uses Bridge rather than Ready because the first purchase must find no catalogue.
        var sdk = Bridge();
        sdk.ZhiFuEvent(Small, a => _pay.Add((string)a));
        _bed.World.Device.InternetReachability = NetworkReachability.NotReachable;
        // The catalogue is still missing here, yet the answer names the network, so the network
        // check has to come before the catalogue check.
        sdk.ZhiFuEvent(Small, a => _pay.Add((string)a));
        sdk.InitIAPGoods(Small, a => _init.Add((string)a));
        _bed.Settle(0.3);
        Assert.Equal(new[] { "Controller is null", "Network not reachable" }, _pay.Select(p => Answer(p).GetProperty("param").GetString()));
        // Without a network the catalogue request only logs a line; its handler is not called.
        Assert.Empty(_init);
        Assert.True(_bed.Logged("----- 用户没有连接网络 IAP不可用 ------"));
    }

    [Fact]
    public void TwoPurchasesInFlightEachGetTheirOwnResult()
    {
        Ready();
        var manager = IAPManager.Current!;
        var got = new List<string>();
        // The choices are taken in the order in which the prompts ask: the small product is
        // declined and the large one completed.
        _bed.Prompt.Purchases.Enqueue("PaymentDeclined");
        _bed.Prompt.Purchases.Enqueue("complete");
        // The failure callback comes before the success callback. Each closure names its product,
        // so a result delivered to the wrong purchase would show.
        manager.PurchaseProduct(Small, f => got.Add("small failed: " + f), s => got.Add("small ok"));
        manager.PurchaseProduct(Large, f => got.Add("large failed: " + f), s => got.Add("large ok: " + _bed.Server.Store.Validate(s, out _)?.ProductId));
        _bed.AwaitAnswer(() => got.Count == 2);
        // Sorted because the two results may arrive in either order. The product id comes from
        // validating the receipt, which proves that it belongs to the large purchase.
        Assert.Equal(new[] { "large ok: " + Large, "small failed: OnPurchaseFailed reason: PaymentDeclined" }, got.Order());
    }

    [Fact]
    public void ALeftoverPurchaseWaitsForAPayHandlerAndIsOnlyThenConsumed()
    {
        // Has to be in the store before the catalogue loads, as if an earlier run had ended before
        // consuming it.
        var leftover = _bed.Server.Store.AddLeftover(Large);
        var sdk = Ready();
        _bed.Settle();
        Assert.Empty(_pay);
        // No pay handler is registered yet, so the purchase must be neither delivered nor
        // consumed, or its goods would be lost.
        Assert.Equal(StoreService.State.Unconfirmed, _bed.Server.Store.Find(leftover.TransactionId)!.State);

        var answer = Answer(Buy(sdk, Small, "complete"));
        // Buying registers the handler, which now gets two answers: the new purchase and the
        // leftover. Their order is left open, so both receipts are looked up in the whole list.
        _bed.AwaitAnswer(() => _pay.Count >= 2);
        var receipts = _pay.Select(p => Answer(p).GetProperty("param").GetString()).ToList();
        Assert.Contains(leftover.Receipt, receipts);
        Assert.Equal(2, receipts.Count);
        _bed.AwaitAnswer(() => _bed.Server.Store.Find(leftover.TransactionId)!.State == StoreService.State.Confirmed);
        Assert.Equal("OnBuySuccess", answer.GetProperty("doPay").GetString());
    }

    [Fact]
    public void ADeferredPurchaseIsDeliveredWhenTheStoreApprovesIt()
    {
        var sdk = Ready();
        _bed.Prompt.Purchases.Enqueue("defer");
        sdk.ZhiFuEvent(Small, a => _pay.Add((string)a));
        // The purchase first has to exist on the server as deferred; only then is there something
        // to approve.
        _bed.AwaitAnswer(() => _bed.Server.Store.Purchases.Any(p => p.State == StoreService.State.Deferred));
        // Three seconds of game time without approval must bring no answer, neither success nor
        // failure.
        _bed.Settle(3);
        Assert.Empty(_pay);
        Assert.True(_bed.Logged("OnDeferred " + Small, LogLevel.Info) || _bed.AllLogText.Any(t => t.Contains("OnDeferred")));
        var deferred = _bed.Server.Store.Purchases.Single(p => p.State == StoreService.State.Deferred);
        Assert.True(_bed.Server.Store.Approve(deferred.TransactionId));
        // The stand-in asks the store again every few seconds of game time; the clock stops while it asks.
        _bed.AwaitAnswer(() => _pay.Count == 1, 10);
        Assert.Equal("OnBuySuccess", Answer(_pay[0]).GetProperty("doPay").GetString());
    }

    /// <summary>
    /// The first case fails one request at once; the second holds the answer back for 30 seconds so
    /// that the request times out.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 30)]
    public void AStoreThatFailsOrIsSilentDuringAPurchaseEndsItAsFailed(int failures, double delay)
    {
        var sdk = Ready();
        // Longer frames bring the time-out on sooner: the 30 seconds of game time that Buy allows
        // take 300 frames at 0.1. It is set after Ready, so the start-up still runs with normal
        // frames.
        _bed.Host.FrameDuration = 0.1;
        _bed.Server.Faults.Set("/Store/Purchase", new FaultOptions { FailTimes = failures, DelaySeconds = delay });
        var answer = Answer(Buy(sdk, Small, "complete", storeSilent: delay > 0));
        Assert.Equal(("OnBuyFailed", "OnPurchaseFailed reason: PurchasingUnavailable"), (answer.GetProperty("doPay").GetString(), answer.GetProperty("param").GetString()));
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Warning), e => e.Message.StartsWith("[DesktopServices] /Store/Purchase"));
    }

    [Fact]
    public void ReturningToTheForegroundRefreshesTheInteractiveButtonsATenthOfASecondLater()
    {
        Bridge();
        var button = new SceneObject("Buy").AddComponent<MyButton>();
        var off = new SceneObject("Off").AddComponent<MyButton>();
        // One button is switched off beforehand to show that the refresh does not turn it on.
        off.Interactable = false;
        _bed.World.NotifyFocus(false);
        _bed.World.NotifyFocus(true);
        Assert.True(_bed.Logged("Application regained focus"));
        // Three frames are still short of the tenth of a second, so the refresh must not have run
        // yet; it then has to come within another 0.2 seconds.
        _bed.Host.RunFrames(3);
        Assert.False(_bed.Logged("Refreshing UI"));
        Assert.True(_bed.RunUntil(() => _bed.Logged("Refreshing UI"), 0.2));
        Assert.True(button.Interactable);
        Assert.False(off.Interactable);
        _bed.World.NotifyPause(true);
        _bed.World.NotifyPause(false);
        Assert.True(_bed.Logged("Application resumed"));
    }

    [Fact]
    public void ACatalogueTheStoreDoesNotKnowFailsItsInitialisation()
    {
        var sdk = Bridge();
        // The only product asked for is unknown, so nothing is left to sell and the handler gets a
        // failure instead of an empty catalogue.
        sdk.InitIAPGoods("no.such.product", a => _init.Add((string)a));
        _bed.AwaitAnswer(() => _init.Count == 1);
        var answer = Answer(_init[0]);
        Assert.Equal(("OnInitializeFailed", 1, "NoProductsAvailable"),
            (answer.GetProperty("doPayInit").GetString(), answer.GetProperty("code").GetInt32(), answer.GetProperty("param").GetString()));
    }
}
