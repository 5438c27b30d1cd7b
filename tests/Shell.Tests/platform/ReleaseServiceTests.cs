/*
 * Checks that a release configuration makes LoginAssistant and QIROSowTheSeeds refuse plain http
 * addresses, with loopback as the exception. The constructor loads a configuration with Build set
 * to "release" before any client is used. Login turns the login callbacks into one awaited result,
 * and the tracking test counts log lines instead, since that client gives no answer to wait for.
 */
using FW;
using Lantern.Engine.Logging;
using QiroSDK;

namespace Lantern.Shell.Tests.platform;

/// <summary>The account and tracking clients of a release build refuse plain http services and keep loopback working.</summary>
public sealed class ReleaseServiceTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    /// <summary>
    /// Start of the refusal message; the refused address follows it directly.
    /// </summary>
    private const string HttpsRequired = "service URLs must be https outside development builds: ";

    private readonly PlatformBed _bed = new();
    private readonly List<(bool Ok, string Token)> _results = new();

    public ReleaseServiceTests()
    {
        FWConfigInfo.Reset();
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = [new FWData { key = "Build", value = "release" }] };
        // Loaded explicitly because no bridge start does it in these tests.
        FWConfigInfo.LoadFWConfig();
    }

    public void Dispose()
    {
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _bed.Dispose();
    }

    private (bool Ok, string Token) Login(string serviceUrl)
    {
        int before = _results.Count;
        // Both callbacks add a result, so a cancelled login ends the wait too instead of running
        // into its limit.
        LoginAssistant.Instance.GetLoginPresData("204", serviceUrl, (ok, token) => _results.Add((ok, token)), () => _results.Add((false, "cancelled")));
        _bed.AwaitAnswer(() => _results.Count > before);
        return _results[^1];
    }

    [Fact]
    public void AnHttpAccountServiceIsRefusedAndTheLoginFails()
    {
        Assert.Equal((false, ""), Login("http://account.example.invalid"));
        Assert.True(_bed.Logged("[LoginAssistant] account service URL refused: " + HttpsRequired
            + "http://account.example.invalid/GameAccountService/Login/ThirdParty", LogLevel.Error));
        // A refused login must not leave a stored token behind; the key ends in the app id passed
        // to Login.
        Assert.Equal("", _bed.World.Preferences.GetString("qiro_touristToken_204", ""));
    }

    [Fact]
    public void TheAccountServiceOnLoopbackStillWorksOverHttp()
    {
        // Makes sure that the success below really went over plain http.
        Assert.StartsWith("http://127.0.0.1:", _bed.Url);
        var (ok, token) = Login(_bed.Url);
        Assert.True(ok);
        Assert.NotEmpty(token);
    }

    [Fact]
    public void AnHttpTrackingServiceIsRefusedOnceAndNotRetried()
    {
        var seeds = QIROSowTheSeeds.Instance;
        seeds.Init("http://tracking.example.invalid", "1.0.0", "0", "204", 123456, null);
        seeds.OnSowTheSeeds("REFUSED", "P", null);
        _bed.Settle();
        string refused = "提交失败 ： " + HttpsRequired + "http://tracking.example.invalid/TrackingService/TrackInfo";
        // The start's own reports are refused alike; the event is neither retried nor sent.
        Assert.True(_bed.Logged(refused));
        // One refusal for each submission logged: a retry would add refusals and break the
        // balance.
        Assert.Equal(_bed.AllLogText.Count(t => t.StartsWith("埋点信息 ：")), _bed.AllLogText.Count(t => t == refused));
        Assert.DoesNotContain("REFUSED", _bed.Server.Tracking.EventNames);
    }
}
