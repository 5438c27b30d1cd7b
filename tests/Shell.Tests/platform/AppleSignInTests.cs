/*
 * Drives the Apple sign-in of LoginAssistant and AppleSignInManager on a PlatformBed that reports
 * itself as an iPhone. A test queues the answer of the sign-in prompt, starts a login through
 * Change, and Await runs the bed until a result or a cancel arrives. The identity token, nonce and
 * user id are kept in the bed's preferences, so a second Change in the same test meets what the
 * first one stored. The JSON messages of the sign-in manager are collected in _messages beside the
 * login results.
 */
using System.Text.Json;
using Lantern.Engine.Core;
using QiroSDK;

namespace Lantern.Shell.Tests.platform;

public sealed class AppleSignInTests : IDisposable
{
    private readonly PlatformBed _bed = new(RuntimePlatform.IPhonePlayer);
    private readonly List<(bool Ok, string Token)> _results = new();
    private readonly List<string> _messages = new();
    private int _cancels;

    public AppleSignInTests()
    {
        AppleSignInManager.Initialize(null);
        AppleSignInManager.onMsgFromIosProxy += _messages.Add;
        // These tests log in without GetLoginPresData, so the service address and the app id are
        // set by hand. The app id returns as the suffix of stored keys such as qiro_iosToken_204.
        LoginAssistant.Instance.url = _bed.Url;
        _bed.World.Preferences.SetString("qiroAppId", "204");
    }

    public void Dispose() => _bed.Dispose();

    private LoginAssistant Client => LoginAssistant.Instance;

    private string Pref(string key) => _bed.World.Preferences.GetString(key, "<none>");

    /// <summary>
    /// Only a result added after the start ends the wait, so earlier results may stay in the list.
    /// Cancels are compared with zero instead, so a test must not have had a cancel before it calls
    /// this.
    /// </summary>
    private (bool Ok, string Token) Await(Action start)
    {
        int before = _results.Count;
        start();
        _bed.AwaitAnswer(() => _results.Count > before || _cancels > 0, because: "no answer");
        return _results.Count > before ? _results[^1] : (false, "cancelled");
    }

    private (bool Ok, string Token) Change() => Await(() => Client.ChangeAccount(2, (ok, t) => _results.Add((ok, t)), () => _cancels++));

    [Fact]
    public void ANewSignInSendsTheWholeIdentityTokenAndItsNonceAndTheServiceAcceptsIt()
    {
        _bed.Prompt.Accounts.Enqueue("ada");
        var (ok, token) = Change();
        Assert.True(ok);
        Assert.Equal(2, Client.GetCurLoginChannel());
        Assert.Equal(token, Pref("qiro_iosToken_204"));
        Assert.Equal("ada", Pref("AppleUserId"));
        string identity = Pref("AppleToken");
        Assert.True(identity.Length > 45);
        // The preferences hold the plain nonce while the token carries its SHA-256 hex, so the
        // server can accept the pair only if both come from the same sign-in.
        Assert.Equal("ada", _bed.Server.SignIn.Verify(identity, "apple", Pref("AppleNonce"), out _));
        var message = JsonDocument.Parse(Assert.Single(_messages)).RootElement;
        Assert.Equal(new[] { "code", "userId", "doLogin" }, message.EnumerateObject().Select(m => m.Name));
        Assert.DoesNotContain(_bed.AllLogText, t => t.Contains(identity) || t.Contains(token));

        // The account token of the Apple channel is read back where it was stored.
        _results.Clear();
        var again = Await(() => Client.LoginByChannel(2, (o, t) => _results.Add((o, t)), false, null));
        Assert.Equal((true, token), again);
    }

    [Fact]
    public void AStoredUserWithAValidTokenIsConfirmedWithoutAskingAgain()
    {
        _bed.Prompt.Accounts.Enqueue("ada");
        Change();
        Assert.True(Change().Ok);
        // The second Change had no account queued, and the prompt was asked once in all, so the
        // stored user and token were enough.
        Assert.Single(_bed.Prompt.Asked);
    }

