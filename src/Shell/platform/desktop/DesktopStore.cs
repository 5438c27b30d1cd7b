/*
 * Runs the purchase cycle against the server's store. Initialize loads the catalogue, hands this
 * object to the listener as its controller and then offers unconfirmed purchases. A new purchase
 * goes through the prompt and the server to Settle, which delivers it, reports a failure or starts
 * polling a deferred one. Completed purchases from all three routes meet in Deliver, where the
 * listener decides whether they are confirmed at once.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Lantern.Engine.Routines;

namespace FW
{
    /// <summary>
    /// Desktop stand-in of the in-app purchasing service, backed by the development server's store: its catalogue,
    /// purchases the player confirms (or cancels, fails, defers) in a prompt, signed receipts, and purchases left
    /// unconfirmed by an earlier run, which are offered again after initialisation.
    /// </summary>
    public sealed class DesktopStore : IStoreService, IStoreController
    {
        /// <summary>How often a deferred purchase is asked about.</summary>
        public const double DeferredPollSeconds = 2;

        private readonly DesktopServiceClient _client;
        private readonly IDesktopPrompt _prompt;
        private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
        private IStoreListener? _listener;
        private int _next;

        public DesktopStore(DesktopServiceClient client, IDesktopPrompt prompt)
        {
            _client = client;
            _prompt = prompt;
        }

        public void Initialize(IReadOnlyList<string> consumableIds, IStoreListener listener)
        {
            // Later results read this field when they arrive, so after a second Initialize the
            // newer listener also gets the outcome of purchases begun before it.
            _listener = listener;
            _client.Send("/Store/Products", null, (answer, error) =>
            {
                if (answer?["products"] is not JsonArray list)
                {
                    listener.OnInitializeFailed("PurchasingUnavailable");
                    return;
                }
                // Cleared only once a usable list has arrived, so a failed reload leaves the
                // earlier catalogue in place.
                _products.Clear();
                foreach (var item in list.OfType<JsonObject>())
                {
                    string? id = DesktopServiceClient.Text(item, "id");
                    // Only products the game asked for are kept; if the server lists an id twice,
                    // the later entry wins.
                    if (id == null || !consumableIds.Contains(id)) continue;
                    // A missing or non-boolean flag counts as not available.
                    bool available = item["available"] is JsonValue v && v.TryGetValue(out bool b) && b;
                    _products[id] = new StoreProduct(id, available, DesktopServiceClient.Text(item, "title"), DesktopServiceClient.Text(item, "price"));
                }
                if (_products.Count == 0)
                {
                    listener.OnInitializeFailed("NoProductsAvailable");
                    return;
                }
                // The listener gets its controller before any old purchase reaches it, and the
                // catalogue is already filled because OfferPending looks products up there.
                listener.OnInitialized(this);
                OfferPending();
            });
        }

        public StoreProduct? FindProduct(string id) => _products.GetValueOrDefault(id);

        public string? InitiatePurchase(StoreProduct product)
        {
            // Joins the process id, a running count and eight random hex digits, for example
            // D4120-1-9f3ac07b, so ids from different runs are unlikely to meet. The server gets
            // the same id for the purchase, the polling and the confirmation.
            string transaction = "D" + Environment.ProcessId + "-" + (++_next) + "-" + Guid.NewGuid().ToString("N")[..8];
            _prompt.ConfirmPurchase(product, choice =>
            {
                _client.Send("/Store/Purchase", new JsonObject { ["productId"] = product.Id, ["outcome"] = choice, ["transactionId"] = transaction },
                    (answer, error) => Settle(product, transaction, answer, error));
            });
            return transaction;
        }

        public void ConfirmPendingPurchase(StorePurchase purchase) =>
            _client.Send("/Store/Confirm", new JsonObject { ["transactionId"] = purchase.TransactionId }, (_, _) => { });

        private void Settle(StoreProduct product, string transaction, JsonObject? answer, string? error)
        {
            // One local copy serves the whole method; without a listener the result is dropped.
            var listener = _listener;
            if (listener == null) return;
            switch (DesktopServiceClient.Text(answer, "status"))
            {
                case "completed":
                    Deliver(product, transaction, DesktopServiceClient.Text(answer, "receipt") ?? "");
                    break;
                case "deferred":
                    listener.OnDeferred(product);
                    _client.World.Routines.Start(PollDeferred(product, transaction));
                    break;
                case "failed":
                    listener.OnPurchaseFailed(product, DesktopServiceClient.Text(answer, "reason") ?? "Unknown", transaction);
                    break;
                default:
                    // A failed request has no answer and so no status, and lands here with an
                    // error: PurchasingUnavailable. An answer with an unfamiliar status has no
                    // error and gives Unknown.
                    listener.OnPurchaseFailed(product, error != null ? "PurchasingUnavailable" : "Unknown", transaction);
                    break;
            }
        }

        private IEnumerator PollDeferred(StoreProduct product, string transaction)
        {
            // Each round waits first, since the server has only just said the purchase is
            // deferred, and then asks for its state.
            while (_listener != null)
            {
                yield return new WaitSeconds(DeferredPollSeconds);
                JsonObject? answer = null;
                bool done = false;
                // The callback sets done on failure too, so the wait below ends either way and
                // only one request per purchase is open at a time.
                _client.Send("/Store/Purchase/" + transaction, null, (a, _) => { answer = a; done = true; });
                while (!done) yield return null;
                string? status = DesktopServiceClient.Text(answer, "status");
                // A null answer means the request failed, which says nothing about the purchase,
                // so it is asked about again like one still deferred.
                if (status == "deferred" || (status == null && answer == null)) continue;
                if (status == "completed") Deliver(product, transaction, DesktopServiceClient.Text(answer, "receipt") ?? "");
                else if (status == "failed") _listener?.OnPurchaseFailed(product, DesktopServiceClient.Text(answer, "reason") ?? "Unknown", transaction);
                yield break;
            }
        }

        private void Deliver(StoreProduct product, string transaction, string receipt)
        {
            var purchase = new StorePurchase(product, transaction, receipt);
            // True from the listener confirms the purchase now. Otherwise it stays unconfirmed
            // until the listener calls ConfirmPendingPurchase, and the server can offer it again
            // after a later Initialize.
            if (_listener?.ProcessPurchase(purchase) == true) ConfirmPendingPurchase(purchase);
        }

        private void OfferPending()
        {
            _client.Send("/Store/Pending", null, (answer, _) =>
            {
                if (answer?["purchases"] is not JsonArray list) return;
                foreach (var item in list.OfType<JsonObject>())
                {
                    // Entries for products outside the loaded catalogue are skipped and left
                    // unconfirmed, since there is no StoreProduct to deliver them with.
                    if (DesktopServiceClient.Text(item, "productId") is not { } id || !_products.TryGetValue(id, out var product)) continue;
                    if (DesktopServiceClient.Text(item, "transactionId") is not { } tx) continue;
                    Deliver(product, tx, DesktopServiceClient.Text(item, "receipt") ?? "");
                }
            });
        }
    }
}
