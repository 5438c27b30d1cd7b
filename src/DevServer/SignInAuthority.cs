using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.DevServer;

/// <summary>
/// The sign-in providers' stand-in (Facebook, Google, Apple): issues identity tokens signed with this server's key
/// (ES256, three base64url parts) and verifies them for the account service. The key lives for one run.
/// </summary>
public sealed class SignInAuthority : IDisposable
{
    public const string Issuer = "lantern-devserver";
    public static readonly IReadOnlyList<string> Providers = new[] { "facebook", "google", "apple" };

    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly Func<DateTimeOffset> _now;

    public SignInAuthority(double lifetimeSeconds = 600, Func<DateTimeOffset>? now = null)
    {
        LifetimeSeconds = lifetimeSeconds;
        _now = now ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>How long an issued token is valid.</summary>
    public double LifetimeSeconds { get; set; }

    /// <summary>The provider whose tokens a login channel carries: 2 Apple, 3 and 4 Google, 5 Facebook; null for others.</summary>
    public static string? ProviderOf(int channel) => channel switch
    {
        2 => "apple",
        3 or 4 => "google",
        5 => "facebook",
        _ => null,
    };

    /// <summary>A token for <paramref name="account"/> at <paramref name="provider"/>; <paramref name="nonce"/> (Apple: the hashed nonce) becomes its "nonce" claim.</summary>
    public string Issue(string provider, string account, string? nonce = null, double? lifetimeSeconds = null)
    {
        if (!Providers.Contains(provider)) throw new ArgumentException("unknown provider: " + provider, nameof(provider));
        ArgumentException.ThrowIfNullOrEmpty(account);
        long now = _now().ToUnixTimeSeconds();
        var payload = new JsonObject
        {
            ["iss"] = Issuer,
            ["aud"] = provider,
            ["sub"] = account,
            ["iat"] = now,
            ["exp"] = now + (long)(lifetimeSeconds ?? LifetimeSeconds),
        };
        if (nonce != null) payload["nonce"] = nonce;
        return Sign(payload);
    }

    /// <summary>Signs any claims with this server's key.</summary>
    public string Sign(JsonObject payload)
    {
        string head = Encode(Encoding.UTF8.GetBytes("{\"alg\":\"ES256\",\"typ\":\"JWT\"}"));
        string body = Encode(Encoding.UTF8.GetBytes(payload.ToJsonString()));
        byte[] signature = _key.SignData(Encoding.ASCII.GetBytes(head + "." + body), HashAlgorithmName.SHA256);
        return head + "." + body + "." + Encode(signature);
    }

    /// <summary>The claims of a token signed here, or null when it is not one (bad form or signature).</summary>
    public JsonObject? Open(string? token)
    {
        string[] parts = (token ?? "").Split('.');
        if (parts.Length != 3) return null;
        try
        {
            if (!_key.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Decode(parts[2]), HashAlgorithmName.SHA256)) return null;
            return JsonNode.Parse(Decode(parts[1])) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The account a token names when it was signed here for <paramref name="provider"/> and has not expired; for a
    /// token with a nonce claim, <paramref name="rawNonce"/> must hash (SHA-256, lower-case hex) to it. Otherwise
    /// null with the reason.
    /// </summary>
    public string? Verify(string? token, string provider, string? rawNonce, out string reason)
    {
        reason = "";
        var claims = Open(token);
        if (claims == null) { reason = "not a token signed by this server"; return null; }
        if (claims == null || Text(claims, "iss") != Issuer || Text(claims, "aud") != provider) { reason = "not issued for " + provider; return null; }
        if (claims["exp"] is not JsonValue exp || !exp.TryGetValue(out long expires) || expires <= _now().ToUnixTimeSeconds()) { reason = "expired"; return null; }
        if (Text(claims, "nonce") is { } nonce)
        {
            string expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce ?? "")));
            if (string.IsNullOrEmpty(rawNonce) || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(nonce)))
            {
                reason = "nonce mismatch";
                return null;
            }
        }
        return Text(claims, "sub") is { Length: > 0 } subject ? subject : Fail(out reason);
    }

    private static string? Fail(out string reason)
    {
        reason = "no subject";
        return null;
    }

    private static string? Text(JsonObject obj, string name) => obj[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Decode(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    public void Dispose() => _key.Dispose();
}
