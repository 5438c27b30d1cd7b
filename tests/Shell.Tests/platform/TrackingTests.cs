using System.Text.Json;
using Lantern.DevServer;
using Lantern.Testing;
using QiroSDK;

namespace Lantern.Shell.Tests.platform;

public sealed class TrackingTests : IDisposable
{
    private readonly PlatformBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private QIROSowTheSeeds Started()
    {
        var seeds = QIROSowTheSeeds.Instance;
        seeds.Init(_bed.Url, "1.0.0", "0", "204", 123456, null);
        return seeds;
    }

    /// <summary>Started, with the start's own reports (the Facebook SDK's activation and the account client's launch) received.</summary>
    private QIROSowTheSeeds StartedAndQuiet()
    {
        var seeds = Started();
        // Until the client has the answers too: a late one would otherwise time out and be sent again mid-test.
        _bed.AwaitAnswer(() => Answered("SDK_ACTIVATE") && Answered("SDK_LAUNCH"));
        Assert.Contains("SDK_ACTIVATE", _bed.Server.Tracking.EventNames);
        Assert.Contains("SDK_LAUNCH", _bed.Server.Tracking.EventNames);
        _bed.Settle();
        return seeds;
    }

    private bool Answered(string eventName) => _bed.AllLogText.Any(t => t.StartsWith("埋点成功，enentName : " + eventName + " "));

    private int Failures() => _bed.AllLogText.Count(t => t.StartsWith("提交失败 ： "));

    private List<JsonElement> Records() => _bed.Server.Tracking.Reports
        .SelectMany(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("data").EnumerateArray().Select(e => e.Clone()))
        .ToList();

    private static JsonElement Extras(JsonElement record) => JsonDocument.Parse(record.GetProperty("extras").GetString()!).RootElement;

    [Fact]
    public void EventsBeforeInitAreQueuedByNameAndPostedAfterItWithTheirFirstPageAndNoData()
    {
        var seeds = QIROSowTheSeeds.Instance;
        seeds.OnSowTheSeeds("EARLY", "PAGE_A", new Dictionary<string, object?> { ["lost"] = 1 });
        seeds.OnSowTheSeeds("EARLY", "PAGE_B", null);
        Assert.True(_bed.Logged("埋点名称 ：EARLY ** 在Init未完成时无法上报，稍后由sdk Init后自动上报"));
        Started();
        _bed.AwaitAnswer(() => _bed.Server.Tracking.EventNames.Contains("EARLY"));
        _bed.Settle();
        var early = Assert.Single(Records(), r => r.GetProperty("event").GetString() == "EARLY");
        Assert.Equal("PAGE_A", early.GetProperty("page_id").GetString());
        Assert.False(Extras(early).TryGetProperty("lost", out _));
    }

