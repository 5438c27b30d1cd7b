/*
 * Runs LoginAssistant against the development server through registration, token login, binding,
 * change of account, logout and their failures. GetLoginPresData registers a guest at the
 * ThirdParty path or logs in with a stored token at the AccessToken path, and the server's request
 * counts tell which it did. Answers arrive through OnResult and OnCancel, while AutoLogin and
 * Await run the bed until a new result is there. Preferences last for the whole test, so a second
 * AutoLogin acts as a second start of the game. Faults and scripted outcomes have to be set before
 * the login that should meet them.
 */
using System.Text.Json;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;
using QiroSDK;

namespace Lantern.Shell.Tests.platform;

public sealed class LoginAssistantTests : IDisposable
{
    private const string ThirdParty = "/GameAccountService/Login/ThirdParty";
    private const string AccessToken = "/GameAccountService/Login/AccessToken";
    private const string LogoutPath = "/GameAccountService/Logout";

    private readonly PlatformBed _bed = new();
    private readonly List<(bool Ok, string Token)> _results = new();
    private int _cancels;

    public void Dispose() => _bed.Dispose();

    private LoginAssistant Client => LoginAssistant.Instance;

    private void OnResult(bool ok, string token) => _results.Add((ok, token));

    private void OnCancel() => _cancels++;

    // serviceSilent: the service will not answer; the clock runs during the request, so it times out.
    private (bool Ok, string Token) AutoLogin(bool serviceSilent = false)
    {
        // Results pile up over a test, so the wait looks for growth and then takes the last entry.
        int before = _results.Count;
        Client.GetLoginPresData("204", _bed.Url, OnResult, OnCancel);
        if (serviceSilent) Assert.True(_bed.RunUntil(() => _results.Count > before), "the login never answered");
        else _bed.AwaitAnswer(() => _results.Count > before, because: "the login never answered");
        return _results[^1];
    }

    /// <summary>
    /// Only a result ends this wait; a cancel doesn't. Tests that expect a cancel start the
    /// operation directly and wait on _cancels.
    /// </summary>
    private (bool Ok, string Token) Await(Action start)
    {
        int before = _results.Count;
        start();
        _bed.AwaitAnswer(() => _results.Count > before);
        return _results[^1];
    }

    private string Pref(string key) => _bed.World.Preferences.GetString(key, "<none>");

    private int Count(string path) => _bed.Server.Requests.CountFor(path);

    [Fact]
    public void AFirstStartRegistersAGuestAndStoresItsTokenAndChannel()
    {
        var (ok, token) = AutoLogin();
        Assert.True(ok);
        // One registration and no token login: with nothing stored, the client must not try the
        // AccessToken path first.
        Assert.Equal((1, 0), (Count(ThirdParty), Count(AccessToken)));
        Assert.Equal(token, Pref("qiro_touristToken_204"));
        Assert.Equal(1, _bed.World.Preferences.GetInt("qiro_loginChannel_204"));
        Assert.Equal(Client.GetCurUuid(), Pref("uuid_204"));
        Assert.Equal(1, Client.GetCurLoginChannel());
    }

