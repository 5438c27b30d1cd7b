using System.Net;
using System.Text;
using System.Text.Json;

namespace Lantern.DevServer.Tests;

public sealed class AccountServiceTests : IAsyncLifetime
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

    private async Task<JsonElement> Post(string path, string body, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var response = await _client.PostAsync(_host.BaseUrl + path.TrimStart('/'), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(expected, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private Task<JsonElement> ThirdParty(int channel, string uuid, int operationType, string loginToken) =>
        Post("/GameAccountService/Login/ThirdParty", JsonSerializer.Serialize(new
        {
            channel, uuid, deviceId = "DEV1", operationType, loginToken, thirdUserId = "", appId = "204",
        }));

    private Task<JsonElement> TokenLogin(string token) =>
        Post("/GameAccountService/Login/AccessToken", JsonSerializer.Serialize(new { accessToken = token }));

    private static (string Token, string Uuid, int BindStatus) Data(JsonElement answer)
    {
        Assert.Equal(200, answer.GetProperty("code").GetInt32());
        var data = answer.GetProperty("data");
        Assert.True(data.GetProperty("expTime").GetInt64() > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        return (data.GetProperty("accessToken").GetString()!, data.GetProperty("uuid").GetString()!,
            data.TryGetProperty("bindStatus", out var b) ? b.GetInt32() : -1);
    }

    [Fact]
    public async Task A_registered_guest_logs_in_with_its_token_until_it_expires()
    {
        var (token, uuid, bind) = Data(await ThirdParty(1, "", 1, "DEV11700000000"));
        Assert.Equal(0, bind);
        Assert.Equal(64, token.Length);

        var (again, sameUser, _) = Data(await TokenLogin(token));
        Assert.Equal(token, again);
        Assert.Equal(uuid, sameUser);

        _host.Accounts.ExpireAll();
        var overdue = await TokenLogin(token);
        Assert.Equal(410001, overdue.GetProperty("code").GetInt32());
        Assert.Equal(410001, (await TokenLogin("never-issued")).GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task Third_party_accounts_bind_to_one_user_and_log_in_to_it()
    {
        var guest = Data(await ThirdParty(1, "", 1, "DEV1"));
        var other = Data(await ThirdParty(1, "", 1, "DEV2"));
        Assert.NotEqual(guest.Uuid, other.Uuid);

        var bound = Data(await ThirdParty(4, guest.Uuid, 1, "google-id-token"));
        Assert.Equal((guest.Uuid, 1), (bound.Uuid, bound.BindStatus));

        // Signing in with the bound account from anywhere reaches the same user.
        var login = Data(await ThirdParty(4, "", 2, "google-id-token"));
        Assert.Equal((guest.Uuid, 0), (login.Uuid, login.BindStatus));

        // Another user trying to bind it is told whose it is.
        var taken = Data(await ThirdParty(4, other.Uuid, 1, "google-id-token"));
        Assert.Equal((guest.Uuid, 2), (taken.Uuid, taken.BindStatus));

        // A new third-party account without a user of its own gets one.
        var fresh = Data(await ThirdParty(5, "", 2, "fb-token"));
        Assert.DoesNotContain(fresh.Uuid, new[] { guest.Uuid, other.Uuid });
        Assert.Equal(3, _host.Accounts.UserCount);
    }

    [Theory]
    [InlineData(4, "")]
    [InlineData(9, "token")]
    public async Task Third_party_requests_that_cannot_be_served_carry_an_error_code(int channel, string loginToken)
    {
        var answer = await ThirdParty(channel, "", 2, loginToken);
        Assert.NotEqual(200, answer.GetProperty("code").GetInt32());
        Assert.True(answer.TryGetProperty("detail", out _));
    }

    [Fact]
    public async Task Logout_accepts_a_live_token_and_keeps_it_usable()
    {
        var guest = Data(await ThirdParty(1, "", 1, "DEV1"));

        var logout = await Post("/GameAccountService/Logout", JsonSerializer.Serialize(new { accessToken = guest.Token }));
        Assert.Equal(200, logout.GetProperty("code").GetInt32());
        Assert.Equal(guest.Uuid, Data(await TokenLogin(guest.Token)).Uuid);

        var unknown = await Post("/GameAccountService/Logout", "{\"accessToken\":\"nope\"}");
        Assert.Equal(410001, unknown.GetProperty("code").GetInt32());
    }

    [Theory]
    [InlineData("/GameAccountService/Login/AccessToken", "not json")]
    [InlineData("/GameAccountService/Login/ThirdParty", "{\"channel\":\"one\",\"operationType\":1}")]
    [InlineData("/GameAccountService/Logout", "[]")]
    public async Task Malformed_requests_are_bad_requests(string path, string body)
    {
        var answer = await Post(path, body, HttpStatusCode.BadRequest);
        Assert.Equal(400, answer.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task Tokens_do_not_appear_in_the_request_log()
    {
        var guest = Data(await ThirdParty(1, "", 1, "DEV1"));
        await TokenLogin(guest.Token);
        Assert.All(_host.Requests.Records, r => Assert.DoesNotContain(guest.Token, r.ToString()));
        Assert.Equal(1, _host.Requests.CountFor("/GameAccountService/Login/AccessToken"));
    }
}