    [Fact]
    public void RecordsCarryTheirMembersInOrderNumberedFromOneAndTheCallersMapGetsTheExtras()
    {
        var seeds = Started();
        var data = new Dictionary<string, object?> { ["stage"] = 3 };
        seeds.OnSowTheSeeds("STAGE_CLEAR", "GAME", data);
        seeds.Launch();
        // Every report of the run answered, the start's own too: they go out on connections of their own, so the
        // service may have any of them before the others.
        string[] run = { "STAGE_CLEAR", "LAUNCH", "SDK_LAUNCH", "SDK_ACTIVATE" };
        _bed.AwaitAnswer(() => run.All(Answered));
        Assert.Equal("Android", data["os"]);
        Assert.IsType<int>(data["is_sandbox"]);
        Assert.Equal("204", seeds.GetAppId());
        var stage = Records().Single(r => r.GetProperty("event").GetString() == "STAGE_CLEAR");
        Assert.Equal(new[] { "event", "app_id", "data_ver", "ts", "session_id", "u_id", "loop_id", "page_id", "device_id", "properties", "extras" },
            stage.EnumerateObject().Select(m => m.Name));
        Assert.Equal("204", stage.GetProperty("app_id").GetString());
        Assert.Equal(32, stage.GetProperty("session_id").GetString()!.Length);
        Assert.Equal(QIROSowTheSeeds.DeviceHash(_bed.World.Device), stage.GetProperty("device_id").GetString());
        var props = JsonDocument.Parse(stage.GetProperty("properties").GetString()!).RootElement;
        Assert.Equal(new[] { "device_type", "device_lang", "os", "os_ver", "sdk_ver", "app_ver", "app_install_ts", "time_zone", "level", "vip_level", "lang", "uid_create_ts" },
            props.EnumerateObject().Select(m => m.Name));
        Assert.Equal(3, Extras(stage).GetProperty("stage").GetInt32());
        // Numbers are taken as records are built: every record of this run has its own, from 1 on.
        Assert.Equal(run.Order(), Records().Select(r => r.GetProperty("event").GetString()!).Order());
        var loops = Records().Select(r => r.GetProperty("loop_id").GetInt64()).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, loops.Length).Select(i => (long)i), loops);
    }

    [Fact]
    public void AReportThatTimesOutIsSentAgainUpToThreeTimesAsNewRecords()
    {
        var seeds = StartedAndQuiet();
        _bed.Server.Tracking.Clear();
        _bed.Host.FrameDuration = 0.1;
        int holds = _bed.Server.Tracking.HoldsTaken, failures = Failures();
        // The clock runs only while a held report waits for its time-out, so an answered attempt gets all the real
        // time it needs and a held one times out after the same game time however slow the machine is.
        bool HeldReportWaiting() => _bed.Server.Tracking.HoldsTaken - holds > Failures() - failures;
        _bed.Server.Tracking.TimeOutNext(2);
        seeds.OnSowTheSeeds("SLOW", "P", null);
        Assert.True(_bed.RunUntil(() => Answered("SLOW"), 30, HeldReportWaiting));
        Assert.Equal(2, _bed.AllLogText.Count(t => t.StartsWith("提交失败 ： ") && t.Contains("timeout")));
        Assert.Single(_bed.Server.Tracking.EventNames, "SLOW");
        Assert.Equal(2, _bed.Server.Tracking.HoldsTaken - holds);

        // A service that never answers: the first try and three retries, then the event is dropped.
        _bed.Server.Tracking.TimeOutNext(10);
        seeds.OnSowTheSeeds("NEVER", "P", null);
        // Once the four attempts have failed the clock runs freely: a fifth would be held and fail too.
        Assert.False(_bed.RunUntil(() => _bed.Server.Tracking.EventNames.Contains("NEVER"), 30,
            () => HeldReportWaiting() || Failures() - failures >= 2 + 4));
        Assert.Equal(2 + 4, Failures() - failures);
        Assert.Equal(2 + 4, _bed.Server.Tracking.HoldsTaken - holds);
    }

    [Fact]
    public void AServerErrorIsLoggedAndNotRetried()
    {
        var seeds = StartedAndQuiet();
        _bed.Server.Requests.Clear();
        _bed.Server.Faults.Set("/TrackingService/TrackInfo", new FaultOptions { FailTimes = 5 });
        seeds.OnSowTheSeeds("BROKEN", "P", null);
        _bed.AwaitAnswer(() => _bed.AllLogText.Any(t => t.StartsWith("提交失败 ： ") && t.Contains("500")));
        _bed.Settle(3);
        Assert.Equal(1, _bed.Server.Requests.CountFor("/TrackingService/TrackInfo"));
        Assert.DoesNotContain("BROKEN", _bed.Server.Tracking.EventNames);
    }

    [Fact]
    public void ABatchIsOneBodyOfRecordsInListOrder()
    {
        var seeds = StartedAndQuiet();
        _bed.Server.Tracking.Clear();
        seeds.OnMultSowTheSeeds(new[] { "A", "B" }, new[] { "PA", "PB" },
            new Dictionary<string, Dictionary<string, object?>?> { ["B"] = new() { ["n"] = 2 } });
        _bed.AwaitAnswer(() => _bed.Server.Tracking.Reports.Count == 1);
        var report = Assert.Single(_bed.Server.Tracking.Reports);
        Assert.Equal(new[] { "A", "B" }, report.Events);
        Assert.StartsWith("{\"data\":[{\"event\":\"A\"", report.Body);
        Assert.Equal(2, Extras(JsonDocument.Parse(report.Body).RootElement.GetProperty("data")[1]).GetProperty("n").GetInt32());
    }

    [Fact]
    public async Task ABurstOfReportsOpensAtMostTwentyConnectionsToTheService()
    {
        await using var service = await HoldingServer.StartAsync("{\"code\":0,\"msg\":\"success\"}");
        // The reports are sent from the world's main thread, whichever thread the test goes on with.
        Lantern.Engine.Core.World.Current = _bed.World;
        _bed.World.BindToCurrentThread();
        var seeds = QIROSowTheSeeds.Instance;
        // The start's own reports join the burst.
        seeds.Init(service.BaseUrl.TrimEnd('/'), "1.0.0", "0", "204", 123456, null);
        for (int i = 0; i < 25; i++) seeds.OnSowTheSeeds("BURST_" + i, "P", null);

        Assert.True(service.WaitUntilHeld(20, TimeSpan.FromSeconds(30)), "only " + service.Held + " reports arrived");
        // Room for the other five to slip through if nothing held them back.
        _bed.Settle(0.3);
        Assert.Equal(20, service.Connections.Open);
        Assert.True(service.Held <= 20, service.Held + " reports arrived at once");

        service.Release();
        // Every answer in, the start's two reports too: they may be answered after the last of the burst.
        _bed.AwaitAnswer(() => Enumerable.Range(0, 25).All(i => Answered("BURST_" + i)) && Answered("SDK_ACTIVATE") && Answered("SDK_LAUNCH"));
        Assert.Equal(27, service.Held);
        Assert.Equal(_bed.AllLogText.Count(t => t.StartsWith("埋点成功，enentName : ")), service.Held);
        Assert.Equal(20, service.Connections.Peak);
        Assert.Equal(20, service.Connections.Accepted);
        Assert.Equal(0, Failures());
    }

    [Fact]
    public void NoTokenReachesTheLogOrTheTrackingService()
    {
        var seeds = Started();
        seeds.SetToken("secret-account-token");
        seeds.OnSowTheSeeds("SDK_LOGIN", "SDK_LOGIN", new Dictionary<string, object?> { ["qiroToken"] = "secret-account-token", ["uuid"] = "u1" });
        _bed.AwaitAnswer(() => _bed.Server.Tracking.EventNames.Contains("SDK_LOGIN"));
        var line = Assert.Single(_bed.AllLogText, t => t.StartsWith("埋点信息 ：") && t.Contains("SDK_LOGIN"));
        Assert.DoesNotContain("secret-account-token", line);
        Assert.DoesNotContain("user_agent", line);
        Assert.DoesNotContain("qiroToken", line);
        Assert.DoesNotContain(_bed.AllLogText, t => t.Contains("secret-account-token"));
        var record = Records().Single(r => r.GetProperty("event").GetString() == "SDK_LOGIN");
        Assert.Equal("", Extras(record).GetProperty("user_agent").GetString());
    }

    [Theory]
    [InlineData(5.5, "UTC+5")]
    [InlineData(-3, "UTC-3")]
    [InlineData(-3.5, "UTC-3")]
    [InlineData(0, "UTC")]
    [InlineData(8, "UTC+8")]
    public void TimeZonesAreWholeHours(double hours, string expected) =>
        Assert.Equal(expected, QIROSowTheSeeds.FormatTimeZone(TimeSpan.FromHours(hours)));

    [Theory]
    [InlineData("SM-G960F", "samsung")]
    [InlineData("MIX 3", "xiaomi")]
    [InlineData("Redmi Note 8", "xiaomi")]
    [InlineData("iPhone14,2", "apple")]
    [InlineData("Pixel 7", "google")]
    [InlineData("ONEPLUS A6003", "htc")]
    [InlineData("OPR-AN00", "oppo")]
    [InlineData("sm-lower", "unknown")]
    [InlineData("", "unknown")]
    public void ManufacturersComeFromTheModelsPrefix(string model, string maker) =>
        Assert.Equal(maker, QIROSowTheSeeds.ManufacturerOf(model));

    [Theory]
    [InlineData(null, "DEFAULT")]
    [InlineData("", "")]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", "38400000-8cf0-11bd-b23e-10b96e40000d")]
    public void TheAdvertisingIdIsReportedAsThePlatformGivesIt(string? platformId, string reported)
    {
        PlatformServices.AdvertisingId = () => platformId;
        var seeds = Started();
        Assert.Equal(reported, seeds.mAdId);
        Assert.NotEqual(seeds.mDeviceId, seeds.mAdId);
    }
}
