/*
 * Exercises the development server's account endpoints over real HTTP: guest and third-party
 * logins, binding, token expiry, logout, scripted outcomes and identity-token checks. In both
 * classes InitializeAsync starts a host on a new ContentFolder, the test posts JSON through small
 * helpers, and DisposeAsync shuts it all down. The service's own outcomes travel as a code in the
 * body, whereas malformed requests also change the HTTP status. The first class parses each answer
 * into JSON, while the second keeps the raw text because a scripted answer need not be JSON.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Lantern.DevServer.Tests;

public sealed class AccountServiceTests : IAsyncLifetime
{
    private readonly ContentFolder _folder = new();
    private readonly HttpClient _client = new();
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before each test method.
    /// </summary>
    private DevServerHost _host = null!;

    /// <summary>
    /// xUnit builds a new instance per test, so each one gets its own host. Exact totals, such as
    /// three users or one logged request, depend on that.
    /// </summary>
    public async Task InitializeAsync() => _host = await DevServerHost.StartAsync(_folder.Options());

    public async Task DisposeAsync()
    {
        // The host stops first, so it is no longer using the folder when that is deleted.
        await _host.DisposeAsync();
        _client.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Checks the HTTP status before parsing, so an unexpected status is reported as such and not
    /// as a JSON error. Clone gives the caller an element that does not depend on the JsonDocument.
    /// </summary>
    private async Task<JsonElement> Post(string path, string body, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var response = await _client.PostAsync(_host.BaseUrl + path.TrimStart('/'), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(expected, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// The tests pair channel 1 with guests, 4 with google tokens and 5 with facebook tokens. They
    /// send operationType 1 to register a guest or bind to the given uuid, and 2 to sign in.
    /// deviceId is the same in every request.
    /// </summary>
    private Task<JsonElement> ThirdParty(int channel, string uuid, int operationType, string loginToken) =>
        Post("/GameAccountService/Login/ThirdParty", JsonSerializer.Serialize(new
        {
            channel, uuid, deviceId = "DEV1", operationType, loginToken, thirdUserId = "", appId = "204",
        }));

    private Task<JsonElement> TokenLogin(string token) =>
        Post("/GameAccountService/Login/AccessToken", JsonSerializer.Serialize(new { accessToken = token }));

    /// <summary>
    /// Only for answers that should succeed: it fails unless the code is 200 and the expiry lies in
    /// the future. A missing bindStatus becomes -1, which keeps it apart from a real 0.
    /// </summary>
    private static (string Token, string Uuid, int BindStatus) Data(JsonElement answer)
    {
        Assert.Equal(200, answer.GetProperty("code").GetInt32());
        var data = answer.GetProperty("data");
        Assert.True(data.GetProperty("expTime").GetInt64() > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return (data.GetProperty("accessToken").GetString()!, data.GetProperty("uuid").GetString()!,
            data.TryGetProperty("bindStatus", out var b) ? b.GetInt32() : -1);
    }

    [Fact]
    public async Task ARegisteredGuestLogsInWithItsTokenUntilItExpires()
    {
        var (token, uuid, bind) = Data(await ThirdParty(1, "", 1, "DEV11700000000"));
        Assert.Equal(0, bind);
        Assert.Equal(64, token.Length);

        var (again, sameUser, _) = Data(await TokenLogin(token));
        // Logging in by token hands back the same token, not a new one.
        Assert.Equal(token, again);
        Assert.Equal(uuid, sameUser);

        // Expires the tokens at once, so the test need not wait. An overdue token and one that was
        // never issued get the same code, 410001.
        _host.Accounts.ExpireAll();
        var overdue = await TokenLogin(token);
        Assert.Equal(410001, overdue.GetProperty("code").GetInt32());
        Assert.Equal(410001, (await TokenLogin("never-issued")).GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task ThirdPartyAccountsBindToOneUserAndLogInToIt()
    {
        var guest = Data(await ThirdParty(1, "", 1, "DEV1"));
        var other = Data(await ThirdParty(1, "", 1, "DEV2"));
        // Both requests carry the same deviceId and differ only in loginToken, yet they must yield
        // two users.
        Assert.NotEqual(guest.Uuid, other.Uuid);

        string google = _host.SignIn.Issue("google", "ada@example.test");
        // Sending the guest's uuid along with a google token attaches that account to the guest:
        // the uuid stays the same and bindStatus is 1.
        var bound = Data(await ThirdParty(4, guest.Uuid, 1, google));
        Assert.Equal((guest.Uuid, 1), (bound.Uuid, bound.BindStatus));

        // Signing in with the bound account from anywhere reaches the same user.
        var login = Data(await ThirdParty(4, "", 2, _host.SignIn.Issue("google", "ada@example.test")));
        Assert.Equal((guest.Uuid, 0), (login.Uuid, login.BindStatus));

        // Another user trying to bind it is told whose it is.
        var taken = Data(await ThirdParty(4, other.Uuid, 1, google));
        // Status 2 comes with the guest's uuid, not the caller's, so the binding has not moved.
        // The token is the one already used for binding, which shows that one use does not consume
        // it.
        Assert.Equal((guest.Uuid, 2), (taken.Uuid, taken.BindStatus));

        // A new third-party account without a user of its own gets one.
        var fresh = Data(await ThirdParty(5, "", 2, _host.SignIn.Issue("facebook", "lin")));
        Assert.DoesNotContain(fresh.Uuid, new[] { guest.Uuid, other.Uuid });
        // The three are guest, other and fresh. Neither the repeated google login nor the refused
        // binding may add a user.
        Assert.Equal(3, _host.Accounts.UserCount);
    }

    /// <summary>
    /// One case has a channel that needs a token but sends none, the other a channel no other test
    /// uses. HTTP status is still 200 in both, so the refusal shows only in the body's code and
    /// detail.
    /// </summary>
    [Theory]
    [InlineData(4, "")]
    [InlineData(9, "token")]
    public async Task ThirdPartyRequestsThatCannotBeServedCarryAnErrorCode(int channel, string loginToken)
    {
        var answer = await ThirdParty(channel, "", 2, loginToken);
        Assert.NotEqual(200, answer.GetProperty("code").GetInt32());
        Assert.True(answer.TryGetProperty("detail", out _));
    }

    [Fact]
    public async Task LogoutAcceptsALiveTokenAndKeepsItUsable()
    {
        var guest = Data(await ThirdParty(1, "", 1, "DEV1"));

        var logout = await Post("/GameAccountService/Logout", JsonSerializer.Serialize(new { accessToken = guest.Token }));
        Assert.Equal(200, logout.GetProperty("code").GetInt32());
        // The token must still log in to the same user after logout, so logout is an
        // acknowledgement and not a revocation.
        Assert.Equal(guest.Uuid, Data(await TokenLogin(guest.Token)).Uuid);

        var unknown = await Post("/GameAccountService/Logout", "{\"accessToken\":\"nope\"}");
        Assert.Equal(410001, unknown.GetProperty("code").GetInt32());
    }

    /// <summary>
    /// The cases cover text that is not JSON, a field of the wrong type and a root that is not an
    /// object. Each must give 400 both as HTTP status and as code in the body.
    /// </summary>
    [Theory]
    [InlineData("/GameAccountService/Login/AccessToken", "not json")]
    [InlineData("/GameAccountService/Login/ThirdParty", "{\"channel\":\"one\",\"operationType\":1}")]
    [InlineData("/GameAccountService/Logout", "[]")]
    public async Task MalformedRequestsAreBadRequests(string path, string body)
    {
        var answer = await Post(path, body, HttpStatusCode.BadRequest);
        Assert.Equal(400, answer.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task TokensDoNotAppearInTheRequestLog()
    {
        var guest = Data(await ThirdParty(1, "", 1, "DEV1"));
        await TokenLogin(guest.Token);
        // The token passes through the server twice, in the first login's answer and in the second
        // login's request, and neither may leave it in a record.
        Assert.All(_host.Requests.Records, r => Assert.DoesNotContain(guest.Token, r.ToString()));
        // Shows that the token login was recorded, so the check above did not pass merely because
        // the log was empty.
        Assert.Equal(1, _host.Requests.CountFor("/GameAccountService/Login/AccessToken"));
    }
}

public sealed class AccountServiceOutcomeTests : IAsyncLifetime
{
    /// <summary>
    /// Serves both as the address to post to and as the key under which Script queues outcomes, so
    /// the two must stay equal.
    /// </summary>
    private const string ThirdPartyPath = "/GameAccountService/Login/ThirdParty";
    private const string AccessTokenPath = "/GameAccountService/Login/AccessToken";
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

    /// <summary>
    /// Returns the body untouched and does not check the HTTP status, since a test may expect text
    /// that is not JSON.
    /// </summary>
    private async Task<string> Post(string path, object body)
    {
        using var response = await _client.PostAsync(_host.BaseUrl + path.TrimStart('/'), new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"));
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Always a sign-in without a uuid. A null rawNonce is still serialized, as an explicit JSON
    /// null.
    /// </summary>
    private Task<string> ThirdParty(int channel, string loginToken, string? rawNonce = null) =>
        Post(ThirdPartyPath, new { channel, uuid = "", deviceId = "DEV1", operationType = 2, loginToken, thirdUserId = "", appId = "204", rawNonce });

    private static int Code(string answer) => JsonDocument.Parse(answer).RootElement.GetProperty("code").GetInt32();

    [Fact]
    public async Task ScriptedAnswersComeFirstInOrderThenTheServiceAnswersByItsOwnLogic()
    {
        // Each request takes one outcome from the front of the queue. Five are queued, so the
        // sixth request below reaches the real logic and gets 200.
        _host.Accounts.Script(ThirdPartyPath, AccountOutcome.WithCode(210005), AccountOutcome.Bind(4), AccountOutcome.Bind(2),
            AccountOutcome.WithCode(410001), new AccountOutcome { Malformed = "<html>oops" });
        Assert.Equal(210005, Code(await ThirdParty(1, "DEV1")));
        var bind4 = JsonDocument.Parse(await ThirdParty(1, "DEV1")).RootElement;
        Assert.Equal(4, bind4.GetProperty("data").GetProperty("bindStatus").GetInt32());
        var bind2 = JsonDocument.Parse(await ThirdParty(1, "DEV1")).RootElement;
        Assert.Equal(2, bind2.GetProperty("data").GetProperty("bindStatus").GetInt32());
        Assert.Equal(410001, Code(await ThirdParty(1, "DEV1")));
        // A Malformed outcome is sent verbatim, so the raw text is compared and not parsed.
        Assert.Equal("<html>oops", await ThirdParty(1, "DEV1"));
        Assert.Equal(200, Code(await ThirdParty(1, "DEV1")));

        // Outcomes are queued per path, so this one affects only token logins. The custom message
        // does not change the code.
        _host.Accounts.Script(AccessTokenPath, AccountOutcome.WithCode(410001, message: "token expired"));
        Assert.Equal(410001, Code(await Post(AccessTokenPath, new { accessToken = "whatever" })));
    }

    /// <summary>
    /// One token has no structure at all and the other has three dotted parts. Both must be refused
    /// for the token itself, which the check on the detail text confirms.
    /// </summary>
    [Theory]
    [InlineData(5, "not-a-token")]
    [InlineData(4, "a.b.c")]
    public async Task ThirdPartyLoginsNeedAnIdentityTokenThisServerSigned(int channel, string token)
    {
        var answer = JsonDocument.Parse(await ThirdParty(channel, token)).RootElement;
        Assert.Equal(400, answer.GetProperty("code").GetInt32());
        Assert.Contains("identity token refused", answer.GetProperty("detail").GetString());
    }

    [Fact]
    public async Task TokensOfOneProviderDoNotOpenAnotherAndExpiredOnesAreRefused()
    {
        // A google token is refused on channel 5, and on channel 4 when its lifetime of -1 second
        // makes it expired from the start. The last line is the control: same account and channel
        // with a live token gives 200.
        Assert.Equal(400, Code(await ThirdParty(5, _host.SignIn.Issue("google", "ada"))));
        Assert.Equal(400, Code(await ThirdParty(4, _host.SignIn.Issue("google", "ada", lifetimeSeconds: -1))));
        Assert.Equal(200, Code(await ThirdParty(4, _host.SignIn.Issue("google", "ada"))));
    }

    [Fact]
    public async Task AnAppleTokenIsAcceptedOnlyWithTheRawNonceItWasIssuedFor()
    {
        string raw = Guid.NewGuid().ToString("D");
        // The token carries the lowercase hex SHA-256 of the nonce, while the request sends the
        // raw nonce for the server to hash and compare. Changing the letter case or the text
        // encoding here would break the match.
        string hashed = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(raw)));
        string token = _host.SignIn.Issue("apple", "001234.abcd", hashed);
        // The nonce is first missing, then wrong, then right. The same token is used throughout,
        // so a refused attempt must not invalidate it.
        Assert.Equal(400, Code(await ThirdParty(2, token)));
        Assert.Equal(400, Code(await ThirdParty(2, token, Guid.NewGuid().ToString("D"))));
        Assert.Equal(200, Code(await ThirdParty(2, token, raw)));
    }

    [Fact]
    public async Task TheSignInEndpointIssuesTokensForANamedAccount()
    {
        using var response = await _client.PostAsync(_host.BaseUrl + "SignIn/facebook/token", new StringContent("{\"account\":\"lin\"}", Encoding.UTF8, "application/json"));
        string token = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        // Verify returns the account name for a valid token. No nonce was given at issue, so null
        // is passed here.
        Assert.Equal("lin", _host.SignIn.Verify(token, "facebook", null, out _));
        using var bad = await _client.PostAsync(_host.BaseUrl + "SignIn/facebook/token", new StringContent("{}", Encoding.UTF8, "application/json"));
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, bad.StatusCode);
    }
}
