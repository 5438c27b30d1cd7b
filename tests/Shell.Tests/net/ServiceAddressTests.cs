/*
 * Checks which service addresses ServiceAddress.Problem accepts, and what loading a configuration
 * logs about the ones it refuses. A test fills _config, and Load adds the Build entry and has
 * FWConfigInfo read the dictionary through its AssetLoader. Verdicts come back as null for an
 * accepted address or as a message for a refused one; refusals at load time are read from the log
 * that HeadlessHost captures. FWConfigInfo holds static state, so the constructor and Dispose both
 * reset it around each test.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.net;

/// <summary>Service addresses: https outside development builds, http to loopback and in development builds.</summary>
public sealed class ServiceAddressTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly HeadlessHost _host = new();
    private readonly Dictionary<string, string> _config = new();

    public ServiceAddressTests()
    {
        FWConfigInfo.Reset();
        // The lambda reads _config when the load calls it, not here, so entries a test adds after
        // construction still count as long as they are set before Load.
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = _config.Select(kv => new FWData { key = kv.Key, value = kv.Value }).ToList() };
    }

    public void Dispose()
    {
        // The loader closes over this instance's dictionary, so it is dropped before the next test
        // can load through it.
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _host.Dispose();
    }

    private void Load(string? build)
    {
        // Null leaves the Build key out altogether, while "" stores an empty value; the theory
        // expects both to be as strict as a release build.
        if (build != null) _config["Build"] = build;
        FWConfigInfo.LoadFWConfig();
    }

    [Theory]
    [InlineData("release", "https://service.example/", true)]
    [InlineData("release", "http://service.example/", false)]
    [InlineData("release", "HTTP://service.example:8080/a/", false)]
    [InlineData("beta", "http://service.example/", false)]
    [InlineData("", "http://service.example/", false)]
    [InlineData(null, "http://service.example/", false)]
    [InlineData("release", "http://127.0.0.1:8780/", true)]
    [InlineData("release", "http://127.8.0.1/", true)]
    [InlineData("release", "http://localhost:9/", true)]
    [InlineData("release", "http://[::1]:9/", true)]
    [InlineData("release", "http://127.0.0.1.service.example/", false)]
    [InlineData("release", "http://localhost.service.example/", false)]
    [InlineData("dev", "http://service.example/", true)]
    [InlineData("sec", "http://service.example/", true)]
    public void HttpIsAllowedOnlyInDevelopmentBuildsAndToLoopback(string? build, string url, bool allowed)
    {
        Load(build);
        string? problem = ServiceAddress.Problem(url);
        if (allowed) Assert.Null(problem);
        else Assert.StartsWith("service URLs must be https outside development builds: ", problem);
    }

    [Fact]
    public void BeforeTheConfigurationIsLoadedOnlyHttpsAndLoopbackAreAllowed()
    {
        Assert.False(FWConfigInfo.isConfigLoaded);
        Assert.NotNull(ServiceAddress.Problem("http://service.example/"));
        Assert.Null(ServiceAddress.Problem("http://127.0.0.1:1/"));
        Assert.Null(ServiceAddress.Problem("https://service.example/"));
    }

    [Theory]
    [InlineData("dev")]
    [InlineData("release")]
    public void OtherProtocolsAreRefusedInEveryBuild(string build)
    {
        Load(build);
        foreach (var url in new[] { "file:///etc/passwd", "ftp://service.example/", "", "service.example/" })
            Assert.StartsWith("Unsupported protocol: ", ServiceAddress.Problem(url));
    }

    [Fact]
    public void AReleaseConfigurationSaysAtLoadWhichServiceUrlsItRefuses()
    {
        _config["RootUrl"] = "http://login.example/";
        _config["BetatUrl"] = "https://beta.example/";
        _config["QiroSDKUrl"] = "http://account.example";
        _config["QiroSDKInitUrl"] = "http://127.0.0.1:8780";
        // An empty address is passed over at load: it adds no line to the expected list, although
        // Problem("") on its own does return a message.
        _config["IpInfoUrl"] = "";
        Load("release");

        var refused = _host.Capture.AtLeast(LogLevel.Error).Select(e => e.Message).ToList();
        // Order and text are compared exactly. The second address was configured without a final
        // slash and is logged with one, so the message shows the parsed URL and not the raw value.
        Assert.Equal(new[]
        {
            "[ServiceAddress] \"RootUrl\" refused: service URLs must be https outside development builds: http://login.example/",
            "[ServiceAddress] \"QiroSDKUrl\" refused: service URLs must be https outside development builds: http://account.example/",
        }, refused);

        // Once per start: later lookups of the loaded configuration say nothing more.
        FWConfigInfo.GetValue("RootUrl");
        FWConfigInfo.LoadFWConfig();
        Assert.Equal(2, _host.Capture.AtLeast(LogLevel.Error).Count());
    }

    [Fact]
    public void ADevelopmentConfigurationWithHttpUrlsLoadsWithoutComplaint()
    {
        _config["RootUrl"] = "http://login.example/";
        _config["QiroSDKUrl"] = "http://account.example";
        Load("dev");
        // Warnings count here too, so a development build may not even mention its http addresses
        // at a lower level than Error.
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Warning));
    }
}
