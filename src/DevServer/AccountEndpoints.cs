/*
 * Serves the login and logout requests of the account service on top of AccountStore. Each handler
 * parses the body first, then takes a scripted answer if one is queued, and only then applies its
 * own logic, so a request refused as malformed does not use up a scripted answer. Users, tokens
 * and script queues live in the store; no state is kept here. The outcome travels in the JSON
 * "code", while the HTTP status changes only for a bad request.
 */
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
    /// <summary>
    /// Compared with the declared Content-Length: 65536 bytes still pass, 65537 are refused.
    /// </summary>
    private const int MaxBodyBytes = 64 * 1024;

    /// <summary>
    /// The paths are also the keys of the store's script queues, matched by ordinal comparison, so
    /// a script must spell them exactly like this.
    /// </summary>
    public const string AccessTokenPath = "/GameAccountService/Login/AccessToken";
    public const string ThirdPartyPath = "/GameAccountService/Login/ThirdParty";
    public const string LogoutPath = "/GameAccountService/Logout";

    public static async Task AccessToken(HttpContext ctx, AccountStore store)
    {
        var body = await ReadBody(ctx);
        if (body == null) { await BadRequest(ctx); return; }
        if (store.TakeScripted(AccessTokenPath) is { } scripted)
        {
            // The session is built on demand: a scripted failure or malformed text never runs this
            // lambda, so it creates no user or token. With an unknown or expired token, a scripted
            // 200 logs in a new guest on channel 1.
            await AnswerScripted(ctx, scripted, () => store.Find(Text(body, "accessToken")) ?? store.IssueFor(null, 1), bind: false);
            return;
        }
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

    public static async Task ThirdParty(HttpContext ctx, AccountStore store, SignInAuthority signIn)
    {
        var body = await ReadBody(ctx);
        if (body == null || Number(body, "channel") is not { } channel || Number(body, "operationType") is not { } operation)
        {
            await BadRequest(ctx);
            return;
        }
        if (store.TakeScripted(ThirdPartyPath) is { } scripted)
        {
            await AnswerScripted(ctx, scripted, () => store.IssueFor(Text(body, "uuid"), channel), bind: true);
            return;
        }
        // A third-party login is only as good as its identity token: it must be one the provider signed.
        string? identity = Text(body, "loginToken");
        if (SignInAuthority.ProviderOf(channel) is { } provider)
        {
            string? subject = signIn.Verify(identity, provider, Text(body, "rawNonce"), out string reason);
            if (subject == null)
            {
                // The refusal is in the body's code only; unlike BadRequest, the HTTP status is
                // left alone.
                await Answer(ctx, new JsonObject { ["code"] = 400, ["detail"] = "identity token refused: " + reason, ["message"] = "login refused" });
                return;
            }
            // The store keys accounts by channel and this string, so a later login with a fresh
            // token for the same subject finds the same user.
            identity = provider + ":" + subject;
        }
        // Null means a channel outside 1 to 5, or a channel from 2 to 5 without a login token.
        // When binding meets an account owned by someone else, bindStatus is 2 and the session is
        // that owner's, not the asking uuid's.
        var result = store.ThirdParty(channel, Text(body, "uuid"), operation, identity);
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
        if (store.TakeScripted(LogoutPath) is { } scripted)
        {
            // Without a session source, a scripted 200 carries no "data".
            await AnswerScripted(ctx, scripted, null, bind: false);
            return;
        }
        // Logging out changes nothing on either side: the client logs in with the same token next time.
        if (store.Find(Text(body, "accessToken")) == null) await Overdue(ctx);
        else await Answer(ctx, new JsonObject { ["code"] = CodeSuccess });
    }

    private static Task AnswerScripted(HttpContext ctx, AccountOutcome outcome, Func<AccountSession>? session, bool bind)
    {
        // Malformed text wins over every other field of the outcome and is still sent as JSON
        // content.
        if (outcome.Malformed != null)
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            return ctx.Response.WriteAsync(outcome.Malformed);
        }
        var answer = new JsonObject { ["code"] = outcome.Code };
        if (outcome.Message != null) answer["message"] = outcome.Message;
        if (outcome.Detail != null) answer["detail"] = outcome.Detail;
        if (outcome.Code == CodeSuccess && session != null)
        {
            var s = session();
            var data = new JsonObject { ["accessToken"] = s.AccessToken, ["uuid"] = s.Uuid, ["expTime"] = s.ExpiresAt };
            if (bind) data["bindStatus"] = outcome.BindStatus ?? 0;
            answer["data"] = data;
        }
        return Answer(ctx, answer);
    }

    /// <summary>
    /// Null stands for a body that is too long, not valid JSON, or valid JSON that is not an
    /// object, such as [1]; callers turn it into a bad request.
    /// </summary>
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

    /// <summary>
    /// A missing or non-string value gives null, so "accessToken": 123 is answered like an unknown
    /// token.
    /// </summary>
    private static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// Only a JSON number that fits an int counts: 3 is read, while "3" and 1.5 give null.
    /// </summary>
    private static int? Number(JsonObject body, string name) =>
        body[name] is JsonValue v && v.TryGetValue(out int n) ? n : null;

    private static Task Overdue(HttpContext ctx) =>
        Answer(ctx, new JsonObject { ["code"] = CodeOverdue, ["message"] = "token expired" });

    private static Task BadRequest(HttpContext ctx)
    {
        // Set before Answer writes, because the status can't change once the response has started.
        ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
        return Answer(ctx, new JsonObject { ["code"] = 400, ["message"] = "bad request" });
    }

    private static Task Answer(HttpContext ctx, JsonObject answer)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(answer.ToJsonString());
    }
}
