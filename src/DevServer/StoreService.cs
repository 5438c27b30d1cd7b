using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>
/// The app store stand-in: a catalogue of consumables, purchases that complete, fail (with the store's reasons),
/// wait for approval or stay unconfirmed (left over for the next start), and receipts signed by this server that
/// <see cref="Validate"/> checks.
/// </summary>
public sealed class StoreService
{
    public const string Complete = "complete";
    public const string Defer = "defer";

    public static readonly IReadOnlyList<string> FailureReasons = new[]
    {
        "PurchasingUnavailable", "ExistingPurchasePending", "ProductUnavailable", "SignatureInvalid",
        "UserCancelled", "PaymentDeclined", "DuplicateTransaction", "Unknown",
    };

    public enum State { Unconfirmed, Confirmed, Deferred, Failed }

    public sealed record Purchase(string TransactionId, string ProductId, State State, string? Receipt, string? Reason);

    private readonly object _gate = new();
    private readonly StoreOptions _options;
    private readonly SignInAuthority _signer;
    private readonly Queue<string> _script = new();
    private readonly Dictionary<string, Purchase> _purchases = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();

    public StoreService(StoreOptions options, SignInAuthority signer)
    {
        _options = options;
        _signer = signer;
        foreach (var outcome in options.Script) Script(outcome);
    }

    public IReadOnlyList<StoreProductOptions> Products => _options.Products;

    public IReadOnlyList<Purchase> Purchases
    {
        get { lock (_gate) return _order.Select(id => _purchases[id]).ToArray(); }
    }

    /// <summary>Queues the outcome of a coming purchase ("complete", "defer" or a failure reason), before the buyer's choice.</summary>
    public void Script(string outcome)
    {
        if (outcome != Complete && outcome != Defer && !FailureReasons.Contains(outcome)) throw new ArgumentException("unknown store outcome: " + outcome, nameof(outcome));
        lock (_gate) _script.Enqueue(outcome);
    }

    /// <summary>A purchase with <paramref name="choice"/> (the buyer's: complete, defer, a failure reason) unless a scripted outcome comes first.</summary>
    /// <remarks>A client may name the transaction (letters, digits, '-' and '_', at most 64); otherwise the store picks one.</remarks>
    public Purchase Buy(string productId, string? choice, string? transactionId = null)
    {
        lock (_gate)
        {
            string outcome = _script.Count > 0 ? _script.Dequeue() : choice ?? Complete;
            bool usable = transactionId is { Length: > 0 and <= 64 } t && t.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') && !_purchases.ContainsKey(t);
            string id = usable ? transactionId! : "T" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            var product = _options.Products.FirstOrDefault(p => p.Id == productId);
            Purchase purchase;
            if (product == null || !product.Available) purchase = new Purchase(id, productId, State.Failed, null, "ProductUnavailable");
            else if (outcome == Defer) purchase = new Purchase(id, productId, State.Deferred, null, null);
            else if (outcome == Complete) purchase = new Purchase(id, productId, State.Unconfirmed, Receipt(id, productId), null);
            else purchase = new Purchase(id, productId, State.Failed, null, FailureReasons.Contains(outcome) ? outcome : "Unknown");
            _purchases[id] = purchase;
            _order.Add(id);
            return purchase;
        }
    }

    /// <summary>A completed purchase the client never confirmed, as a crash between payment and completion leaves it.</summary>
    public Purchase AddLeftover(string productId)
    {
        lock (_gate)
        {
            string id = "T" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
            var purchase = new Purchase(id, productId, State.Unconfirmed, Receipt(id, productId), null);
            _purchases[id] = purchase;
            _order.Add(id);
            return purchase;
        }
    }

    /// <summary>Approves a deferred purchase: it becomes an unconfirmed one the client finds among the pending.</summary>
    public bool Approve(string transactionId)
    {
        lock (_gate)
        {
            if (!_purchases.TryGetValue(transactionId, out var p) || p.State != State.Deferred) return false;
            _purchases[transactionId] = p with { State = State.Unconfirmed, Receipt = Receipt(p.TransactionId, p.ProductId) };
            return true;
        }
    }

    public Purchase? Find(string transactionId)
    {
        lock (_gate) return _purchases.GetValueOrDefault(transactionId);
    }

    /// <summary>Completed purchases the client has not confirmed yet, oldest first.</summary>
    public IReadOnlyList<Purchase> Pending
    {
        get { lock (_gate) return _order.Select(id => _purchases[id]).Where(p => p.State == State.Unconfirmed).ToArray(); }
    }

    public bool Confirm(string transactionId)
    {
        lock (_gate)
        {
            if (!_purchases.TryGetValue(transactionId, out var p) || p.State != State.Unconfirmed) return false;
            _purchases[transactionId] = p with { State = State.Confirmed };
            return true;
        }
    }

    /// <summary>Checks a receipt: signed here, for a purchase this store completed. Null (with the reason) otherwise.</summary>
    public Purchase? Validate(string? receipt, out string reason)
    {
        reason = "";
        var claims = _signer.Open(receipt);
        if (claims == null || claims["aud"]?.GetValue<string>() != "store") { reason = "not a receipt of this store"; return null; }
        string? id = claims["transactionId"]?.GetValue<string>();
        lock (_gate)
        {
            if (id == null || !_purchases.TryGetValue(id, out var p) || p.Receipt != receipt) { reason = "unknown transaction"; return null; }
            return p;
        }
    }

    private string Receipt(string transactionId, string productId) => _signer.Sign(new JsonObject
    {
        ["iss"] = SignInAuthority.Issuer,
        ["aud"] = "store",
        ["transactionId"] = transactionId,
        ["productId"] = productId,
        ["iat"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
    });
}
