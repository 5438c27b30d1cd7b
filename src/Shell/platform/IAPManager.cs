/*
 * Sits between the game and the store: static entry points check the network and the manager,
 * while the component holds the store controller and the purchases in progress. Initialize must
 * come before InitIAPGoods, whose store registration later calls OnInitialized with the controller
 * that PurchaseProduct needs. Store results come back through ProcessPurchase or OnPurchaseFailed,
 * are matched to their starter by Find and go to its handlers. A successful purchase without such
 * a handler waits in a list until DeliverPending finds a listener.
 */
using System.Collections;
using System.Text.Json;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;

/// <summary>
/// In-app purchases through the engine's purchasing service: registers the catalogue, starts purchases by product
/// id and reports every outcome as one JSON text on <see cref="onIAPCallback"/>.
/// </summary>
public class IAPManager : Component, IStoreListener
{
    /// <summary>A purchase started by the game: its product, the store's transaction id once known, and its handlers.</summary>
    private sealed class Purchase(string productId, Action<string>? onFailed, Action<string>? onSuccess)
    {
        public readonly string ProductId = productId;
        /// <summary>
        /// Stays null until InitiatePurchase returns, and afterwards if the store names no
        /// transaction at once; Find then matches by product.
        /// </summary>
        public string? TransactionId;
        public readonly Action<string>? OnFailed = onFailed;
        public readonly Action<string>? OnSuccess = onSuccess;
    }

    // Per run (see RunContext): one set for the player's process, one per test.
    private sealed class RunSlots
    {
        public string[]? _goodsList;
        /// <summary>
        /// Set by OnInitialized and cleared by Reset; a failed initialisation leaves it as it was.
        /// </summary>
        public bool _isCanBuy;
        public SceneObject? _managerObject;
        public Action<string>? _onIAPCallback;
        public Func<bool>? _canAnswer;
    }

    private static RunSlots Slots => FW.RunContext.Current.Part<RunSlots>();

    private IStoreController? _controller;
    /// <summary>
    /// Purchases started here whose outcome has not arrived, oldest first; Find relies on that
    /// order.
    /// </summary>
    private readonly List<Purchase> _inFlight = new();
    /// <summary>
    /// Purchases that found no success handler, at most one per transaction id, kept until
    /// DeliverPending answers and confirms them.
    /// </summary>
    private readonly List<StorePurchase> _unanswered = new();

    public static string[] goodsList => Slots._goodsList ?? Array.Empty<string>();

    public static bool isCanBuy => Slots._isCanBuy;

    /// <summary>Whether someone listens for purchase answers that belong to no purchase in progress (the bridge's "doPay" handler).</summary>
    public static Func<bool>? CanAnswer { get => Slots._canAnswer; set => Slots._canAnswer = value; }

    public static event Action<string>? onIAPCallback
    {
        add => FW.AtomicHandlers.Add(ref Slots._onIAPCallback, value);
        remove => FW.AtomicHandlers.Remove(ref Slots._onIAPCallback, value);
    }

    public static SceneObject Initialize(SceneObject? parent)
    {
        // A live manager is reused and the parent argument then ignored; one that is destroyed or
        // about to be is replaced, since its component could not go on serving the store.
        if (Slots._managerObject == null || !Slots._managerObject.IsAlive || Slots._managerObject.IsDestroyRequested)
        {
            Slots._managerObject = new SceneObject("IAPManager");
            if (parent != null) Slots._managerObject.SetParent(parent, false);
            else Slots._managerObject.MarkPersistent();
            Slots._managerObject.AddComponent<IAPManager>();
        }
        return Slots._managerObject;
    }

    /// <summary>The component of the manager's scene object, or null before <see cref="Initialize"/>.</summary>
    public static IAPManager? Current => Slots._managerObject is { IsAlive: true } so ? so.GetComponent<IAPManager>() : null;

    /// <summary>Forgets the manager and the catalogue state (a new world starts afresh).</summary>
    public static void Reset()
    {
        // Only the references are dropped; the scene object is not destroyed here.
        Slots._goodsList = null;
        Slots._isCanBuy = false;
        Slots._managerObject = null;
        Slots._onIAPCallback = null;
        Slots._canAnswer = null;
    }