    [Fact]
    public void AnExpiredStoredTokenIsNotSentAgainButLeadsToANewSignIn()
    {
        _bed.Prompt.Accounts.Enqueue("ada");
        Change();
        string nonce = Pref("AppleNonce");
        // Same user and same nonce hash, but a lifetime that ended 60 seconds ago: expiry is the
        // only reason left for turning this token down.
        _bed.World.Preferences.SetString("AppleToken", _bed.Server.SignIn.Issue("apple", "ada", AppleSignInManager.Sha256Hex(nonce), lifetimeSeconds: -60));
        _bed.Prompt.Accounts.Enqueue("ada");
        Assert.True(Change().Ok);
        Assert.Equal(2, _bed.Prompt.Asked.Count);
        Assert.False(AppleSignInManager.IsExpired(Pref("AppleToken"), DateTimeOffset.UtcNow));
    }

    [Theory]
    [InlineData(AppleCredentialState.Revoked)]
    [InlineData(AppleCredentialState.Transferred)]
    [InlineData(AppleCredentialState.NotFound)]
    public void ACredentialThatIsNoLongerAuthorizedLeadsToANewSignIn(AppleCredentialState state)
    {
        _bed.Prompt.Accounts.Enqueue("ada");
        Change();
        _bed.Services.Apple.SetState("ada", state);
        // A different account answers the second prompt, so the stored AppleUserId shows whether a
        // new sign-in took place or the old user was kept.
        _bed.Prompt.Accounts.Enqueue("lin");
        Assert.True(Change().Ok);
        Assert.Equal("lin", Pref("AppleUserId"));
        Assert.DoesNotContain(_messages, m => m.Contains("\"code\":1"));
    }

    [Fact]
    public void AGivenUserIdIsCheckedFirstAndATwoMeansANewSignIn()
    {
        _bed.Prompt.Accounts.Enqueue("lin");
        // No credential is known for "abc", so the check fails, is logged as an error, and the
        // regular login takes the queued account.
        AppleSignInManager.SignInWithApple("abc");
        _bed.AwaitAnswer(() => _messages.Count == 1);
        Assert.True(_bed.Logged("Credential state is not authorized, performing regular login.", Lantern.Engine.Logging.LogLevel.Error));
        // Without the stored user, only the argument "2" can decide the path of the next call.
        _bed.World.Preferences.DeleteKey("AppleUserId");
        _bed.Prompt.Accounts.Enqueue("ada");
        AppleSignInManager.SignInWithApple("2");
        _bed.AwaitAnswer(() => _messages.Count == 2);
        Assert.Equal(2, _bed.Prompt.Asked.Count);
    }

    [Fact]
    public void ACancelledSignInIsAFailureMessageAndTheLoginIsCancelled()
    {
        _bed.Prompt.Accounts.Enqueue(null);
        Change();
        Assert.Equal(1, _cancels);
        var message = JsonDocument.Parse(Assert.Single(_messages)).RootElement;
        Assert.Equal((1, "ios"), (message.GetProperty("code").GetInt32(), message.GetProperty("doLogin").GetString()));
        Assert.Contains(_bed.AllLogText, t => t.StartsWith("Sign In with Apple failed: "));
        // The cancel has to stop the login on the device, before anything is sent to the service.
        Assert.Equal(0, _bed.Server.Requests.CountFor("/GameAccountService/Login/ThirdParty"));
    }

    /// <summary>
    /// IsExpired answers true for text it can't read instead of throwing. The rows include too few
    /// parts and a middle part that isn't base64, and a token counted as expired leads to a new
    /// sign-in instead of being sent.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("a.b")]
    [InlineData("a.!!!.c")]
    [InlineData("a.e30.c")]
    public void UnreadableTokensCountAsExpired(string token) => Assert.True(AppleSignInManager.IsExpired(token, DateTimeOffset.UtcNow));
}