    [Fact]
    public void TheRegistrationBodyCarriesAFreshGuestCredential()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var body = JsonDocument.Parse(Client.GetPostData(1, 1));
        var root = body.RootElement;
        // The sequence is compared, so a renamed, added or reordered member fails the test.
        Assert.Equal(new[] { "channel", "uuid", "deviceId", "operationType", "loginToken", "thirdUserId", "appId" }, root.EnumerateObject().Select(m => m.Name));
        string device = QIROSowTheSeeds.Instance.GetDeviceId();
        Assert.Equal((1, "", device, 1, ""), (root.GetProperty("channel").GetInt32(), root.GetProperty("uuid").GetString(),
            root.GetProperty("deviceId").GetString(), root.GetProperty("operationType").GetInt32(), root.GetProperty("thirdUserId").GetString()));
        string credential = root.GetProperty("loginToken").GetString()!;
        Assert.StartsWith(device, credential);
        // The credential is the device id followed by the Unix time in seconds, so cutting off
        // device.Length characters leaves the number. With before = 1000, values from 1000 to 1005
        // pass, which allows for a slow run yet refuses an old credential.
        Assert.InRange(long.Parse(credential[device.Length..]), before, before + 5);
    }

    [Fact]
    public void ASecondStartLogsInWithTheStoredTokenAlone()
    {
        var first = AutoLogin();
        // Clearing the record makes the counts below speak of the second start alone.
        _bed.Server.Requests.Clear();
        var second = AutoLogin();
        Assert.Equal((true, first.Token), second);
        Assert.Equal((0, 1), (Count(ThirdParty), Count(AccessToken)));
    }

    [Fact]
    public void AnExpiredGuestTokenIsForgottenAndANewGuestRegisteredWithTheSameHandlers()
    {
        var first = AutoLogin();
        string oldUser = Client.GetCurUuid();
        // Only the server forgets the tokens. The client still has its copy, sends it, is told
        // that it expired and then registers again.
        _bed.Server.Accounts.ExpireAll();
        var again = AutoLogin();
        Assert.True(again.Ok);
        Assert.NotEqual(first.Token, again.Token);
        Assert.NotEqual(oldUser, Client.GetCurUuid());
        Assert.Equal("false", Pref("isoverDue"));
        Assert.Equal(again.Token, Pref("qiro_touristToken_204"));
        // One result for each start: the expired answer in between is dealt with inside the client
        // and isn't passed to the handler as a failure.
        Assert.Equal(2, _results.Count);
    }

    [Theory]
    [InlineData(ThirdParty)]
    [InlineData(AccessToken)]
    public void ExpiredAnswersAgainAndAgainEndInAFailureAfterABoundedNumberOfTries(string path)
    {
        // The client uses the AccessToken path only with a stored token, so this case needs a
        // successful login first.
        if (path == AccessToken) AutoLogin();
        _bed.Server.Requests.Clear();
        _results.Clear();
        // Twenty answers are queued so that the client's own limit ends the exchange before the
        // script runs out and a login succeeds.
        _bed.Server.Accounts.Script(path, Enumerable.Repeat(AccountOutcome.WithCode(410001), 20).ToArray());
        // An expired token login falls back to registration, so that path has to answer "expired"
        // as well or the second request would succeed.
        _bed.Server.Accounts.Script(ThirdParty, Enumerable.Repeat(AccountOutcome.WithCode(410001), 20).ToArray());
        var answer = AutoLogin();
        Assert.Equal((false, ""), answer);
        // Extra time lets a late retry or a second callback show up before the single result is
        // asserted.
        _bed.Settle(2);
        Assert.Single(_results);
        // Both paths share one limit: an expired token login uses up one of the tries that the
        // registrations after it could have had.
        Assert.Equal(LoginAssistant.MaxOverdueAnswers, Count(ThirdParty) + Count(AccessToken));
        Assert.True(_bed.Logged("login failed", LogLevel.Error));
    }

    /// <summary>
    /// Each row breaks the answer in one way, either by a server fault or by a scripted outcome,
    /// and leaves the other null. The first string names the case.
    /// </summary>
    public static TheoryData<string, FaultOptions?, AccountOutcome?> BrokenAnswers => new()
    {
        { "HTTP 500", new FaultOptions { FailTimes = 1 }, null },
        { "no answer in time", new FaultOptions { DelaySeconds = 30 }, null },
        { "malformed JSON", null, new AccountOutcome { Malformed = "{\"code\":" } },
        { "not an object", null, new AccountOutcome { Malformed = "[200]" } },
        { "code missing", null, new AccountOutcome { Malformed = "{\"data\":{}}" } },
        { "data missing", null, new AccountOutcome { Malformed = "{\"code\":200}" } },
        { "unknown code", null, AccountOutcome.WithCode(500123, message: "maintenance") },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void EveryBrokenAnswerOfARegistrationEndsInAFailedLoginAndALogLine(string what, FaultOptions? fault, AccountOutcome? outcome)
    {
        // Coarser frames carry the clock to the request timeout in fewer steps, which matters for
        // the row with a 30-second delay.
        _bed.Host.FrameDuration = 0.1;
        if (fault != null) _bed.Server.Faults.Set(ThirdParty, fault);
        if (outcome != null) _bed.Server.Accounts.Script(ThirdParty, outcome);
        // Without a fault the comparison is null > 0, which is false, so only a row with a delay
        // takes the path that lets the clock run out.
        var answer = AutoLogin(serviceSilent: fault?.DelaySeconds > 0);
        Assert.Equal((false, ""), answer);
        // The failure is noticed at different stages, from transport to missing account data, so
        // one of three log texts is enough; the case name is shown if none is found.
        Assert.True(_bed.AllLogText.Any(t => t.StartsWith("failed : ") || t.Contains("SDK_REGISTER_FAIL") || t.Contains("no account data")), what);
        Assert.Equal("<none>", Pref("qiro_touristToken_204"));
    }

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void EveryBrokenAnswerOfATokenLoginEndsInAFailedLogin(string what, FaultOptions? fault, AccountOutcome? outcome)
    {
        // A sound login first, so that there is a stored token to send and to find intact after
        // the failure.
        var first = AutoLogin();
        _bed.Host.FrameDuration = 0.1;
        if (fault != null) _bed.Server.Faults.Set(AccessToken, fault);
        if (outcome != null) _bed.Server.Accounts.Script(AccessToken, outcome);
        var answer = AutoLogin(serviceSilent: fault?.DelaySeconds > 0);
        Assert.Equal((false, ""), answer);
        // Nothing is lost: the stored guest token logs in once the service is well again.
        Assert.Equal(first.Token, Pref("qiro_touristToken_204"));
        _bed.Server.Faults.ClearAll();
        // A scripted outcome that was not used up would spoil the recovery login, so the script is
        // cleared along with the faults.
        _bed.Server.Accounts.ClearScript();
        Assert.Equal((true, first.Token), AutoLogin());
        Assert.NotNull(what);
    }

    [Fact]
    public void AnAlreadyBoundAccountIsReportedWithItsCode()
    {
        _bed.Server.Accounts.Script(ThirdParty, AccountOutcome.WithCode(210005));
        // On this failure the token argument carries the service's code as text. A handler must
        // therefore look at the success flag first and not take a non-empty string for a token.
        Assert.Equal((false, "210005"), AutoLogin());
        Assert.True(_bed.Logged("该帐号已被绑定"));
    }

    [Fact]
    public void AFacebookBindAddsTheAccountToTheGuestAndMakesItCurrent()
    {
        AutoLogin();
        string guest = Client.GetCurUuid();
        _bed.Prompt.Accounts.Enqueue("lin@example.test");
        var bound = Await(() => Client.BindThirdAccount(5, OnResult, OnCancel));
        Assert.True(bound.Ok);
        // Binding changes the channel from 1 to 5 but keeps the user id: the account is added to
        // the guest, and no new user replaces it.
        Assert.Equal((5, guest), (Client.GetCurLoginChannel(), Client.GetCurUuid()));
        Assert.Equal(bound.Token, Pref("qiro_facebookToken_204"));

        // Next start: the Facebook channel logs in with its stored account token.
        _bed.Server.Requests.Clear();
        Assert.Equal((true, bound.Token), AutoLogin());
        Assert.Equal(1, Count(AccessToken));
    }

    [Fact]
    public void ABindOfAnAccountThatBelongsToAnotherUserHandsItsTokenOverWithoutApplyingIt()
    {
        AutoLogin();
        // This outcome fails and still delivers a token, so the test checks that the client
        // neither stores it nor leaves the guest channel.
        _bed.Server.Accounts.Script(ThirdParty, AccountOutcome.Bind(2));
        _bed.Prompt.Accounts.Enqueue("lin@example.test");
        var answer = Await(() => Client.BindThirdAccount(5, OnResult, OnCancel));
        Assert.False(answer.Ok);
        Assert.NotEmpty(answer.Token);
        Assert.Equal(1, Client.GetCurLoginChannel());
        Assert.Equal("<none>", Pref("qiro_facebookToken_204"));

        // The other failing outcome brings no token, which lets a handler tell the two apart by
        // the empty string.
        _bed.Server.Accounts.Script(ThirdParty, AccountOutcome.Bind(4));
        _bed.Prompt.Accounts.Enqueue("lin@example.test");
        Assert.Equal((false, ""), Await(() => Client.BindThirdAccount(5, OnResult, OnCancel)));
    }

    [Fact]
    public void ACancelledSignInCallsTheCancelHandlerAndSendsNothing()
    {
        AutoLogin();
        _bed.Server.Requests.Clear();
        // One null for each of the two sign-ins below; a null account stands for a cancelled
        // prompt.
        _bed.Prompt.Accounts.Enqueue(null);
        _bed.Prompt.Accounts.Enqueue(null);
        Client.BindThirdAccount(5, OnResult, OnCancel);
        Client.ChangeAccount(4, OnResult, OnCancel);
        _bed.AwaitAnswer(() => _cancels == 2);
        Assert.Equal(0, Count(ThirdParty));
        Assert.True(_bed.Logged("取消了登录fb"));
        Assert.True(_bed.Logged("取消了登录google"));
    }

    /// <summary>
    /// The rows cover a missing, an empty and a non-string IdToken, text that isn't JSON, and JSON
    /// that isn't an object. All must end in the cancel handler, with no request sent.
    /// </summary>
    [Theory]
    [InlineData("{\"Email\":\"a@b\"}")]
    [InlineData("{\"IdToken\":\"\"}")]
    [InlineData("{\"IdToken\":42}")]
    [InlineData("not json")]
    [InlineData("[]")]
    public void AGoogleAnswerWithoutAnIdTokenIsAFailedSignIn(string message)
    {
        // The message is delivered without a sign-in having been started, so the handler that a
        // sign-in would have set is put in place by hand.
        LoginAssistant.Instance.cancelLoginCallBack = OnCancel;
        GoogleLoginScript.Instance.OnGoogleLoginMessage(message);
        Assert.Equal(1, _cancels);
        Assert.Equal(0, Count(ThirdParty));
    }

    [Fact]
    public void AGoogleChangeOfAccountSignsInWithAVerifiedIdToken()
    {
        AutoLogin();
        _bed.Prompt.Accounts.Enqueue("ada@example.test");
        var changed = Await(() => Client.ChangeAccount(4, OnResult, OnCancel));
        Assert.True(changed.Ok);
        Assert.Equal(4, Client.GetCurLoginChannel());
        Assert.Equal(changed.Token, Pref("qiro_googleToken_204"));
        // The flag has to be back to "false" once the change is done, since it is kept in
        // preferences and would outlast this login.
        Assert.Equal("false", Pref("isChangeAccount"));
        // A change of account reports the old account's logout (queued here: tracking is not started).
        Assert.True(_bed.Logged("埋点名称 ：SDK_ACCOUNT_LOGOUT"));
    }

    [Fact]
    public void GoogleSignInAnswersAtOnceWhereThePlatformHasNoSignInClass()
    {
        _bed.World.Platform = RuntimePlatform.IPhonePlayer;
        Client.BindThirdAccount(4, OnResult, OnCancel);
        // No frame runs between the call and this check, so the cancel must have happened before
        // BindThirdAccount returned.
        Assert.Equal(1, _cancels);
    }

    [Fact]
    public void TheGoogleOnIosChannelReadsItsTokenFromWhereItWasStored()
    {
        // A login comes first because it gives the client the app id that the stored keys end in.
        Client.GetLoginPresData("204", _bed.Url, OnResult, OnCancel);
        _bed.AwaitAnswer(() => _results.Count == 1);
        Client.SavePres(3, "account-token-3");
        Assert.Equal("account-token-3", Pref("qiro_googleIosToken_204"));
        Assert.Equal("account-token-3", Client.GetQiroChannelToken(3));
        // GetToken takes no channel, yet it returns the token just saved for channel 3 and not the
        // one of the guest who logged in above.
        Assert.Equal("account-token-3", Client.GetToken());
    }

    [Fact]
    public void LogoutReportsTheAnswerAndFailsWithinFiveSecondsWhenTheServiceIsSilent()
    {
        AutoLogin();
        var outcomes = new List<bool>();
        Client.Logout(outcomes.Add);
        _bed.AwaitAnswer(() => outcomes.Count == 1);
        Assert.True(outcomes[0]);

        // The server would answer after 30 seconds, so the client has to give up by itself; the
        // limit of 10 on RunUntil only stops the test from hanging.
        _bed.Host.FrameDuration = 0.1;
        _bed.Server.Faults.Set(LogoutPath, new FaultOptions { DelaySeconds = 30 });
        double started = _bed.World.Time.UnscaledTime;
        Client.Logout(outcomes.Add);
        Assert.True(_bed.RunUntil(() => outcomes.Count == 2, 10));
        Assert.False(outcomes[1]);
        // Measured on the unscaled clock in steps of 0.1, the window of 4.5 to 5.5 leaves about
        // five frames on either side of the five-second timeout.
        Assert.InRange(_bed.World.Time.UnscaledTime - started, 4.5, 5.5);
        Assert.Equal(1, Client.GetCurLoginChannel());
    }

    [Fact]
    public void NoAccountOrSignInTokenIsEverLogged()
    {
        var guest = AutoLogin();
        _bed.Prompt.Accounts.Enqueue("lin@example.test");
        var fb = Await(() => Client.BindThirdAccount(5, OnResult, OnCancel));
        // Reports are sent in the background, so the bed runs on until they have arrived and can
        // be searched too.
        _bed.Settle();
        // This is the sign-in token from Facebook, a different value from the account token under
        // qiro_facebookToken_204.
        string fbToken = Pref("facebookToken_204");
        Assert.NotEqual("<none>", fbToken);
        foreach (var secret in new[] { guest.Token, fb.Token, fbToken })
        {
            Assert.DoesNotContain(_bed.AllLogText, t => t.Contains(secret));
            Assert.DoesNotContain(_bed.Server.Tracking.Reports, r => r.Body.Contains(secret));
        }
    }
}