    public static bool IsInitialized() => Slots._isCanBuy;

    public static void InitIAPGoods(string[] list)
    {
        // Stored before the checks below, so goodsList answers even when the device is offline or
        // has no store.
        Slots._goodsList = list ?? Array.Empty<string>();
        var log = Log;
        var world = World.Current!;
        if (world.Device.InternetReachability == NetworkReachability.NotReachable)
        {
            log.Info("----- 用户没有连接网络 IAP不可用 ------");
            return;
        }
        var manager = Current;
        var store = QiroSDK.PlatformServices.Store;
        if (manager == null || store == null)
        {
            log.Error("[IAPManager] no purchasing service on this device");
            SendIAPCallback("doPayInit", "OnInitializeFailed", 1, "PurchasingUnavailable");
            return;
        }
        // Blank and repeated ids are left out of the registration only: "a", "", "a", "b"
        // registers "a" and "b", while goodsList keeps all four.
        store.Initialize(Slots._goodsList.Where(id => !string.IsNullOrWhiteSpace(id)).Distinct().ToArray(), manager);
    }

    public static void OnPurchase(string productId)
    {
        if (World.Current!.Device.InternetReachability == NetworkReachability.NotReachable)
        {
            OnBuyFailed("Network not reachable");
            return;
        }
        var manager = Current;
        if (manager == null)
        {
            OnBuyFailed("Controller is null");
            return;
        }
        // These handlers turn the outcome into "doPay" messages; a direct caller of
        // PurchaseProduct supplies its own handlers and gets no such message.
        manager.PurchaseProduct(productId, OnBuyFailed, OnBuySuccess);
    }

    public void PurchaseProduct(string productId, Action<string>? onFailed, Action<string>? onSuccess)
    {
        if (_controller == null)
        {
            Log.Error("[IAPManager] PurchaseProduct " + productId + ": the store is not initialised");
            onFailed?.Invoke("Controller is null");
            return;
        }
        var product = _controller.FindProduct(productId ?? "");
        if (product == null || !product.AvailableToPurchase)
        {
            Log.Error("[IAPManager] product not found or not available: " + productId);
            onFailed?.Invoke("Product not found or not available");
            return;
        }
        var purchase = new Purchase(product.Id, onFailed, onSuccess);
        // Listed before the store is called, so a result that arrives during InitiatePurchase
        // still finds its owner, by product id because the transaction id is not yet set.
        _inFlight.Add(purchase);
        purchase.TransactionId = _controller.InitiatePurchase(product);
    }

    public static void OnBuyFailed(string message) => SendIAPCallback("doPay", "OnBuyFailed", 1, message);

    public static void OnBuySuccess(string receipt) => SendIAPCallback("doPay", "OnBuySuccess", 0, receipt);

    public static void SendIAPCallback(string acName, string action, int code, string? value)
    {
        // The local copy keeps the null check and the call on the same handler list if another
        // thread unsubscribes in between.
        var handlers = Slots._onIAPCallback;
        if (handlers == null) return;
        // The first member's name varies with the call: OnBuyFailed("x") sends
        // {"doPay":"OnBuyFailed","code":1,"param":"x"}.
        handlers(JsonSerializer.Serialize(new Dictionary<string, object?> { [acName] = action, ["code"] = code, ["param"] = value }));
    }

    /// <summary>Answers purchases that arrived while nobody could hear them (left over from an earlier run, or after a failure), then completes them.</summary>
    public void DeliverPending()
    {
        // An unset CanAnswer counts as nobody listening, so the purchases stay in the list.
        if (_controller == null || _unanswered.Count == 0 || !(Slots._canAnswer?.Invoke() ?? false)) return;
        // Loops over a copy because the body removes from the list.
        foreach (var purchase in _unanswered.ToArray())
        {
            _unanswered.Remove(purchase);
            Log.Info("[IAPManager] delivering the pending purchase of " + purchase.Product.Id);
            OnBuySuccess(purchase.Receipt);
            // Confirmed only after the answer: if the game stops in between, the store still holds
            // the purchase and offers it again at the next start.
            _controller.ConfirmPendingPurchase(purchase);
        }
    }

