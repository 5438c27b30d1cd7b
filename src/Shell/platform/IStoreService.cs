/// <summary>A product of the store's catalogue.</summary>
public sealed record StoreProduct(string Id, bool AvailableToPurchase, string? Title = null, string? Price = null);

/// <summary>A purchase the store reports: the product, the store's transaction id and its signed receipt.</summary>
public sealed record StorePurchase(StoreProduct Product, string TransactionId, string Receipt);

/// <summary>The engine's in-app purchasing service: catalogue registration, purchases, completion of consumables.</summary>
public interface IStoreService
{
    /// <summary>Registers consumable products; the listener hears <see cref="IStoreListener.OnInitialized"/> or <see cref="IStoreListener.OnInitializeFailed"/> later.</summary>
    void Initialize(IReadOnlyList<string> consumableIds, IStoreListener listener);
}

/// <summary>The store after initialisation.</summary>
public interface IStoreController
{
    StoreProduct? FindProduct(string id);

    /// <summary>Starts a purchase; answers the store's transaction id when the store names it at once (else null).</summary>
    string? InitiatePurchase(StoreProduct product);

    /// <summary>Completes (consumes) a purchase; until then the store offers it again at every start.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);
}

/// <summary>
/// What the store calls, on the main thread. Failure reasons: "PurchasingUnavailable", "ExistingPurchasePending",
/// "ProductUnavailable", "SignatureInvalid", "UserCancelled", "PaymentDeclined", "DuplicateTransaction", "Unknown";
/// initialisation failures: "PurchasingUnavailable", "NoProductsAvailable", "AppNotKnown".
/// </summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(string reason);

    /// <summary>Return true when the purchase is complete; false keeps it pending for a later confirmation.</summary>
    bool ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(StoreProduct product, string reason);

    /// <summary>The store holds the purchase for approval (Apple's "ask to buy"); its result comes later.</summary>
    void OnDeferred(StoreProduct product);

    /// <summary>The failure of a purchase whose transaction the store named at its start.</summary>
    void OnPurchaseFailed(StoreProduct product, string reason, string? transactionId) => OnPurchaseFailed(product, reason);
}
