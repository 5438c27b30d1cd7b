/*
 * Tests the bridge between scripts and platform SDK on a bare HeadlessHost: start-up, messages in
 * both directions, logout, device queries and the region lookup. Each test fills _config before
 * the configuration is read, starts the bridge with Ready or with Init, and runs its routines on a
 * component under the SDK root. Run steps frames only, while RunWithNetwork also gives sockets
 * real time, which the lookups against a local port need. The platform object, restart handler and
 * configuration loader are reached through static members, so Dispose clears them after each test.
 */
using System.Collections;
using System.Net;
using System.Text;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.platform;

public sealed class SdkManagerTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly HeadlessHost _host;
    private readonly Dictionary<string, string> _config = new();
    private readonly SceneObject _sdkRoot;

    public SdkManagerTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { Platform = RuntimePlatform.Android });
        FWConfigInfo.Reset();
        // Reads _config when the loader is called, not here, so a test can still add keys until
        // the configuration is loaded.
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = _config.Select(kv => new FWData { key = kv.Key, value = kv.Value }).ToList() };
        _sdkRoot = new SceneObject("SDKRoot");
        _sdkRoot.MarkPersistent();
    }

    public void Dispose()
    {
        // Also runs after tests that installed no platform SDK. The host is disposed last, after
        // the references into its world are dropped.
        DesktopPlatformSdk.Uninstall();
        SdkManager.sbAndroid = null;
        AppLifecycle.RestartHandler = null;
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// Returns false when the routine is still running after maxFrames, so callers assert the
    /// result; otherwise a routine that hangs would go unnoticed.
    /// </summary>
    private bool Run(IEnumerator routine, int maxFrames = 1000)
    {
        var handle = _sdkRoot.AddComponent<Holder>().StartRoutine(routine);
        return _host.RunUntil(() => !handle.IsRunning, maxFrames);
    }

    // Routines that wait on a real socket: frames are stepped until the answer is in, within a real-time bound.
    private bool RunWithNetwork(IEnumerator routine)
    {
        var handle = _sdkRoot.AddComponent<Holder>().StartRoutine(routine);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (handle.IsRunning && DateTime.UtcNow < deadline)
        {
            _host.Step();
            // Gives the socket's threads a moment between frames; it is skipped once the routine
            // has ended.
            if (handle.IsRunning) Thread.Sleep(1);
        }
        return !handle.IsRunning;
    }

    private sealed class Holder : Component { }

    private SdkManager Ready()
    {
        // Keeps a platform object the test has already installed, so that the test's own reference
        // sees the calls.
        if (PlayerActivity.sdkMgr == null) DesktopPlatformSdk.Install(_host.World);
        _config["LoadSDK"] = "1";
        var sdk = SdkManager.Instance;
        Assert.True(Run(sdk.Init(_sdkRoot)));
        Assert.True(sdk.isInitFinish);
        return sdk;
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void InitObtainsThePlatformObjectOnlyWhenTheBuildLoadsTheSdk(string loadSdk, bool ready)
    {
        // Installed in all three cases, so only the LoadSDK value decides whether the bridge takes
        // it. Init still completes and attaches the bridge to the root when it does not.
        var platform = DesktopPlatformSdk.Install(_host.World);
        _config["LoadSDK"] = loadSdk;
        var sdk = SdkManager.Instance;
        Assert.True(Run(sdk.Init(_sdkRoot)));
        Assert.Equal(ready, sdk.isInitFinish);
        Assert.Equal(ready, sdk.IsSDK());
        Assert.Same(_sdkRoot, sdk.SceneObject.Parent);
        Assert.True(_host.Capture.Contains("[FW.SdkManager] Init", LogLevel.Info));
        Assert.Equal(ready ? platform : null, SdkManager.sbAndroid);
    }

    [Fact]
    public void WithoutAPlatformObjectTheBridgeGivesUpAfterFiveAttemptsOneSecondApart()
    {
        var sdk = SdkManager.Instance;
        // A marker, so that a handler called with null can be told from one that was never called.
        object? result = "not called";
        double startedAt = _host.World.Time.GameTime;
        double endedAt = 0;
        Assert.True(Run(sdk.InitializeSDK(r => { result = r; endedAt = _host.World.Time.GameTime; })));
        Assert.Null(result);
        Assert.False(sdk.isInitFinish);
        // Five waits of one second come to about 5 seconds of game time; the range leaves room for
        // whole frames.
        Assert.InRange(endedAt - startedAt, 4.9, 5.2);
        Assert.True(_host.Capture.Contains("SDK initialization failed. Retry count: 5"));
        Assert.False(_host.Capture.Contains("Retry count: 6"));
    }

    [Fact]
    public void MessagesAreQueuedForThePlatformAndItsAnswersReachTheHandlers()
    {
        var platform = DesktopPlatformSdk.Install(_host.World);
        var sdk = Ready();
        var payAnswers = new List<string>();
        sdk.ZhiFuEvent("first", r => payAnswers.Add("old:" + r));
        sdk.ZhiFuEvent("gem_pack", r => payAnswers.Add((string)r));
        // Queued for the platform's thread: nothing has been called yet.
        Assert.Empty(platform.Calls);
        // The calls are made and answered in stepped frames, which is why the list was still empty
        // above.
        _host.RunFrames(3);
        Assert.Equal(new[] { ("play", "first"), ("play", "gem_pack") }, platform.Calls);
        // One answer for each play call.
        Assert.Equal(2, payAnswers.Count);
        Assert.All(payAnswers, a => Assert.Contains("doPay", a));

        sdk.UpdateGameRoleInfo("");
        sdk.UpdateGameRoleInfo("{\"lv\":3}");
        _host.RunFrames(2);
        Assert.Equal(("gameEvent", "{\"lv\":3}"), platform.Calls.Last());
    }

    [Fact]
    public void OnDesktopNothingIsSent()
    {
        var platform = DesktopPlatformSdk.Install(_host.World);
        var sdk = Ready();
        // Switched only after the bridge is ready, so it is the platform check that stops the
        // message and not a missing start.
        _host.World.Platform = RuntimePlatform.Desktop;
        sdk.ExitGame();
        _host.RunFrames(2);
        Assert.Empty(platform.Calls);
    }

    [Fact]
    public void IncomingTextGoesToTheFirstMatchingHandlerOnly()
    {
        var sdk = Ready();
        var got = new List<string>();
        sdk.RegisterCallback("doLogin", r => got.Add("login"));
        sdk.RegisterCallback("doPay", r => got.Add("pay"));
        sdk.RegisterCallback("doGameUserInfo", r => got.Add("info"));
        // This text names two handlers, but only login may run. Of the five messages, the empty
        // one and the one with an unknown name reach nobody, which leaves login, pay and info.
        sdk.OnMsgFromSDKProxy("{\"doLogin\":1,\"doPay\":2}");
        sdk.OnMsgFromSDKProxy("{\"doPay\":2}");
        sdk.OnMsgFromSDKProxy("");
        sdk.OnMsgFromSDKProxy("{\"other\":1}");
        sdk.OnMsgFromSDKProxy("{\"doGameUserInfo\":{}}");
        Assert.Equal(new[] { "login", "pay", "info" }, got);

        sdk.OnMsgFromSDKProxy("{\"onNewPushToken\":\"abc\"}");
        // FcmToken keeps the whole message, not just the "abc" inside it.
        Assert.Equal("{\"onNewPushToken\":\"abc\"}", sdk.FcmToken);
    }

    [Fact]
    public void LogoutWithoutAHandlerRestartsButNotAfterGameUserInfo()
    {
        var sdk = Ready();
        var restarts = new List<bool>();
        AppLifecycle.RestartHandler = restarts.Add;
        // No doLogout handler is registered, so the bridge falls back to restarting the
        // application, passing true.
        sdk.OnMsgFromSDKProxy("{\"doLogout\":\"youke\"}");
        Assert.Equal(new[] { true }, restarts);

        // After this call the same logout message must not restart again: the list keeps its
        // single entry.
        sdk.GameUserInfo(null);
        sdk.OnMsgFromSDKProxy("{\"doLogout\":\"youke\"}");
        Assert.Single(restarts);
    }

    [Fact]
    public void OperationsThatNeedTheBridgeDoNothingBeforeItIsReady()
    {
        var platform = DesktopPlatformSdk.Install(_host.World);
        // The bridge gets attached but not ready, although a platform object is there to be
        // called.
        _config["LoadSDK"] = "0";
        var sdk = SdkManager.Instance;
        Assert.True(Run(sdk.Init(_sdkRoot)));
        sdk.SwitchLogin(_ => { });
        sdk.ZhiFuEvent("x", _ => { });
        sdk.GameUserInfo(null);
        sdk.GameAppsflyer("evt", new Dictionary<string, object?> { ["a"] = 1 });
        _host.RunFrames(2);
        Assert.Empty(platform.Calls);
        // The purchase above must not even have stored its handler, or a later message could reach
        // it.
        Assert.False(sdk.HasCallback("doPay"));
        // An unready bridge answers with this fixed language.
        Assert.Equal("zh-cn", sdk.GetDeviceLanguage());

        // The platform's own callback can make the bridge ready as well, without another Init.
        sdk.OnInitCallback("ok");
        Assert.True(sdk.isInitFinish);
    }

    [Fact]
    public void FreeClearsTheTableAndDetaches()
    {
        var sdk = Ready();
        sdk.RegisterCallback("doPay", _ => { });
        // Free undoes the start completely: the ready flag, the handler table, the static platform
        // object and the place under the SDK root.
        sdk.Free();
        Assert.False(sdk.isInitFinish);
        Assert.False(sdk.HasCallback("doPay"));
        Assert.Null(SdkManager.sbAndroid);
        Assert.Null(sdk.SceneObject.Parent);
    }

    [Theory]
    [InlineData("English", "en-us")]
    [InlineData("Spanish", "zh-cn")]
    [InlineData("Chinese", "en-us")]
    public void DeviceLanguageOfAReadyBridge(string systemLanguage, string expected)
    {
        DesktopPlatformSdk.Install(_host.World);
        var sdk = Ready();
        // Changed after the start, so the language has to be read at the call and not remembered
        // from Init.
        _host.World.Device.SystemLanguage = systemLanguage;
        Assert.Equal(expected, sdk.GetDeviceLanguage());
    }

    /// <summary>
    /// The test is y / x &gt;= 13 / 6. For 1080 by 2340 both 2340 * 6 and 1080 * 13 are 14040, so
    /// the exact ratio counts; 2280 * 6 is 13680 and falls short. The sides are not swapped, so
    /// 2340 by 1080 is no notch screen.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 2280, false)]
    [InlineData(2340, 1080, false)]
    public void NotchScreensAreAtLeastThirteenBySix(int x, int y, bool notch)
    {
        PlayerActivity.GetRealSize = () => (x, y);
        Assert.Equal(notch, SdkManager.Instance.IsNotchScreen());
    }

    [Fact]
    public void ACachedAsianRegionNeedsNoRequest()
    {
        _host.World.Preferences.SetString("SettingsArea", "{\"AreaType\":0,\"Country\":\"JP\",\"Continent\":\"AS\"}");
        var sdk = SdkManager.Instance;
        // Asked before the cached record is read, so this is the id without a region; it changes
        // once RequestAreaData has loaded the Asian record.
        Assert.Equal(68101, sdk.GetRegionId());
        Assert.True(Run(sdk.RequestAreaData()));
        Assert.Equal("JP", sdk.GetAreaData().Country);
        Assert.Equal(68102, sdk.GetRegionId());
        // This text is logged when a lookup goes out, so its absence shows that the cache was
        // enough.
        Assert.False(_host.Capture.Contains("url == >"));
    }

    /// <summary>
    /// A good answer is taken over; an error status and a body that is not JSON both end in the
    /// default region (1, "US", "NA").
    /// </summary>
    [Theory]
    [InlineData(200, "{\"geoplugin_status\":200,\"geoplugin_countryCode\":\"DE\",\"geoplugin_continentCode\":\"EU\",\"geoplugin_inEU\":1}", 0, "DE", "EU")]
    [InlineData(500, "oops", 1, "US", "NA")]
    [InlineData(200, "not json", 1, "US", "NA")]
    public void TheRegionComesFromTheGeolocationServiceOrTheDefault(int status, string body, int areaType, string country, string continent)
    {
        using var server = new OneShotServer(status, body);
        // The server picks its port when it is built, so it must exist before its address is put
        // into the configuration and loaded.
        _config[SdkManager.IpInfoUrlKey] = server.BaseUrl;
        FWConfigInfo.LoadFWConfig();
        // A cached record that cannot be parsed must be passed over and lead to a request, not to
        // an exception.
        _host.World.Preferences.SetString("SettingsArea", "{broken");
        var sdk = SdkManager.Instance;
        Assert.NotEqual("", sdk.GetipAddress());
        Assert.True(RunWithNetwork(sdk.RequestAreaData()));
        Assert.Equal((areaType, country, continent), (sdk.areaData.AreaType, sdk.areaData.Country, sdk.areaData.Continent));
        // The address is sent inside double quotes, which appear as %22 at both ends of the value.
        Assert.StartsWith("/json.gp?ip=%22", server.RequestedPath);
        Assert.EndsWith("%22", server.RequestedPath);
    }

    [Fact]
    public void AReleaseBuildRefusesAnHttpGeolocationServiceAndUsesTheDefaultRegion()
    {
        _config["Build"] = "release";
        _config[SdkManager.IpInfoUrlKey] = "http://geo.example.invalid";
        FWConfigInfo.LoadFWConfig();
        var sdk = SdkManager.Instance;
        // Frames alone are enough, because the address is refused before a request is made, as the
        // missing "url == >" line confirms.
        Assert.True(Run(sdk.RequestAreaData()));
        Assert.Equal((1, "US", "NA"), (sdk.areaData.AreaType, sdk.areaData.Country, sdk.areaData.Continent));
        Assert.True(_host.Capture.Contains("[FW.SdkManager] geolocation URL refused: service URLs must be https outside development builds: http://geo.example.invalid/json.gp", LogLevel.Error));
        Assert.False(_host.Capture.Contains("url == >"));
    }

    // The loader looks the region up before it reads the configuration, so the host names the service for that
    // lookup; a loaded configuration's own address wins, as the host's may be only its guess.
    [Theory]
    [InlineData(false, null, "host")]
    [InlineData(true, "configured", "configured")]
    [InlineData(true, "", "host")]
    [InlineData(true, null, "host")]
    public void TheRegionIsLookedUpAtTheConfiguredServiceOnceLoadedElseAtTheHostsOne(bool loaded, string? configured, string used)
    {
        // Closed loopback ports: the lookup fails at once and takes the default region, the URL logged tells where it went.
        var urls = new Dictionary<string, string>
        {
            ["host"] = "http://127.0.0.1:" + Lantern.Testing.LoopbackServer.FreePort(),
            ["configured"] = "http://127.0.0.1:" + Lantern.Testing.LoopbackServer.FreePort() + "/geo",
        };
        // Null leaves the key out and "" stores it empty; both must fall back to the host's
        // address. The configured address has a path of its own, which has to survive in front of
        // /json.gp.
        if (configured != null) _config[SdkManager.IpInfoUrlKey] = configured.Length > 0 ? urls[configured] : "";
        if (loaded) FWConfigInfo.LoadFWConfig();
        SdkManager.GeolocationBaseUrl = urls["host"];
        var sdk = SdkManager.Instance;

        Assert.True(RunWithNetwork(sdk.RequestAreaData()));

        // The lookup's outcome is the same for both addresses, so only this log line tells them
        // apart. The second argument prints the whole log when the line is missing.
        Assert.True(_host.Capture.Contains("url == >" + urls[used] + "/json.gp?ip=\"", LogLevel.Warning), string.Join("\n", _host.Capture.Entries.Select(e => e.Message)));
        Assert.Equal((1, "US", "NA"), (sdk.areaData.AreaType, sdk.areaData.Country, sdk.areaData.Continent));
        Assert.False(_host.Capture.Contains("no geolocation service is configured"));
    }

    [Fact]
    public void WithoutAGeolocationServiceTheDefaultRegionIsUsed()
    {
        var sdk = SdkManager.Instance;
        // Neither the configuration nor the host names a service here, so the routine ends with a
        // warning and the default region.
        Assert.True(Run(sdk.RequestAreaData()));
        Assert.Equal((1, "US", "NA"), (sdk.areaData.AreaType, sdk.areaData.Country, sdk.areaData.Continent));
        Assert.True(_host.Capture.Contains("[FW.SdkManager] no geolocation service is configured", LogLevel.Warning));
    }

    /// <summary>
    /// Answers one request with a fixed status and body and remembers the path that was asked for.
    /// </summary>
    private sealed class OneShotServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _loop;

        public OneShotServer(int status, string body)
        {
            int port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}";
            _listener.Prefixes.Add(BaseUrl + "/");
            _listener.Start();
            // Runs in the background so that the constructor returns and the test can step frames
            // while the request comes in.
            _loop = Task.Run(async () =>
            {
                var ctx = await _listener.GetContextAsync();
                // RawUrl is the undecoded path with its query, and it is stored before the
                // response is closed, so it is set by the time the caller has its answer.
                RequestedPath = ctx.Request.RawUrl;
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(body);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            });
        }

        public string BaseUrl { get; }
        public string? RequestedPath { get; private set; }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }

        private static int FreePort()
        {
            // Port 0 lets the system choose a free port. It is released again at once, because
            // HttpListener needs a definite number in its prefix.
            var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }
    }
}
