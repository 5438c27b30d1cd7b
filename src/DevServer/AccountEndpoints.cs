using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>
/// The account service: "/GameAccountService/Login/AccessToken", "/GameAccountService/Login/ThirdParty" and
/// "/GameAccountService/Logout". Answers are JSON objects with an integer "code"; tokens never reach a log.
/// </summary>
internal static class AccountEndpoints
{
    public const int CodeSuccess = 200;
    public const int CodeOverdue = 410001;
    private const int MaxBodyBytes = 64 * 1024;

    public static async Task AccessToken(HttpContext ctx, AccountStore store)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await BadRequest(ctx); return; }
        var session = store.Find(Text(body, "accessToken"));
        if (session == null) { await Overdue(ctx); return; }
        await Answer(ctx, new JsonObject
        {
            ["code"] = CodeSuccess,
            ["data"] = new JsonObject
            {
                ["accessToken"] = session.AccessToken,
                ["uuid"] = session.Uuid,
                ["expTime"] = session.ExpiresAt,
            },
        });
    }

    public static async Task ThirdParty(HttpContext ctx, AccountStore store)
    {
        var body = await ReadBody(ctx);
        if (body == null || Number(body, "channel") is not { } channel || Number(body, "operationType") is not { } operation)
        {
            await BadRequest(ctx);
            return;
        }
        var result = store.ThirdParty(channel, Text(body, "uuid"), operation, Text(body, "loginToken"));
        if (result == null)
        {
            await Answer(ctx, new JsonObject { ["code"] = 400, ["detail"] = "no login token for this channel", ["message"] = "login refused" });
            return;
        }
        await Answer(ctx, new JsonObject
        {
            ["code"] = CodeSuccess,
            ["data"] = new JsonObject
            {
                ["accessToken"] = result.Session.AccessToken,
                ["uuid"] = result.Session.Uuid,
                ["expTime"] = result.Session.ExpiresAt,
                ["bindStatus"] = result.BindStatus,
            },
        });
    }

    public static async Task Logout(HttpContext ctx, AccountStore store)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await BadRequest(ctx); return; }
        // Logging out changes nothing on either side: the client logs in with the same token next time.
        if (store.Find(Text(body, "accessToken")) == null) await Overdue(ctx);
        else await Answer(ctx, new JsonObject { ["code"] = CodeSuccess });
    }

    private static async Task<JsonObject?> ReadBody(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > MaxBodyBytes) return null;
        try
        {
            return await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static int? Number(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue(out int n) ? n : null;

    private static Task Overdue(HttpContext ctx) =>
        Answer(ctx, new JsonObject { ["code"] = CodeOverdue, ["message"] = "token expired" });

    private static Task BadRequest(HttpContext ctx)
    {
        ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
        return Answer(ctx, new JsonObject { ["code"] = 400, ["message"] = "bad request" });
    }

    private static Task Answer(HttpContext ctx, JsonObject answer)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(answer.ToJsonString());
    }
}
