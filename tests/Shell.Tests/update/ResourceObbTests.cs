/*
 * Drives ResourceObb from check to restart against a local development server that publishes a
 * 5000-byte expansion file. InitializeAsync publishes the content and installs the configuration
 * loader; the Obb property later builds the host and the component, and Run steps its coroutines
 * to their end. Tests prepare the configuration, the server's faults and the files on disk first,
 * then judge the run by the bytes in ObbFile, the requests the server recorded and the callbacks
 * collected in lists. Several hooks are static, so DisposeAsync has to clear them for the next
 * test.
 */
using System.Collections;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Testing;

namespace Lantern.Shell.Tests.update;

/// <summary>The expansion-file check and its resumable download, on the emulated Android layout of shared storage.</summary>
public sealed class ResourceObbTests : IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private const string Package = "com.pqzt.hv";
    private const string ObbName = "main.1.com.pqzt.hv.obb";
    private const string ServerPath = "/res/android/1.0/obb/main.1.com.pqzt.hv.obb";

    /// <summary>
    /// The values run 7, 20, 33 and so on, wrapping at 256. They repeat only after 256 bytes, and
    /// 1000 is no multiple of that, so data written at the wrong offset shows up in a comparison.
    /// </summary>
    private static readonly byte[] Expansion = Enumerable.Range(0, 5000).Select(i => (byte)(i * 13 + 7)).ToArray();

    private readonly string _storage = Path.Combine(Path.GetTempPath(), "lantern-obb-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string> _config = new();
    private readonly List<(int Current, int Total)> _progress = new();
    private readonly List<string> _errors = new();
    private readonly List<bool> _restarts = new();
    /// <summary>
    /// Stays null until Obb is first read, which is why disposal tests it for null.
    /// </summary>
    private HeadlessHost _host = null!;
    private PublishedContent _content = null!;
    private ResourceObb? _obb;

    public async Task InitializeAsync()
    {
        _content = await PublishedContent.StartAsync();
        string dir = Path.Combine(_content.Root, "android", "1.0");
        Directory.CreateDirectory(Path.Combine(dir, "obb"));
        File.WriteAllText(Path.Combine(dir, "version_1.0.txt"), "1.0\n");
        File.WriteAllBytes(Path.Combine(dir, "obb", ObbName), Expansion);
        _config["Build"] = "dev";
        _config["RootUrl"] = _content.Server.BaseUrl;
        // The dev server is not behind this address, so a dev or release run that picked the beta
        // URL would get no login info from it.
        _config["BetatUrl"] = "http://127.0.0.1:9/";
        FWConfigInfo.Reset();
        // The lambda reads _config when it is called, not here, so entries a test changes before
        // the configuration is loaded still take effect.
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = _config.Select(kv => new FWData { key = kv.Key, value = kv.Value }).ToList() };
    }

    public async Task DisposeAsync()
    {
        // These hooks are static and would otherwise carry this test's configuration, package name
        // and restart list into the next one.
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        AppLifecycle.RestartHandler = null;
        PlayerActivity.GetPackageName = null;
        _host?.Dispose();
        await _content.DisposeAsync();
        if (Directory.Exists(_storage)) Directory.Delete(_storage, recursive: true);
    }

    private DevServerHost Server => _content.Server;

    private string ObbDirectory => Path.Combine(_storage, "Android", "obb", Package);

    private string ObbFile => Path.Combine(ObbDirectory, ObbName);

    /// <summary>The component on the loader's object, on a phone whose files directory is .../Android/data/package/files.</summary>
    private ResourceObb Obb
    {
        // Builds everything on first read rather than in InitializeAsync, because the world is
        // bound to the calling thread and an awaited setup may end on a different thread from the
        // test's. Later reads return the same component, so its state carries over from one Run to
        // the next.
        get
        {
            if (_obb != null) return _obb;
            _host = new HeadlessHost(new HeadlessOptions
            {
                FrameDuration = 0.02,
                Platform = RuntimePlatform.Android,
                WritableDataPath = Path.Combine(_storage, "Android", "data", Package, "files"),
            });
            _host.World.BindToCurrentThread();
            World.Current = _host.World;
            // The hooks are in place before the component is added, so code that runs from then on
            // finds the test's package name and restart handler.
            PlayerActivity.GetPackageName = () => Package;
            AppLifecycle.RestartHandler = _restarts.Add;
            _ = ConfigManager.Instance;
            _obb = new SceneObject("loader").AddComponent<ResourceObb>();
            _obb.OnUpdateProgress = (c, t) => _progress.Add((c, t));
            _obb.OnError = _errors.Add;
            return _obb;
        }
    }

    private void Run(Func<ResourceObb, IEnumerator> routine)
    {
        // Reading Obb first matters: it creates _host, which the next line passes on and which
        // would still be null otherwise.
        var obb = Obb;
        NetworkPump.Run(_host, obb, routine(obb));
    }

    /// <summary>
    /// Puts a file in place as an earlier download would have left it. It also creates the package
    /// directory, so a CheckObb that follows reports no update; StartUpdate still has to look at
    /// the file itself.
    /// </summary>
    private void Leave(byte[] partial)
    {
        Directory.CreateDirectory(ObbDirectory);
        File.WriteAllBytes(ObbFile, partial);
    }

    /// <summary>
    /// Matches the exact path, so login info and other requests are left out. The list is a
    /// snapshot in the order of the server's records.
    /// </summary>
    private List<RequestRecord> ObbRequests() => Server.Requests.Records.Where(r => r.Path == ServerPath).ToList();

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    // The directory decides, not the file in it.
    [InlineData(true, true, false)]
    public void CheckLooksAtThePackageExpansionDirectoryOnly(bool sharedObbExists, bool packageDirExists, bool update)
    {
        var obb = Obb;
        if (sharedObbExists) Directory.CreateDirectory(Path.GetDirectoryName(ObbDirectory)!);
        if (packageDirExists) Directory.CreateDirectory(ObbDirectory);

        Run(o => o.CheckObb());

        Assert.Equal(update, obb.IsObbUpdate);
        Assert.Equal(ObbDirectory, obb.SavePath);
        Assert.Equal(ObbName, obb.fileName);
        // With neither directory present beforehand, this holds only because the check creates the
        // shared parent; it must not create the expansion file.
        Assert.True(Directory.Exists(Path.GetDirectoryName(ObbDirectory)));
        Assert.False(File.Exists(ObbFile));
        Assert.True(_host.Capture.Contains("-----CheckObb-----", LogLevel.Error));
        Assert.True(_host.Capture.Contains("SaveDataPath ：" + _host.World.Paths.WritableDataPath, LogLevel.Error));
    }

    [Fact]
    public void PartialFileIsResumedWithARangeRequestAndTheApplicationRestarts()
    {
        Leave(Expansion[..1000]);

        Run(o => o.CheckObb());
        Run(o => o.StartUpdate());

        Assert.Equal(Expansion, File.ReadAllBytes(ObbFile));
        var requests = ObbRequests();
        Assert.Equal(new[] { "HEAD", "GET" }, requests.Select(r => r.Method));
        // The end of the range is the total length, one past the last index 4999. HTTP cuts such
        // an end back to the last byte, so 4000 bytes come and 1000 + 4000 completes the file.
        Assert.Equal("bytes=1000-5000", requests[1].Range);
        // Progress counts the whole file, not just the resumed part: it starts above the 1000
        // bytes already there and ends at 5000 of 5000.
        Assert.All(_progress, p => Assert.Equal(5000, p.Total));
        Assert.True(_progress[0].Current > 1000);
        Assert.Equal((5000, 5000), _progress[^1]);
        Assert.Equal(new[] { true }, _restarts);
        Assert.True(_host.Capture.Contains("还没下载完成"));
        Assert.True(_host.Capture.Contains("下载完成"));
        Assert.True(_host.Capture.Contains("[ResourceObb] _cdnUrl :" + Server.ContentUrl + "/android/1.0/obb/main.1.com.pqzt.hv.obb", LogLevel.Error));
    }

    [Fact]
    public void CompleteFileSendsNoGetAndDoesNotRestart()
    {
        // The local length equals the 5000 the HEAD request reports, so nothing is left to fetch
        // and no completion callback runs.
        Leave(Expansion);

        Run(o => o.CheckObb());
        Run(o => o.StartUpdate());

        Assert.Equal(new[] { "HEAD" }, ObbRequests().Select(r => r.Method));
        Assert.Empty(_progress);
        Assert.Empty(_restarts);
        Assert.Equal(Expansion, File.ReadAllBytes(ObbFile));
    }

    [Fact]
    public void InterruptedDownloadKeepsWhatArrivedAndTheNextDownloadResumesFromIt()
    {
        Server.Faults.Set(ServerPath, new FaultOptions { CutAfterBytes = 2000 });
        Run(o => o.CheckObb());
        Run(o => o.StartUpdate());

        // How much of the 2000 bytes reached the disk is not fixed, so the test measures it and
        // needs only a correct prefix. Length throws if the file is missing, so the cut download
        // must leave one, even if empty.
        long kept = new FileInfo(ObbFile).Length;
        Assert.InRange(kept, 0, 2000);
        Assert.Equal(Expansion[..(int)kept], File.ReadAllBytes(ObbFile));
        Assert.Empty(_restarts);

        Server.Faults.Clear(ServerPath);
        // No second CheckObb is needed: the component still holds the path and file name from the
        // first. Last picks the resumed GET, since the cut one is recorded too.
        Run(o => o.StartUpdate());

        Assert.Equal(Expansion, File.ReadAllBytes(ObbFile));
        Assert.Equal($"bytes={kept}-5000", ObbRequests().Last(r => r.Method == "GET").Range);
        Assert.Equal(new[] { true }, _restarts);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public async Task AnswerThatIsNotTheRequestedRangeNeverCorruptsTheFile(int status)
    {
        // A server that ignores ranges sends the whole file; one that fails sends an error page. Neither may be appended.
        await using var server = await LoopbackServer.StartAsync(async ctx =>
        {
            // HEAD succeeds in both cases and announces 5000 bytes, so the 1000-byte file counts
            // as incomplete and a GET follows. Only that GET gets the status under test.
            ctx.Response.StatusCode = ctx.Request.Method == "HEAD" ? 200 : status;
            byte[] body = status == 200 || ctx.Request.Method == "HEAD" ? Expansion : "no such file"u8.ToArray();
            ctx.Response.ContentLength = ctx.Request.Method == "HEAD" ? Expansion.Length : body.Length;
            if (ctx.Request.Method != "HEAD") await ctx.Response.Body.WriteAsync(body);
        });
        // From here on the test stays on one thread, the one the world is bound to.
        var obb = Obb;
        Leave(Expansion[..1000]);

        // Calls the download directly, without the check or login info, and hands over CallBack,
        // through which a completed download leads to the restart.
        Run(o => o.DownloadFile(server.BaseUrl + "main.obb", ObbFile, o.CallBack));

        // With 200 the full body has to replace the partial file; appending would give 6000 bytes.
        // With 404 the 1000 bytes stay for a later resume and nothing restarts.
        Assert.Equal(status == 200 ? Expansion : Expansion[..1000], File.ReadAllBytes(ObbFile));
        Assert.Equal(status == 200 ? new[] { true } : Array.Empty<bool>(), _restarts);
    }

    [Fact]
    public void MissingServerFileEndsAfterTheHeadRequest()
    {
        File.Delete(Path.Combine(_content.Root, "android", "1.0", "obb", ObbName));

        Run(o => o.CheckObb());
        Run(o => o.StartUpdate());

        Assert.Equal(new[] { "HEAD" }, ObbRequests().Select(r => r.Method));
        Assert.False(File.Exists(ObbFile));
        Assert.Empty(_restarts);
    }

    [Theory]
    [InlineData("dev", "?pf=amberQuill&gv=release&platform=android")]
    [InlineData("release", "?pf=amberQuill&gv=release&platform=android")]
    [InlineData("beta", "?pf=kopawind&gv=release&platform=android")]
    public void LoginInfoRequestHasItsOwnQueryWithoutVersion(string build, string query)
    {
        _config["Build"] = build;
        if (build == "beta")
        {
            // The two URLs swap roles, so the request reaches the dev server only if a beta build
            // reads BetatUrl.
            _config["BetatUrl"] = Server.BaseUrl;
            _config["RootUrl"] = "http://127.0.0.1:9/";
        }

        Run(o => o.FetchLoginInfo());
        Run(o => o.FetchLoginInfo());

        // Two fetches ran, yet Single demands one recorded request: the second call must reuse the
        // first answer.
        Assert.Equal(query, Assert.Single(Server.Requests.Records, r => r.Path == "/center/loginUrl").Query);
        Assert.Equal("1.0", ConfigManager.Instance.ServerBaseInfo.apkResVersion);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("login info", "[ResourceObb] login info URL refused: service URLs must be https outside development builds: http://login.example.invalid/center/loginUrl")]
    [InlineData("expansion file", "[ResourceObb] expansion file URL refused: service URLs must be https outside development builds: http://cdn.example.invalid/android/1.0/obb/")]
    public void AReleaseBuildRefusesAnHttpServiceAndDownloadsNothing(string which, string line)
    {
        _config["Build"] = "release";
        if (which == "login info") _config["RootUrl"] = "http://login.example.invalid/";
        else Server.Options.LoginInfo.Itqk = "http://cdn.example.invalid";

        Run(o => o.CheckObb());
        Run(o => o.StartUpdate());

        Assert.Contains(_host.Capture.AtLeast(Lantern.Engine.Logging.LogLevel.Error), e => e.Message.StartsWith(line));
        // A refused login URL reaches OnError once, while a refused expansion URL is only logged.
        Assert.Equal(which == "login info" ? 1 : 0, _errors.Count);
        Assert.Empty(ObbRequests());
        Assert.False(File.Exists(ObbFile));
        Assert.Empty(_restarts);
    }

    [Fact]
    public void FailedLoginInfoIsReportedWithTheRequestErrorAndNoDownloadStarts()
    {
        // Only the first login request fails. A second attempt within the same run would succeed
        // and start the download, so the empty request list also shows that none is made.
        Server.Faults.Set("/center/loginUrl", new FaultOptions { FailTimes = 1 });

        Run(o => o.CheckObb());
        Run(o => o.StartUpdate());

        Assert.Equal(new[] { "HTTP/1.1 500 Internal Server Error" }, _errors);
        Assert.Empty(ObbRequests());
        Assert.Empty(_restarts);
    }
}
