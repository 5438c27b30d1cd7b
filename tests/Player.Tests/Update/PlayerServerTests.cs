using System.Text.Json;
using FW;
using Lantern.Content.Build;

namespace Lantern.Player.Tests.Update;

/// <summary>The services a player run talks to: the local development server with the demo's update, or the ones given.</summary>
public sealed class PlayerServerTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-player-server-" + Guid.NewGuid().ToString("N"));
    private readonly ConfigurationScope _config = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    private string Writable => Path.Combine(_root, "writable");

    private string ContentServer => Path.Combine(_root, "content-server");

    public void Dispose()
    {
        _config.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private PlayerServer? Start(params string[] args)
    {
        Assert.True(PlayerOptions.TryParse(args, out var options, out var error), error);
        // The packaged folder of the checkout's demo names its sources; the server folder follows the writable one.
        return PlayerServer.Start(options!, Path.Combine(DemoSources.Demo, "packaged"), Writable, _output, _error);
    }

    // Synchronous requests: the test stays on its own thread, where the shell state it set up lives.
    private static byte[] GetBytes(HttpClient client, string url)
    {
        using var response = client.Send(new HttpRequestMessage(HttpMethod.Get, url));
        response.EnsureSuccessStatusCode();
        using var body = new MemoryStream();
        response.Content.ReadAsStream().CopyTo(body);
        return body.ToArray();
    }

    private static string GetString(HttpClient client, string url) => System.Text.Encoding.UTF8.GetString(GetBytes(client, url));

    [Fact]
    public void DefaultRunServesTheDemoUpdateAsNewestAndPointsTheServiceUrlsAtIt()
    {
        using (var server = Start())
        {
            Assert.NotNull(server);
            Assert.Equal("", _error.ToString());
            var host = server!.Host!;
            var baseUrl = host.BaseUrl;
            Assert.StartsWith("http://127.0.0.1:", baseUrl);

            using var client = new HttpClient();
            var answer = JsonDocument.Parse(GetString(client, baseUrl + "center/loginUrl?pf=kopawind&gv=dev&platform=windows&v=1.0.0")).RootElement;
            Assert.Equal("1.1", answer.GetProperty("apkResVersion").GetString());
            var versionText = GetString(client, host.ContentUrl + "/windows/1.1/version_1.1.txt");
            Assert.Equal("1.1", versionText.Split('\n')[0]);

            // Every service base of this run is the local server, in the configuration as loaded and as looked up.
            Assert.Equal(baseUrl, FWConfigInfo.GetValue("RootUrl"));
            Assert.Equal(baseUrl, FWConfigInfo.GetValue("BetatUrl"));
            Assert.Equal(baseUrl.TrimEnd('/'), FWConfigInfo.GetValue(SdkManager.IpInfoUrlKey));
            Assert.Equal(baseUrl, SdkManager.GeolocationBaseUrl);

            // The update differs from the packaged build of the same sources in the overlay's bundles (and the manifest) only.
            var packaged = Path.Combine(_root, "packaged");
            new ContentBuilder(new BuildSettings { SourceRoot = DemoSources.Demo, OutputRoot = packaged, Target = "windows", ContentVersion = "1.0" }).Build();
            var changed = ResourceBase.Compare(versionText.Split('\n').ToList(), File.ReadAllLines(Path.Combine(packaged, "windows", "version.txt")).ToList(), Path.Combine(packaged, "windows"))
                .Select(e => e.Name).ToArray();
            Assert.Equal(new[] { "windows.pack", "game/configbytes.pack", "game/ui/game.pack", "game/ui/main.pack" }, changed);
            foreach (var entry in versionText.Split('\n').Skip(1).Where(l => l.Length > 0).Select(l => new ResourceInfo(l)))
                Assert.Equal(entry.Size, (int)new FileInfo(Path.Combine(ContentServer, "windows", "1.1", entry.FullName)).Length);
        }
        Assert.Null(SdkManager.GeolocationBaseUrl);

        // A second run finds the update published and newer than its sources: nothing is built again.
        var published = File.GetLastWriteTimeUtc(DemoUpdate.VersionFile(ContentServer, "windows"));
        using (var again = Start())
        {
            Assert.NotNull(again?.Host);
        }
        Assert.Equal(published, File.GetLastWriteTimeUtc(DemoUpdate.VersionFile(ContentServer, "windows")));
        Assert.Single(_output.ToString().Split('\n'), l => l.StartsWith("publishing the demo update", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutDemoSourcesThePackagedContentIsServedSoThereIsNothingToDownload()
    {
        // An installed player: its packaged folder has no demo sources beside it.
        var packaged = Path.Combine(_root, "installed", "packaged");
        new ContentBuilder(new BuildSettings { SourceRoot = DemoSources.Demo, OutputRoot = packaged, Target = "android", ContentVersion = "1.0" }).Build();
        Assert.True(PlayerOptions.TryParse(new[] { "--platform", "android" }, out var options, out _));

        using var server = PlayerServer.Start(options!, packaged, Writable, _output, _error);

        Assert.NotNull(server?.Host);
        using var client = new HttpClient();
        var answer = JsonDocument.Parse(GetString(client, server!.Host!.BaseUrl + "center/loginUrl?platform=android")).RootElement;
        Assert.Equal("1.0", answer.GetProperty("apkResVersion").GetString());
        var packagedText = File.ReadAllText(Path.Combine(packaged, "android", "version.txt"));
        Assert.Equal(packagedText, GetString(client, server.Host.ContentUrl + "/android/1.0/version_1.0.txt"));
        foreach (var entry in packagedText.Split('\n').Skip(1).Where(l => l.Length > 0).Select(l => new ResourceInfo(l)))
            Assert.Equal(File.ReadAllBytes(Path.Combine(packaged, "android", entry.FullName)), GetBytes(client, server.Host.ContentUrl + "/android/1.0/" + entry.FullName));
        // Its signed list and signature are served with it, and verify with the demo's content key.
        var servedVersion = GetBytes(client, server.Host.ContentUrl + "/android/1.0/version_1.0.txt");
        var list = GetBytes(client, server.Host.ContentUrl + "/android/1.0/version_1.0.txt" + SignedContentList.ListSuffix);
        var signature = GetBytes(client, server.Host.ContentUrl + "/android/1.0/version_1.0.txt" + SignedContentList.SignatureSuffix);
        var key = DemoSources.Configuration().FWConfigData.Single(e => e.key == SignedContentList.PublicKeySetting).value;
        Assert.NotNull(SignedContentList.Verify(key, servedVersion, list, signature, out var reason));
        Assert.Equal("", reason);
        Assert.False(Directory.Exists(Path.Combine(ContentServer, "windows")));
    }

    [Fact]
    public void WarmUpSendsTheLocalServerOneRequestInTheBackgroundAndNoneWithoutIt()
    {
        using (var server = Start())
        {
            var host = server!.Host!;
            var warmUp = server.WarmUp();
            Assert.Same(warmUp, server.WarmUp());
            // Waited for on this thread, where the run's state lives.
            Assert.True(SpinWait.SpinUntil(() => warmUp.IsCompleted, TimeSpan.FromSeconds(30)), "the warm-up request did not finish");
            Assert.True(warmUp.IsCompletedSuccessfully);
            var record = Assert.Single(host.Requests.Records);
            Assert.Equal(("HEAD", "/"), (record.Method, record.Path));
        }

        using var none = Start("--no-server");
        Assert.Null(none!.Host);
        Assert.True(none.WarmUp().IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData("--server", "https://login.example.com/game")]
    [InlineData("--no-server", null)]
    public void GivenServerOrNoneStartsNothingLocally(string option, string? url)
    {
        using (var server = url != null ? Start(option, url) : Start(option))
        {
            Assert.NotNull(server);
            Assert.Null(server!.Host);
            Assert.False(Directory.Exists(ContentServer));
            var expected = url != null
                ? new Dictionary<string, string> { ["RootUrl"] = url + "/", ["BetatUrl"] = url + "/" }
                : new Dictionary<string, string>();
            Assert.Equal(expected, ServiceUrls.Current);
            if (url != null) Assert.Equal(url + "/", FWConfigInfo.GetValue("RootUrl"));
            // The region lookup comes before the configuration is read: the given server is its address then.
            Assert.Equal(url != null ? url + "/" : null, SdkManager.GeolocationBaseUrl);
        }
        Assert.Null(SdkManager.GeolocationBaseUrl);
    }

    [Theory]
    [InlineData("", "http://127.0.0.1:8780/", "https://other.example/game/", "https://other.example/game")]
    [InlineData("http://127.0.0.1:8780", "http://127.0.0.1:8780/", "http://127.0.0.1:9001/", "http://127.0.0.1:9001")]
    [InlineData("http://127.0.0.1:8780/geo", "http://127.0.0.1:8780/", "http://127.0.0.1:9001", "http://127.0.0.1:9001/geo")]
    [InlineData("HTTP://LOGIN.example", "http://login.example/", "http://127.0.0.1:9001/", "http://127.0.0.1:9001")]
    [InlineData("http://127.0.0.1:87801", "http://127.0.0.1:8780/", "http://127.0.0.1:9001/", null)]
    [InlineData("https://account.example", "https://login.example/", "http://127.0.0.1:9001/", null)]
    [InlineData("https://account.example", "", "http://127.0.0.1:9001/", null)]
    public void AServiceFollowsAGivenServerWhenTheBuildLeftItEmptyOrOnItsLoginServer(string built, string builtRoot, string given, string? expected) =>
        Assert.Equal(expected, ServiceUrls.Follow(built, builtRoot, given));

    [Fact]
    public void AGivenServerTakesTheDemosAccountTrackingAndRegionServicesAndKeepsAnAddressBuiltElsewhere()
    {
        const string url = "http://127.0.0.1:9001/";
        using (var server = Start("--server", url))
        {
            Assert.Equal(url, server!.StandInsUrl);
            // The demo builds no account address and the region service on its login server; the game's high scores
            // and the shop's receipt check are reached through the account address.
            foreach (var key in new[] { "QiroSDKUrl", "QiroSDKInitUrl", SdkManager.IpInfoUrlKey })
                Assert.Equal(url.TrimEnd('/'), FWConfigInfo.GetValue(key));
            Assert.Equal(url, FWConfigInfo.GetValue("BetatUrl"));
        }

        // One built elsewhere stays; one the last given server took follows the next.
        FWConfigInfo.SetValue("QiroSDKUrl", "https://account.example");
        using (Start("--server", "http://127.0.0.1:9002/"))
        {
            Assert.Equal("https://account.example", FWConfigInfo.GetValue("QiroSDKUrl"));
            Assert.Equal("http://127.0.0.1:9002", FWConfigInfo.GetValue("QiroSDKInitUrl"));
        }
        using var none = Start("--no-server");
        Assert.Null(none!.StandInsUrl);
    }
}
