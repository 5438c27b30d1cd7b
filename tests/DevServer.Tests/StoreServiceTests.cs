/*
 * Checks the store's purchase cycle over HTTP: buying, listing what is pending, validating
 * receipts and confirming. StoreServiceTests runs each case against a fresh host, posting JSON and
 * reading JSON back, and uses the host's Store object for things a buyer does not trigger, such as
 * scripted failures and leftovers. A completed purchase stays pending until its transaction is
 * confirmed, so the order of calls within a test matters. StoreFormTests sends a receipt as a form
 * field instead of JSON.
 */
using System.Text;
using System.Text.Json;

namespace Lantern.DevServer.Tests;

public sealed class StoreServiceTests : IAsyncLifetime
{
    private readonly ContentFolder _folder = new();
    private readonly HttpClient _client = new();
    private DevServerHost _host = null!;

    public async Task InitializeAsync() => _host = await DevServerHost.StartAsync(_folder.Options());

    public async Task DisposeAsync()
    {
        await _host.DisposeAsync();
        _client.Dispose();
        _folder.Dispose();
    }

    private async Task<JsonElement> Post(string path, object body)
    {
        // BaseUrl ends in a slash, so the leading one of the path is removed to avoid a double
        // slash.
        using var response = await _client.PostAsync(_host.BaseUrl + path.TrimStart('/'), new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        // The status is not checked, so a refused request still returns its body for the test to
        // inspect.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private async Task<JsonElement> Get(string path) =>
        JsonDocument.Parse(await _client.GetStringAsync(_host.BaseUrl + path.TrimStart('/'))).RootElement.Clone();

    [Fact]
    public async Task ACompletedPurchaseHasAReceiptThatValidatesUntilAndAfterItIsConfirmed()
    {
        var products = (await Get("/Store/Products")).GetProperty("products");
        Assert.Equal(["lantern.gems.small", "lantern.gems.large", "lantern.basket.wide"], products.EnumerateArray().Select(p => p.GetProperty("id").GetString()));
        var bought = await Post("/Store/Purchase", new { productId = "lantern.gems.small", outcome = "complete" });
        Assert.Equal("completed", bought.GetProperty("status").GetString());
        // The two values have different uses: the receipt goes to Validate, the transaction id to
        // Confirm.
        string receipt = bought.GetProperty("receipt").GetString()!, tx = bought.GetProperty("transactionId").GetString()!;

        Assert.Equal(1, (await Get("/Store/Pending")).GetProperty("purchases").GetArrayLength());
        var valid = await Post("/Store/Validate", new { receipt });
        Assert.True(valid.GetProperty("valid").GetBoolean());
        Assert.Equal("lantern.gems.small", valid.GetProperty("productId").GetString());
        Assert.False(valid.GetProperty("consumed").GetBoolean());

        Assert.Equal(0, (await Post("/Store/Confirm", new { transactionId = tx })).GetProperty("code").GetInt32());
        Assert.Equal(0, (await Get("/Store/Pending")).GetProperty("purchases").GetArrayLength());
        // Confirming takes the purchase off the pending list but does not void its receipt, which
        // still validates and now reports consumed as true.
        Assert.True((await Post("/Store/Validate", new { receipt })).GetProperty("consumed").GetBoolean());
        // Code 0 means success. A second confirmation of the same transaction must give another
        // code, so one purchase cannot be confirmed twice.
        Assert.NotEqual(0, (await Post("/Store/Confirm", new { transactionId = tx })).GetProperty("code").GetInt32());
    }

    /// <summary>
    /// One text without any structure and one with three dotted parts: both must give a normal
    /// answer with valid set to false.
    /// </summary>
    [Theory]
    [InlineData("forged")]
    [InlineData("eyJhbGciOiJFUzI1NiJ9.eyJhdWQiOiJzdG9yZSJ9.AAAA")]
    public async Task ReceiptsNotSignedByThisStoreAreInvalid(string receipt)
    {
        Assert.False((await Post("/Store/Validate", new { receipt })).GetProperty("valid").GetBoolean());
    }

    [Fact]
    public async Task EveryFailureReasonAStoreReportsCanBeChosenOrScripted()
    {
        // Loops over the service's own list, so a reason added there is tested without a change
        // here.
        foreach (var reason in StoreService.FailureReasons)
        {
            var failed = await Post("/Store/Purchase", new { productId = "lantern.gems.large", outcome = reason });
            Assert.Equal(("failed", reason), (failed.GetProperty("status").GetString(), failed.GetProperty("reason").GetString()));
        }
        // The scripted reason overrides the outcome the request asks for: the purchase below says
        // "complete" and still fails with PaymentDeclined.
        _host.Store.Script("PaymentDeclined");
        var scripted = await Post("/Store/Purchase", new { productId = "lantern.gems.large", outcome = "complete" });
        Assert.Equal("PaymentDeclined", scripted.GetProperty("reason").GetString());
        // Also shows that the script was used up by the purchase before, since this one fails for
        // its unknown product.
        var unknown = await Post("/Store/Purchase", new { productId = "no.such.product" });
        Assert.Equal("ProductUnavailable", unknown.GetProperty("reason").GetString());
    }

    [Fact]
    public async Task ADeferredPurchaseBecomesPendingOnceApprovedAndLeftoversWaitForConfirmation()
    {
        var deferred = await Post("/Store/Purchase", new { productId = "lantern.gems.small", outcome = "defer" });
        Assert.Equal("deferred", deferred.GetProperty("status").GetString());
        // A deferred purchase already has a transaction id but is not pending until Approve is
        // called with that id.
        Assert.Equal(0, (await Get("/Store/Pending")).GetProperty("purchases").GetArrayLength());
        Assert.Equal(0, (await Post("/Store/Approve", new { transactionId = deferred.GetProperty("transactionId").GetString() })).GetProperty("code").GetInt32());
        // Puts a purchase on the pending list without a request, like one left unconfirmed
        // earlier. The list keeps the order of arrival here: the approved one, then the leftover.
        _host.Store.AddLeftover("lantern.gems.large");
        var pending = (await Get("/Store/Pending")).GetProperty("purchases");
        Assert.Equal(["lantern.gems.small", "lantern.gems.large"], pending.EnumerateArray().Select(p => p.GetProperty("productId").GetString()));
    }
}

public sealed class StoreFormTests
{
    [Fact]
    public async Task AReceiptPostedAsAFormFieldIsValidatedLikeJson()
    {
        using var folder = new ContentFolder();
        await using var host = await DevServerHost.StartAsync(folder.Options());
        using var client = new HttpClient();
        // Bought directly on the host's Store, so the form post is the one HTTP step under test.
        var purchase = host.Store.Buy("lantern.gems.small", "complete");
        using var answer = await client.PostAsync(host.BaseUrl + "Store/Validate",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["receipt"] = purchase.Receipt! }));
        var v = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        Assert.True(v.GetProperty("valid").GetBoolean());
        // The same transaction id shows that the receipt came through form encoding unchanged and
        // was matched to its purchase.
        Assert.Equal(purchase.TransactionId, v.GetProperty("transactionId").GetString());
    }
}
