using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>
/// "/SignIn/{provider}/token": the sign-in providers' stand-in hands out an identity token for an account the
/// player picked ({"account": name, "nonce": hashed nonce for Apple}); the account service verifies it.
/// </summary>
internal static class SignInEndpoints
{
    private const int MaxAccountLength = 100;

    public static void Map(WebApplication app, SignInAuthority authority)
    {
        app.MapPost("/SignIn/{provider}/token", async (HttpContext ctx, string provider) =>
        {
            if (!SignInAuthority.Providers.Contains(provider)) return Results.Json(new { code = 404, message = "unknown provider" }, statusCode: 404);
            JsonObject? body;
            try
            {
                body = await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject;
            }
            catch (JsonException)
            {
                body = null;
            }
            string? account = body?["account"] is JsonValue a && a.TryGetValue(out string? s) ? s : null;
            string? nonce = body?["nonce"] is JsonValue n && n.TryGetValue(out string? t) ? t : null;
            if (string.IsNullOrWhiteSpace(account) || account.Length > MaxAccountLength || account.Any(char.IsControl))
                return Results.Json(new { code = 400, message = "an account name is needed" }, statusCode: 400);
            return Results.Json(new { code = 0, token = authority.Issue(provider, account, nonce) });
        });
    }
}