    public void DelayedUIRefresh() => StartRoutine(RefreshUi());

    public void OnInitialized(IStoreController controller)
    {
        Slots._isCanBuy = true;
        // Must be set before DeliverPending, which does nothing without a controller, and before
        // the message, whose handlers may start a purchase at once.
        _controller = controller;
        SendIAPCallback("doPayInit", "OnIAPSuccess", 0, null);
        DeliverPending();
    }

    public void OnInitializeFailed(string reason)
    {
        Log.Error("[IAPManager] OnInitializeFailed: " + reason);
        SendIAPCallback("doPayInit", "OnInitializeFailed", 1, reason);
    }

    public bool ProcessPurchase(StorePurchase purchase)
    {
        var owner = Find(purchase.Product.Id, purchase.TransactionId);
        // An owner without a success handler is treated like no owner, because nobody would
        // receive the receipt.
        if (owner?.OnSuccess == null)
        {
            if (owner != null) _inFlight.Remove(owner);
            // Nobody asked for this one (or its purchase already failed): keep it with the store until someone can take it.
            if (!_unanswered.Any(p => p.TransactionId == purchase.TransactionId)) _unanswered.Add(purchase);
            Log.Info("[IAPManager] purchase of " + purchase.Product.Id + " kept pending until the game can take it");
            // May answer and confirm this purchase at once; the result is still false, since
            // completion then goes through ConfirmPendingPurchase.
            DeliverPending();
            return false;
        }
        // Removed before the handler runs, so a handler that buys the same product again cannot be
        // matched to this finished entry.
        _inFlight.Remove(owner);
        owner.OnSuccess(purchase.Receipt);
        return true;
    }

    /// <summary>
    /// Without a transaction id, Find picks the oldest purchase in progress of that product.
    /// </summary>
    public void OnPurchaseFailed(StoreProduct product, string reason) => OnPurchaseFailed(product, reason, null);

    public void OnPurchaseFailed(StoreProduct product, string reason, string? transactionId)
    {
        Log.Error("[IAPManager] OnPurchaseFailed " + product.Id + ": " + reason);
        var owner = Find(product.Id, transactionId);
        // A failure that matches no purchase in progress is only logged.
        if (owner == null) return;
        _inFlight.Remove(owner);
        owner.OnFailed?.Invoke("OnPurchaseFailed reason: " + reason);
    }

    public void OnDeferred(StoreProduct product) => Log.Info("[IAPManager] OnDeferred " + product.Id + ": waiting for approval");

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        Log.Info("Application regained focus");
        DelayedUIRefresh();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        Log.Info("Application resumed");
        DelayedUIRefresh();
    }

    /// <summary>
    /// An exact transaction match wins; otherwise the oldest entry of the product is taken,
    /// provided one side lacks an id. With "a" in progress as T1, a report for "a" with T2 finds
    /// nothing, but one with null finds T1's entry.
    /// </summary>
    private Purchase? Find(string productId, string? transactionId) =>
        (transactionId != null ? _inFlight.FirstOrDefault(p => p.TransactionId == transactionId) : null)
        ?? _inFlight.FirstOrDefault(p => p.ProductId == productId && (p.TransactionId == null || transactionId == null));

    private IEnumerator RefreshUi()
    {
        yield return new WaitSeconds(0.1);
        Log.Info("Refreshing UI");
        foreach (var selectable in World!.FindComponents<FW.MyButton>())
        {
            // Buttons that are off are skipped, or the toggle below would switch them on.
            if (!selectable.Interactable) continue;
            // Off and on again leaves the value as it was but runs the setter twice, which a plain
            // assignment of true would do only once.
            selectable.Interactable = false;
            selectable.Interactable = true;
        }
        Lantern.Engine.UI.Events.EventSystem.Current?.UpdateModules();
    }

    private static EngineLog Log => World.Current!.Log;
}
