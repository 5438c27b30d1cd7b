/*
 * Maps the store's HTTP routes onto one shared StoreService, which holds the purchases and decides
 * their states. POST handlers take their input through Read and Text, so a JSON body and a posted
 * form look the same to them, and an absent field arrives as null. Buying leaves a purchase
 * failed, deferred or unconfirmed; Approve moves a deferred one to unconfirmed, and Confirm moves
 * an unconfirmed one to confirmed. Describe turns the state into the status word the client reads.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>The app store stand-in's endpoints under "/Store/".</summary>
internal static class StoreEndpoints
{
    public static void Map(WebApplication app, StoreService store)
    {
        app.MapGet("/Store/Products", () => Results.Json(new
        {
            code = 0,
            products = store.Products.Select(p => new { id = p.Id, title = p.Title, price = p.Price, available = p.Available }),
        }));
        app.MapGet("/Store/Pending", () => Results.Json(new
        {
            code = 0,
            purchases = store.Pending.Select(p => new { transactionId = p.TransactionId, productId = p.ProductId, receipt = p.Receipt }),
        }));
        app.MapGet("/Store/Purchase/{transactionId}", (string transactionId) =>
            store.Find(transactionId) is { } p ? Results.Json(Describe(p)) : Results.Json(new { code = 404, message = "unknown transaction" }, statusCode: 404));
        app.MapPost("/Store/Purchase", async (HttpContext ctx) =>
        {
            var body = await Read(ctx);
            if (Text(body, "productId") is not { Length: > 0 } product) return Results.Json(new { code = 400, message = "productId is needed" }, statusCode: 400);
            // A refused purchase is still HTTP 200 with code 0, so the client must look at status.
            // An outcome queued in the store's script wins over the one sent here.
            return Results.Json(Describe(store.Buy(product, Text(body, "outcome"), Text(body, "transactionId"))));
        });
        app.MapPost("/Store/Confirm", async (HttpContext ctx) =>
        {
            var body = await Read(ctx);
            // The empty string replaces a missing id because a dictionary lookup throws on null;
            // Buy accepts no empty id, so this ends in the 404. Confirming twice also gives 404,
            // since the first call leaves the unconfirmed state.
            return store.Confirm(Text(body, "transactionId") ?? "")
                ? Results.Json(new { code = 0 })
                : Results.Json(new { code = 404, message = "no unconfirmed purchase with that transaction" }, statusCode: 404);
        });
        app.MapPost("/Store/Approve", async (HttpContext ctx) =>
        {
            var body = await Read(ctx);
            return store.Approve(Text(body, "transactionId") ?? "")
                ? Results.Json(new { code = 0 })
                : Results.Json(new { code = 404, message = "no deferred purchase with that transaction" }, statusCode: 404);
        });
        app.MapPost("/Store/Validate", async (HttpContext ctx) =>
        {
            var body = await Read(ctx);
            var purchase = store.Validate(Text(body, "receipt"), out string reason);
            // A rejected receipt is a normal answer, HTTP 200 with code 1 and the reason. A
            // confirmed purchase stays valid and is told apart by consumed.
            return purchase == null
                ? Results.Json(new { code = 1, valid = false, reason })
                : Results.Json(new { code = 0, valid = true, productId = purchase.ProductId, transactionId = purchase.TransactionId, consumed = purchase.State == StoreService.State.Confirmed });
        });
    }

    /// <summary>
    /// Only unconfirmed and confirmed purchases carry a receipt; the default arm is the unconfirmed
    /// state, reported as "completed".
    /// </summary>
    private static object Describe(StoreService.Purchase p) => p.State switch
    {
        StoreService.State.Failed => new { code = 0, status = "failed", transactionId = p.TransactionId, productId = p.ProductId, reason = p.Reason },
        StoreService.State.Deferred => new { code = 0, status = "deferred", transactionId = p.TransactionId, productId = p.ProductId },
        StoreService.State.Confirmed => (object)new { code = 0, status = "confirmed", transactionId = p.TransactionId, productId = p.ProductId, receipt = p.Receipt },
        _ => new { code = 0, status = "completed", transactionId = p.TransactionId, productId = p.ProductId, receipt = p.Receipt },
    };

    /// <summary>The request's members: a JSON object, or form fields (the shell's script HTTP posts forms).</summary>
    private static async Task<JsonObject?> Read(HttpContext ctx)
    {
        if (ctx.Request.HasFormContentType)
        {
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            var fields = new JsonObject();
            // A field posted more than once becomes one comma-joined string.
            foreach (var (name, value) in form) fields[name] = value.ToString();
            return fields;
        }
        try
        {
            // Valid JSON that is not an object, such as [1], also gives null.
            return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Only JSON strings count: {"productId": 5} reads as null and the purchase is answered with
    /// 400.
    /// </summary>
    private static string? Text(JsonObject? body, string name) => body?[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
