/*
 * Drives ResourceUpdater through login, version check, download and install, and checks what
 * reaches the disk, the log, the callbacks and the server. A test publishes versions on a loopback
 * development server, usually installs an older one in the writable directory, then steps the
 * updater's coroutines with Run and compares files, request counts and progress. InitializeAsync
 * starts the server and fills the configuration, and the Updater property builds the component on
 * first use. Configuration, the login info and the language live in statics, so settings must be
 * in place before the first Run, and DisposeAsync puts the configuration loader and language back.
 */
using System.Collections;
using System.Text;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using static Lantern.Shell.Tests.update.PublishedContent;

namespace Lantern.Shell.Tests.update;

/// <summary>The updater against the development server on 127.0.0.1, stepped on the headless host's clock.</summary>
public sealed partial class ResourceUpdaterTests : IAsyncLifetime
{
    /// <summary>
    /// Field initializers run in textual order, so the run context is entered before the host below
    /// is created.
    /// </summary>
    private readonly RunContext _run = RunContext.EnterNew();
    /// <summary>
    /// The updater reports this one text for several different causes, so tests that must tell the
    /// causes apart also look at the captured log or at the request counts.
    /// </summary>
    private const string NetworkError = "Please check the network and re-enter the game!";

    /// <summary>
    /// A frame advances the stepped clock by 0.02 s. Tests that wait out a time-out raise
    /// FrameDuration, so that several seconds of stepped time need only a few frames.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.02 });
    /// <summary>
    /// The loader set in InitializeAsync builds its list from this dictionary at the moment it is
    /// called. A test can therefore still change entries in its own body, as long as it does so
    /// before the updater first reads the configuration.
    /// </summary>
    private readonly Dictionary<string, string> _config = new();
    private readonly List<string> _errors = new();
    private readonly List<(long Current, long Total)> _progress = new();
    /// <summary>
    /// Read when the test object is constructed, before a login can change the static language, so
    /// that DisposeAsync can restore it for the tests that follow.
    /// </summary>
    private readonly int _language = ConfigManager.Language;
    /// <summary>
    /// Stays null until InitializeAsync, which xUnit awaits after the constructor and before the
    /// test body. Field initializers and constructors must not use it.
    /// </summary>
    private PublishedContent _content = null!;
    private ResourceUpdater? _updater;
    private int _fails;

    public async Task InitializeAsync()
    {
        _content = await StartAsync();
        _config["Build"] = "dev";
        _config["RootUrl"] = _content.Server.BaseUrl;
        // A closed port, so a request sent to this base by mistake fails instead of being answered
        // by the development server.
        _config["BetatUrl"] = "http://127.0.0.1:9/";
        _config["LoadSDK"] = "1";
        FWConfigInfo.Reset();
        // The list is rebuilt from _config on every call, which is what lets a test's later edits
        // take effect.
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = _config.Select(kv => new FWData { key = kv.Key, value = kv.Value }).ToList() };
    }

    /// <summary>
    /// xUnit runs this after a failed test as well, so the static state is put back either way. The
    /// host goes before the content server, so the client side is gone when the server shuts down.
    /// </summary>
    public async Task DisposeAsync()
    {
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        ConfigManager.Language = _language;
        _host.Dispose();
        await _content.DisposeAsync();
    }

    private DevServerHost Server => _content.Server;

    private string Writable => _host.World.Paths.WritableDataPath;

    private string SavedVersionPath => Path.Combine(Writable, "version.txt");

    /// <summary>The updater on a patch-screen object; the world is bound to the test's thread first.</summary>
    private ResourceUpdater Updater
    {
        // Creates the component once and returns the same instance afterwards. World.Current has
        // to be set before the SceneObject is constructed. The application version is written only
        // on that first access, so a test that needs another version must touch Updater first and
        // assign its own afterwards; the other order would be overwritten with 1.3.0.
        get
        {
            if (_updater != null) return _updater;
            World.Current = _host.World;
            _host.World.BindToCurrentThread();
            _host.World.ApplicationVersion = "1.3.0";
            // The application root has registered its configuration manager by the time the patch screen runs.
            _ = ConfigManager.Instance;
            _updater = new SceneObject("patcher").AddComponent<ResourceUpdater>();
            _updater.OnError = _errors.Add;
            _updater.OnUpdateProgress = (c, t) => _progress.Add((c, t));
            _updater.OnUpdateFail = () => _fails++;
            return _updater;
        }
    }

    /// <summary>
    /// Both uses of Updater give the same instance, so the routine is pumped on the component that
    /// created it. A second updater has to be passed to NetworkPump.Run directly.
    /// </summary>
    private void Run(Func<ResourceUpdater, IEnumerator> routine) => NetworkPump.Run(_host, Updater, routine(Updater));

    /// <summary>Writes the saved version file and the installed files under the writable data directory.</summary>
    private void Install(List<string> savedLines, params (string FullName, byte[] Bytes)[] files)
    {
        // WriteAllText writes UTF-8 without a byte order mark, while the updater saves this file
        // with one. Tests that compare the raw bytes before and after an update therefore notice a
        // rewrite even if the text were the same.
        File.WriteAllText(SavedVersionPath, string.Join("\n", savedLines) + "\n");
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(Writable, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    private int Requests(string path) => Server.Requests.CountFor(path);

    private int LoginRequests() => Server.Requests.CountFor("/center/loginUrl");

    /// <summary>
    /// Looks for both kinds of leftover: a complete staged copy that was not renamed, and a partly
    /// written temporary file. Tests expect an empty result after success and after failure alike.
    /// </summary>
    private string[] LeftoverStagingFiles() =>
        Directory.GetFiles(Writable, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(ResourceUpdater.StagingSuffix, StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The cast keeps the low byte: with seed 1 the bytes start 1, 32, 63, and index 9 gives 280,
    /// stored as 24. Two arrays of one length with different small seeds differ at every index, so
    /// only a digest can tell them apart. With the same seed, the shorter array is a prefix of the
    /// longer one.
    /// </summary>
    private static byte[] Data(int length, int seed) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed)).ToArray();

    /// <summary>
    /// The rows fix how the build maps to the query: "sec" is sent as gv=dev, and only the release
    /// row has pf=CN. The second fetch sends nothing, because the first answer stays in
    /// ConfigManager.Instance.ServerBaseInfo.
    /// </summary>
    [Theory]
    [InlineData("dev", false, "?pf=kopawind&gv=dev&platform=windows&v=1.3.0")]
    [InlineData("sec", false, "?pf=kopawind&gv=dev&platform=windows&v=1.3.0")]
    [InlineData("release", true, "?pf=CN&gv=release&advance=true&platform=windows&v=1.3.0")]
    [InlineData("beta", false, "?pf=kopawind&gv=beta&platform=windows&v=1.3.0")]
    public void LoginInfoRequestNamesBuildPlatformAndVersionAndIsSentOnce(string build, bool advance, string query)
    {
        _config["Build"] = build;
        if (build == "beta")
        {
            // Only the beta base answers; the ordinary base is a closed port.
            _config["BetatUrl"] = Server.BaseUrl;
            _config["RootUrl"] = "http://127.0.0.1:9/";
        }
        _content.Publish("1.3", ("game/ui.pack", Bytes("ui")));
        var updater = Updater;
        // A directory named "1" in the writable path is what puts advance=true into the query of
        // the release row.
        if (advance) Directory.CreateDirectory(Path.Combine(Writable, "1"));

        Run(u => u.FetchLoginInfo());
        Run(u => u.FetchLoginInfo());

        var login = Assert.Single(Server.Requests.Records, r => r.Path == "/center/loginUrl");
        Assert.Equal(query, login.Query);
        Assert.Equal(3, ConfigManager.Language);
        Assert.Equal("1.3", ConfigManager.Instance.ServerBaseInfo.apkResVersion);
        Assert.Equal(Server.BaseUrl, updater._loginList);
        Assert.True(_host.Capture.Contains("[ResourceUpdater] FetchLoginInfo URL:" + updater._loginList + "center/loginUrl" + query));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Three kinds of bad login answer must end alike: one error, nothing to download, no forced
    /// update. The server error is set for a single request, so a retry would reach a healthy
    /// server and go on to the version file; the expected zero requests for that file show that the
    /// login gets one try per check.
    /// </summary>
    [Theory]
    [InlineData("server error")]
    [InlineData("answer without url")]
    [InlineData("not json")]
    public void FailedLoginInfoReportsTheNetworkTextAndLeavesNothingToDownload(string fault)
    {
        _content.Publish("1.3", ("game/ui.pack", Bytes("ui")));
        switch (fault)
        {
            case "server error": Server.Faults.Set("/center/loginUrl", new FaultOptions { FailTimes = 1 }); break;
            case "answer without url": Server.Options.LoginInfo.Url = ""; break;
            // The trailing "?" turns the login path that the updater appends into a query string,
            // so the server answers with the version text, which is no JSON. That makes one
            // request for the version file, which the last assertion subtracts again.
            case "not json": _config["RootUrl"] = Server.ContentUrl + "/windows/1.3/version_1.3.txt?"; break;
        }

        Run(u => u.CheckUpdate());

        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.True(_host.Capture.Contains("[ResourceUpdater] ServerBaseInfo is null!"));
        Assert.Equal(0, Updater.TotalSize);
        Assert.False(Updater.IsForceUpdate);
        Assert.Equal(0, Requests(PathOf("1.3", "version_1.3.txt")) - (fault == "not json" ? 1 : 0));
    }

    /// <summary>
    /// The server holds its answer for 30 s while the frames advance the clock by 0.25 s each, so
    /// the time-out is what ends the request. The range up to 3.5 s leaves room for two frames
    /// beyond the limit. OnError is replaced here to record the time, so _errors stays empty in
    /// this test.
    /// </summary>
    [Fact]
    public void LoginInfoRequestGivesUpAfterThreeSecondsOfSteppedTime()
    {
        Server.Faults.Set("/center/loginUrl", new FaultOptions { DelaySeconds = 30 });
        _host.FrameDuration = 0.25;
        double start = 0, failedAt = 0;
        var updater = Updater;
        updater.OnError = _ => failedAt = _host.World.Time.RealTimeSinceStart;
        start = _host.World.Time.RealTimeSinceStart;

        Run(u => u.FetchLoginInfo());

        Assert.InRange(failedAt - start, 3.0, 3.5);
    }

    /// <summary>
    /// The limit is compared by major and then minor number: 1.2.5 is below 1.3 and forces a new
    /// version, 1.3.0 against 1.3.9 does not. The minor number matters only when the major ones are
    /// equal, so 2.0.0 passes a limit of 1.9 although 0 is less than 9. A limit of 0 lets 1.0.0
    /// through. When the check goes on to content, the size is 3, the bytes of "new".
    /// </summary>
    [Theory]
    // shen switches everything off, even for an application far too old.
    [InlineData(1, "1", "1.0.0", "9.0", false, false)]
    // "LoadSDK" = "0": the login info is fetched, no check follows.
    [InlineData(0, "0", "1.0.0", "9.0", false, false)]
    [InlineData(0, "1", "1.2.5", "1.3", true, false)]
    // The revision does not count.
    [InlineData(0, "1", "1.3.0", "1.3.9", false, true)]
    [InlineData(0, "1", "1.0.0", "0", false, true)]
    [InlineData(0, "1", "2.0.0", "2.1", true, false)]
    [InlineData(0, "1", "2.0.0", "1.9", false, true)]
    public void CheckDecidesBetweenNothingNewVersionAndContentUpdate(int shen, string loadSdk, string appVersion, string apkBaseVersion, bool force, bool versionChecked)
    {
        _config["LoadSDK"] = loadSdk;
        Server.Options.LoginInfo.Shen = shen;
        Server.Options.LoginInfo.ApkBaseVersion = apkBaseVersion;
        var saved = _content.Publish("1.2", ("game/ui.pack", Bytes("old")));
        _content.Publish("1.3", ("game/ui.pack", Bytes("new")));
        Install(saved, (FullName("game/ui.pack", Bytes("old")), Bytes("old")));
        var updater = Updater;
        // Set after the updater exists, because creating it writes 1.3.0 here.
        _host.World.ApplicationVersion = appVersion;

        Run(u => u.CheckUpdate());

        Assert.Equal(1, LoginRequests());
        Assert.Equal(versionChecked ? 1 : 0, Requests(PathOf("1.3", "version_1.3.txt")));
        Assert.Equal(force, updater.IsForceUpdate);
        Assert.Equal(versionChecked ? 3 : 0, updater.TotalSize);
        // Holds in the switched-off and forced rows too: the content address is worked out from
        // the login info before the check decides to stop.
        Assert.Equal(Server.ContentUrl + "/windows/1.3/", updater._cdnUrl);
        Assert.True(_host.Capture.Contains("--reportName:$UPDATE_RES_URL---pageId:$123 ----parameters:$"));
    }

    /// <summary>
    /// The two rows differ in how far the check gets. A refused login address is caught before
    /// anything is sent, giving zero login requests; a refused content base is known only from the
    /// login answer, giving one. Neither may ask for the version file.
    /// </summary>
    [Theory]
    [InlineData("login info", "[ResourceUpdater] login info URL refused: service URLs must be https outside development builds: http://login.example.invalid/center/loginUrl")]
    [InlineData("content base", "[ResourceUpdater] content base URL refused: service URLs must be https outside development builds: http://cdn.example.invalid/content/windows/1.3/")]
    public void AReleaseBuildRefusesAnHttpServiceAndKeepsTheInstalledContent(string which, string line)
    {
        _config["Build"] = "release";
        // The login info of the loopback server (http to loopback stays allowed) names the content server.
        if (which == "login info") _config["RootUrl"] = "http://login.example.invalid/";
        else Server.Options.LoginInfo.Itqk = "http://cdn.example.invalid/content";
        var saved = _content.Publish("1.2", ("game/ui.pack", Bytes("old")));
        _content.Publish("1.3", ("game/ui.pack", Bytes("new")));
        Install(saved, (FullName("game/ui.pack", Bytes("old")), Bytes("old")));
        // A snapshot of every file under the writable directory, taken before the check. It is
        // built from sorted paths so that its keys line up with the second sorted listing, which
        // reveals added and removed files; the byte comparison then reveals changed ones.
        var installed = Directory.GetFiles(Writable, "*", SearchOption.AllDirectories).Order().ToDictionary(f => f, File.ReadAllBytes);

        Run(u => u.CheckUpdate());

        Assert.True(_host.Capture.Contains(line, Lantern.Engine.Logging.LogLevel.Error), line);
        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.Equal(0, Updater.TotalSize);
        Assert.Equal(0, Requests(PathOf("1.3", "version_1.3.txt")));
        Assert.Equal(which == "login info" ? 0 : 1, LoginRequests());
        Assert.Equal(installed.Keys, Directory.GetFiles(Writable, "*", SearchOption.AllDirectories).Order());
        Assert.All(installed, f => Assert.Equal(f.Value, File.ReadAllBytes(f.Key)));
    }

    /// <summary>
    /// The address is https, so the rule on service URLs does not stop the request; the self-signed
    /// certificate must. The handshake fails before the handler runs, so the counter stays 0 and
    /// the usable JSON in the handler never reaches the updater.
    /// </summary>
    [Fact]
    public async Task AReleaseBuildOverHttpsStillRefusesAnUntrustedCertificate()
    {
        int answered = 0;
        await using var login = await Lantern.Testing.LoopbackServer.StartAsync(ctx =>
        {
            // The handler runs on the server's threads, not on the test's thread, hence the
            // interlocked increment.
            Interlocked.Increment(ref answered);
            return Microsoft.AspNetCore.Http.HttpResponseWritingExtensions.WriteAsync(ctx.Response, "{\"url\":\"u\",\"itqk\":\"https://cdn.example.invalid\"}");
        }, Lantern.Testing.LoopbackServer.CreateSelfSignedCertificate());
        _config["Build"] = "release";
        _config["RootUrl"] = login.BaseUrl;
        Assert.StartsWith("https://127.0.0.1:", login.BaseUrl);

        Run(u => u.FetchLoginInfo());

        Assert.Equal(0, answered);
        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.Contains(_host.Capture.Entries, e => e.Message.StartsWith("[ResourceUpdater] FetchLoginInfo error:"));
        Assert.False(HasLoginInfoStored());
    }

    /// <summary>
    /// Asks HasInstance first, so a missing manager counts as nothing stored. Missing login info
    /// and an empty url count the same way.
    /// </summary>
    private static bool HasLoginInfoStored() => ConfigManager.HasInstance && !string.IsNullOrEmpty(ConfigManager.Instance.ServerBaseInfo?.url);

    /// <summary>
    /// Application 1.3.0 is below the limit 1.4, so the check takes the new-version path. isExtract
    /// is set to 1 beforehand, so that a later 0 can only come from StartForceUpdate.
    /// </summary>
    [Fact]
    public void NewVersionPathForcesExtractionAndOpensTheDownloadPage()
    {
        Server.Options.LoginInfo.ApkBaseVersion = "1.4";
        Server.Options.LoginInfo.ApkUrl = "https://downloads.example.invalid/game";
        _content.Publish("1.3", ("game/ui.pack", Bytes("ui")));
        Updater.AttachedWorld.Preferences.SetInt("isExtract", 1);

        Run(u => u.CheckUpdate());
        Assert.True(Updater.IsForceUpdate);
        Run(u => u.StartForceUpdate());

        Assert.Equal(new[] { "https://downloads.example.invalid/game" }, _host.OpenedUrls);
        // The default of 1 makes a missing key fail too: the 0 must really have been written.
        Assert.Equal(0, _host.World.Preferences.GetInt("isExtract", 1));
        // Flushed: a fresh store over the same folder reads it.
        Assert.Equal(0, new Lantern.Engine.Preferences.PreferencesStore(Writable).GetInt("isExtract", 1));
    }

    /// <summary>
    /// Runs a whole update with each kind of file: replaced, unchanged, already present, plain and
    /// new. The name from FullName depends on the bytes for the .pack files, so old and new copies
    /// sit side by side until the old one is deleted; data/config.json keeps its name and is
    /// overwritten. The offered size is 5000 + 7 + 200000 = 205007 bytes.
    /// </summary>
    [Fact]
    public void ChangedFilesAreDownloadedCheckedAndInstalledAndSupersededFilesDeleted()
    {
        byte[] ui1 = Data(3000, 1), ui2 = Data(5000, 2), map1 = Data(700, 3), map2 = Data(800, 4), keep = Data(900, 5);
        byte[] cfg1 = Bytes("{\"a\":1}"), cfg2 = Bytes("{\"a\":2}"), fresh = Data(200_000, 6);
        var saved = _content.Publish("1.2", ("game/ui.pack", ui1), ("game/map.pack", map1), ("game/keep.pack", keep), ("data/config.json", cfg1));
        var server = _content.Publish("1.3", ("game/ui.pack", ui2), ("game/map.pack", map2), ("game/keep.pack", keep),
            ("data/config.json", cfg2), ("extra/fresh.bin", fresh));
        string ui1Name = FullName("game/ui.pack", ui1), ui2Name = FullName("game/ui.pack", ui2);
        string map1Name = FullName("game/map.pack", map1), map2Name = FullName("game/map.pack", map2);
        // map2 is left from an interrupted update: present with its listed bytes, so not fetched again.
        Install(saved, (ui1Name, ui1), (map1Name, map1), (map2Name, map2), (FullName("game/keep.pack", keep), keep), ("data/config.json", cfg1));
        // Counts physics steps, because progress reports are tied to them. The bound checked
        // further down is the steps taken during StartUpdate plus one report for each of the three
        // downloaded files.
        int fixedSteps = 0;
        Updater.AttachedWorld.FixedStepped += _ => fixedSteps++;

        Run(u => u.CheckUpdate());
        // The changed plain file is fetched like any changed file: its installed bytes are not the listed ones.
        Assert.Equal(new[] { ui2Name, "data/config.json", "extra/fresh.bin" }, Updater._diffFiles.Select(f => f.FullName));
        Assert.Equal(ui2.Length + cfg2.Length + fresh.Length, Updater.TotalSize);

        int stepsBefore = fixedSteps;
        Run(u => u.StartUpdate());

        long total = ui2.Length + cfg2.Length + fresh.Length;
        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(ui2, File.ReadAllBytes(Path.Combine(Writable, ui2Name)));
        Assert.Equal(fresh, File.ReadAllBytes(Path.Combine(Writable, "extra/fresh.bin")));
        Assert.Equal(map2, File.ReadAllBytes(Path.Combine(Writable, map2Name)));
        Assert.Equal(cfg2, File.ReadAllBytes(Path.Combine(Writable, "data/config.json")));
        // Both superseded packs must go, including the one whose successor was already on disk and
        // was not downloaded in this run.
        Assert.False(File.Exists(Path.Combine(Writable, ui1Name)));
        Assert.False(File.Exists(Path.Combine(Writable, map1Name)));
        Assert.Equal(0, Requests(PathOf("1.3", map2Name)));
        Assert.Equal(1, Requests(PathOf("1.3", "data/config.json")));
        Assert.Equal(0, Requests(PathOf("1.3", FullName("game/keep.pack", keep))));
        Assert.Equal(1, Requests(PathOf("1.3", ui2Name)));
        Assert.Equal((total, total), _progress[^1]);
        Assert.True(_progress.Count <= fixedSteps - stepsBefore + 3, "progress is reported at most once per physics step and file");
        Assert.Empty(LeftoverStagingFiles());
        var savedBytes = File.ReadAllBytes(SavedVersionPath);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, savedBytes[..3]);
        Assert.Equal(string.Join("\n", server) + "\n", Encoding.UTF8.GetString(savedBytes[3..]));
        Assert.True(_host.Capture.Contains("--------------DeleteOldFiles-------------"));
        Assert.True(_host.Capture.Contains("--reportName:$UPDATE_START---pageId:$ 123----parameters:$"));

        // The next start's check finds everything in place.
        var next = new SceneObject("patcher2").AddComponent<ResourceUpdater>();
        // A second component on the same host shares the stored login info, which is why the login
        // count is still 1 after its check.
        NetworkPump.Run(_host, next, next.CheckUpdate());
        Assert.Empty(next._diffFiles);
        Assert.Equal(1, LoginRequests());
    }

    /// <summary>
    /// The ten files take 100, 110 and so on up to 190 bytes, 1450 in all. File 4 has 140 bytes and
    /// fails once, so the first pass reports against 1450 and the retry pass against 140. The other
    /// nine are not requested again, and a failure that a retry repairs does not raise
    /// OnUpdateFail.
    /// </summary>
    [Fact]
    public void OneFailedFileIsFetchedAloneInARetryPass()
    {
        var files = Enumerable.Range(0, 10).Select(i => ($"game/f{i}.pack", Data(100 + i * 10, i))).ToArray();
        var saved = _content.Publish("1.2");
        _content.Publish("1.3", files);
        Install(saved);
        string failing = PathOf("1.3", FullName(files[4].Item1, files[4].Item2));
        Server.Faults.Set(failing, new FaultOptions { FailTimes = 1 });

        Run(u => u.CheckUpdate());
        long firstTotal = Updater.TotalSize;
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(0, _fails);
        Assert.Equal(2, Requests(failing));
        Assert.All(files.Where((_, i) => i != 4), f => Assert.Equal(1, Requests(PathOf("1.3", FullName(f.Item1, f.Item2))))); 
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllBytes(Path.Combine(Writable, FullName(f.Item1, f.Item2)))));
        // The retry pass counts from 0 to its own total: the one file.
        int size4 = files[4].Item2.Length;
        // Splitting the passes by their total works only because the failing file's size differs
        // from the total of the first pass.
        var retryPass = _progress.SkipWhile(p => p.Total == firstTotal).ToList();
        Assert.NotEmpty(retryPass);
        Assert.All(retryPass, p => Assert.Equal(size4, p.Total));
        Assert.Equal((size4, size4), retryPass[^1]);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'1', (byte)'.', (byte)'3', (byte)'\n' }, File.ReadAllBytes(SavedVersionPath)[..7]);
    }

    /// <summary>
    /// A file that keeps failing is tried in the first pass and in three retry passes, giving four
    /// requests, then one OnUpdateFail and checkCount back at 0. The good file stays installed and
    /// is not fetched again, but the saved version file must not change, or the next check would
    /// take the missing file for installed.
    /// </summary>
    [Theory]
    [InlineData("server error")]
    [InlineData("cut connection")]
    [InlineData("wrong digest")]
    [InlineData("short body")]
    [InlineData("missing on server")]
    public void FileThatKeepsFailingEndsInUpdateFailAfterFourPassesAndIsNeverInstalled(string fault)
    {
        byte[] good = Data(400, 1), bad = Data(600, 2);
        var saved = _content.Publish("1.2");
        _content.Publish("1.3", ("game/good.pack", good), ("game/bad.pack", bad));
        Install(saved);
        var savedText = File.ReadAllBytes(SavedVersionPath);
        string badName = FullName("game/bad.pack", bad), badPath = PathOf("1.3", badName);
        switch (fault)
        {
            case "server error": Server.Faults.Set(badPath, new FaultOptions { FailTimes = 100 }); break;
            case "cut connection": Server.Faults.Set(badPath, new FaultOptions { CutAfterBytes = 300 }); break;
            // The replacement has the listed length of 600 bytes, so only the digest can reject
            // it. The next case is one byte short instead.
            case "wrong digest": _content.Overwrite("1.3", badName, Data(600, 9)); break;
            case "short body": _content.Overwrite("1.3", badName, bad[..599]); break;
            case "missing on server": File.Delete(Path.Combine(_content.Root, "windows", "1.3", badName)); break;
        }

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.Equal(1, _fails);
        Assert.False(Updater.IsUpdateComplete);
        Assert.Equal(4, Requests(badPath));
        Assert.Equal(1, Requests(PathOf("1.3", FullName("game/good.pack", good))));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(Writable, FullName("game/good.pack", good))));
        Assert.False(File.Exists(Path.Combine(Writable, badName)));
        Assert.Empty(LeftoverStagingFiles());
        Assert.Equal(savedText, File.ReadAllBytes(SavedVersionPath));
        Assert.True(_host.Capture.Contains("[ResourceUpdater] CheckUpdateFinish == >checkCount : 3"));
        Assert.Equal(0, Updater.checkCount);
    }

    /// <summary>
    /// StartUpdate looks at the disk again instead of relying on the earlier check. The whole file
    /// is accepted without a request, yet its 300 bytes still count, so progress ends at 300 + 400
    /// = 700. The damaged file has the listed length and other bytes, so it takes the digest to
    /// find it.
    /// </summary>
    [Fact]
    public void TargetWithTheRightDigestIsCountedWithoutARequestAndADamagedOneIsReplaced()
    {
        byte[] present = Data(300, 1), damaged = Data(400, 2);
        _content.Publish("1.3", ("game/present.pack", present), ("game/damaged.pack", damaged));
        string presentName = FullName("game/present.pack", present), damagedName = FullName("game/damaged.pack", damaged);
        Run(u => u.CheckUpdate());
        // Both files turn up under their real names after the check: one whole, one damaged.
        Install(new List<string> { "1.2" }, (presentName, present), (damagedName, Data(400, 3)));
        Assert.Equal(2, Updater._diffFiles.Length);

        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(0, Requests(PathOf("1.3", presentName)));
        Assert.Equal(1, Requests(PathOf("1.3", damagedName)));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(Writable, damagedName)));
        Assert.Equal((700, 700), _progress[^1]);
    }

    /// <summary>
    /// A limit that is present but cannot be read stops the check with an error, while a limit that
    /// is absent means no limit. The version file is not requested, so no content is offered
    /// either.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    public void UnreadableApplicationLimitEndsTheCheckWithTheNetworkText(string? apkBaseVersion)
    {
        Server.Options.LoginInfo.ApkBaseVersion = apkBaseVersion;
        _content.Publish("1.3", ("game/ui.pack", Bytes("ui")));

        Run(u => u.CheckUpdate());

        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.False(Updater.IsForceUpdate);
        Assert.Equal(0, Updater.TotalSize);
        Assert.Equal(0, Requests(PathOf("1.3", "version_1.3.txt")));
    }

    /// <summary>
    /// The server pauses after 100 of 1000 bytes and then goes on. A single request shows that the
    /// pause was waited out on the same connection and not treated as a failure.
    /// </summary>
    [Fact]
    public void StalledDownloadWaitsAndCompletes()
    {
        byte[] data = Data(1000, 3);
        var saved = _content.Publish("1.2");
        _content.Publish("1.3", ("game/slow.pack", data));
        Install(saved);
        string name = FullName("game/slow.pack", data);
        Server.Faults.Set(PathOf("1.3", name), new FaultOptions { StallAfterBytes = 100, StallSeconds = 0.3 });

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(Writable, name)));
        Assert.Equal(1, Requests(PathOf("1.3", name)));
    }

    /// <summary>
    /// With frames of 0.5 s a stall time-out of 5 s takes about ten frames per pass, and the four
    /// passes at least 20 s of stepped time. The server's own pause of 600 s is far longer, so the
    /// time-out is what ends each pass.
    /// </summary>
    [Fact]
    public void DownloadThatStopsReceivingIsGivenUpOnTheSteppedClockAndRetried()
    {
        byte[] data = Data(1000, 4);
        var saved = _content.Publish("1.2");
        _content.Publish("1.3", ("game/stuck.pack", data));
        Install(saved);
        var savedText = File.ReadAllBytes(SavedVersionPath);
        string name = FullName("game/stuck.pack", data);
        Server.Faults.Set(PathOf("1.3", name), new FaultOptions { StallAfterBytes = 100, StallSeconds = 600 });
        _host.FrameDuration = 0.5;
        Updater.DownloadStallTimeout = 5;
        Run(u => u.CheckUpdate());
        double start = _host.World.Time.RealTimeSinceStart;

        Run(u => u.StartUpdate());

        Assert.Equal(1, _fails);
        Assert.Equal(4, Requests(PathOf("1.3", name)));
        // Four passes, each waiting out the stall time-out of stepped time.
        Assert.True(_host.World.Time.RealTimeSinceStart - start >= 4 * 5);
        Assert.False(File.Exists(Path.Combine(Writable, name)));
        Assert.Empty(LeftoverStagingFiles());
        Assert.Equal(savedText, File.ReadAllBytes(SavedVersionPath));
    }

    /// <summary>
    /// The first line is a valid version in all rows; the fault is in the entry: a path that climbs
    /// out of the directory, an absolute path, a size that is no number, no digest in either the
    /// column or the name, and a missing column. The text did arrive, so this is logged and OnError
    /// stays silent.
    /// </summary>
    [Theory]
    [InlineData("1.3\n../outside.bin|0cc175b9c0f1b6a831c399e269772661|1\n")]
    [InlineData("1.3\n/etc/outside.bin|0cc175b9c0f1b6a831c399e269772661|1\n")]
    [InlineData("1.3\ngame/ui_ab.pack||many\n")]
    [InlineData("1.3\ngame/ui.pack||1\n")]
    [InlineData("1.3\njust one column\n")]
    public void MalformedServerVersionFileIsLoggedAndLeavesNothingToDownload(string versionText)
    {
        var saved = _content.Publish("1.2");
        _content.Publish("1.3");
        File.WriteAllText(Path.Combine(_content.Root, "windows", "1.3", "version_1.3.txt"), versionText);
        Install(saved);
        var savedText = File.ReadAllBytes(SavedVersionPath);

        Run(u => u.CheckUpdate());

        Assert.True(_host.Capture.Contains("FileList, "));
        Assert.Equal(0, Updater.TotalSize);
        Assert.Empty(Updater._diffFiles);
        Assert.Empty(_errors);
        // Even an update started regardless keeps the installed list.
        Run(u => u.StartUpdate());
        Assert.Equal(savedText, File.ReadAllBytes(SavedVersionPath));
        // The parent of the writable directory is where the "../outside.bin" entry would have
        // landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Writable)!, "outside.bin")));
    }

    /// <summary>
    /// Two ways to reach StartUpdate without a version text: no check at all, or a check that the
    /// login info switched off. The update then completes with nothing to do, and it must not
    /// replace the saved list with an empty one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UpdateWithoutAVersionTextKeepsTheSavedVersionFile(bool switchedOff)
    {
        Server.Options.LoginInfo.Shen = switchedOff ? 1 : 0;
        var saved = _content.Publish("1.2");
        _content.Publish("1.3", ("game/ui.pack", Bytes("ui")));
        Install(saved);
        var savedText = File.ReadAllBytes(SavedVersionPath);

        if (switchedOff) Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(savedText, File.ReadAllBytes(SavedVersionPath));
    }

    /// <summary>
    /// The login info names version 1.9, which was not published. The single request shows that a
    /// failed version file is not retried within a check.
    /// </summary>
    [Fact]
    public void MissingServerVersionFileReportsTheNetworkTextAndFindsNothing()
    {
        Server.Options.LoginInfo.ApkResVersion = "1.9";
        var saved = _content.Publish("1.2", ("game/ui.pack", Bytes("ui")));
        Install(saved);

        Run(u => u.CheckUpdate());

        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.Equal(0, Updater.TotalSize);
        Assert.Equal(1, Requests(PathOf("1.9", "version_1.9.txt")));
    }

    /// <summary>
    /// A list that stops at a line end looks complete by its form, so only the failed request
    /// reveals the cut. If it were saved, the next check would miss b.bin. The assertions accept an
    /// empty difference as well as one holding a.bin alone, and in both cases the saved file must
    /// keep its bytes.
    /// </summary>
    [Fact]
    public void VersionTextOfACutConnectionIsComparedButNeverSaved()
    {
        byte[] first = Data(50, 1), second = Data(60, 2);
        var saved = _content.Publish("1.2");
        var lines = _content.Publish("1.3", ("a.bin", first), ("b.bin", second));
        Install(saved);
        var savedText = File.ReadAllBytes(SavedVersionPath);
        // Cut right after the first entry: what arrives is a well-formed but incomplete list (or nothing, when the
        // reset overtakes the bytes); neither may become the saved version file.
        int keep = Encoding.UTF8.GetByteCount(lines[0] + "\n" + lines[1] + "\n");
        Server.Faults.Set(PathOf("1.3", "version_1.3.txt"), new FaultOptions { CutAfterBytes = keep });

        Run(u => u.CheckUpdate());
        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.DoesNotContain(Updater._diffFiles, f => f.FullName == "b.bin");
        bool partialListArrived = Updater._diffFiles.Length == 1;
        Run(u => u.StartUpdate());

        if (partialListArrived) Assert.Equal(first, File.ReadAllBytes(Path.Combine(Writable, "a.bin")));
        Assert.Equal(savedText, File.ReadAllBytes(SavedVersionPath));
    }

    /// <summary>
    /// Each script stands for one case: cfg_a is outdated and is replaced, cfg_b is missing and is
    /// fetched, cfg_c matches the list and is not requested, and cfg_d is served with bytes that do
    /// not match its listed digest, so it is not installed. Scripts are served without an extension
    /// and stored under Config with .lua.
    /// </summary>
    [Fact]
    public void ConfigurationScriptsAreRefreshedAgainstTheConfigurationList()
    {
        byte[] aOld = Bytes("return 1"), aNew = Bytes("return 2"), b = Bytes("return 'b'"), c = Bytes("return 'c'");
        byte[] dListed = Bytes("return 'd'"), dServed = Bytes("return 'tampered'");
        _content.Publish("1.3");
        string dir = Path.Combine(_content.Root, "windows", "1.3");
        File.WriteAllBytes(Path.Combine(dir, "cfg_a"), aNew);
        File.WriteAllBytes(Path.Combine(dir, "cfg_b"), b);
        File.WriteAllBytes(Path.Combine(dir, "cfg_c"), c);
        File.WriteAllBytes(Path.Combine(dir, "cfg_d"), dServed);
        File.WriteAllText(Path.Combine(_content.Root, "list.txt"),
            $"cfg_a|{Md5(aNew)}\ncfg_b|{Md5(b)}\ncfg_c|{Md5(c)}\ncfg_d|{Md5(dListed)}\n");
        string config = Path.Combine(Writable, "Config");
        Directory.CreateDirectory(config);
        File.WriteAllBytes(Path.Combine(config, "cfg_a.lua"), aOld);
        File.WriteAllBytes(Path.Combine(config, "cfg_c.lua"), c);

        // CheckUpdate runs first and leaves _cdnUrl pointing at the 1.3 directory, where the
        // scripts are served.
        Run(u => u.CheckUpdate());
        Run(u => u.CheckCnfVerUpdate());

        Assert.Equal(aNew, File.ReadAllBytes(Path.Combine(config, "cfg_a.lua")));
        Assert.Equal(b, File.ReadAllBytes(Path.Combine(config, "cfg_b.lua")));
        Assert.Equal(c, File.ReadAllBytes(Path.Combine(config, "cfg_c.lua")));
        Assert.False(File.Exists(Path.Combine(config, "cfg_d.lua")));
        Assert.Equal(0, Requests(PathOf("1.3", "cfg_c")));
        Assert.Equal(1, Requests("/res/list.txt"));
        Assert.True(_host.Capture.Contains("cfg_a : " + Md5(aOld)));
    }

    /// <summary>
    /// The expected value is the well-known MD5 of the three bytes "abc". WriteAllText adds no byte
    /// order mark; with one, the digest would be different.
    /// </summary>
    [Fact]
    public void Md5OfAFileIsLowercaseHexAndAnUnreadableFileRaisesTheFailText()
    {
        var path = Path.Combine(Writable, "abc.txt");
        File.WriteAllText(path, "abc");

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Updater.GetMD5HashFromFile(path));
        var error = Assert.ThrowsAny<Exception>(() => Updater.GetMD5HashFromFile(Path.Combine(Writable, "missing.txt")));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", error.Message);
    }

    /// <summary>
    /// Writes the version text exactly as given and no content files, for lists that Publish would
    /// not produce. Files named in such a text do not exist on the server, so a download of them
    /// could not succeed.
    /// </summary>
    private void PublishRawVersionFile(string version, string text)
    {
        var dir = Path.Combine(_content.Root, Target, version);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, $"version_{version}.txt"), text);
    }

    /// <summary>
    /// The disk takes 10,000 bytes and the new file has 50,000, so writing fails partway. A retry
    /// could not help, so the updater stops after one request and sets FailedForSpace, which lets a
    /// caller tell this from a network failure. The old pack must survive, since deleting
    /// superseded files before the new ones are in place would leave the installation without
    /// either.
    /// </summary>
    [Fact]
    public void AFullDiskDuringADownloadIsReportedAsSuchAndKeepsTheInstalledContent()
    {
        byte[] ui1 = Data(3000, 1), ui2 = Data(50_000, 2);
        var saved = _content.Publish("1.2", ("game/ui.pack", ui1));
        _content.Publish("1.3", ("game/ui.pack", ui2));
        Install(saved, (FullName("game/ui.pack", ui1), ui1));
        var savedText = File.ReadAllText(SavedVersionPath);
        var files = FaultyFiles.FullAfter(10_000);
        Updater.Files = files;

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.False(Updater.IsUpdateComplete);
        Assert.True(Updater.FailedForSpace);
        Assert.Equal(1, _fails);
        // No retry passes against a full disk: one request only.
        Assert.Equal(1, Requests(PathOf("1.3", FullName("game/ui.pack", ui2))));
        Assert.Equal(ui1, File.ReadAllBytes(Path.Combine(Writable, FullName("game/ui.pack", ui1))));
        Assert.False(File.Exists(Path.Combine(Writable, FullName("game/ui.pack", ui2))));
        Assert.Equal(savedText, File.ReadAllText(SavedVersionPath));
        Assert.Empty(LeftoverStagingFiles());

        // With space again, the same updater completes.
        Updater.Files = ContentFiles.Disk;
        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());
        Assert.True(Updater.IsUpdateComplete);
        Assert.False(Updater.FailedForSpace);
        Assert.StartsWith("\uFEFF1.3", File.ReadAllText(SavedVersionPath, new UTF8Encoding(false)));
    }

    /// <summary>
    /// The staged copy holds exactly the right bytes, yet the file is still listed as different and
    /// requested once, so a staging name does not count as installed. The leftover of game/old.pack
    /// belongs to no entry in the new list, which shows that the cleanup goes by suffix and not by
    /// the list.
    /// </summary>
    [Fact]
    public void StaleStagingFilesAreRemovedWhenAPassStartsAndNeverCountAsInstalled()
    {
        byte[] ui = Data(4000, 7);
        var saved = _content.Publish("1.2");
        _content.Publish("1.3", ("game/ui.pack", ui));
        Install(saved);
        string name = FullName("game/ui.pack", ui);
        Directory.CreateDirectory(Path.Combine(Writable, "game"));
        // A whole staged copy (killed before its rename) and a cut temporary one.
        var staged = Path.Combine(Writable, name + ResourceUpdater.StagingSuffix);
        var part = Path.Combine(Writable, name + ResourceUpdater.StagingSuffix + ".0badc0de.part");
        var other = Path.Combine(Writable, "game/old.pack" + ResourceUpdater.StagingSuffix + ".12345678.part");
        File.WriteAllBytes(staged, ui);
        File.WriteAllBytes(part, ui[..100]);
        File.WriteAllBytes(other, ui[..10]);

        Run(u => u.CheckUpdate());
        Assert.Equal(new[] { name }, Updater._diffFiles.Select(f => f.FullName));
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(1, Requests(PathOf("1.3", name)));
        Assert.Empty(LeftoverStagingFiles());
        Assert.Equal(ui, File.ReadAllBytes(Path.Combine(Writable, name)));
    }

    /// <summary>
    /// Each size fits in an int, but the sum of 3,000,000,000 is above 2,147,483,647 and would turn
    /// negative in 32 bits. Divided by 1024 three times it is about 2.794, shown as 2.79 GB. The
    /// digest column is empty, which is accepted here because the name carries 32 hex digits. Only
    /// the check runs, as the listed files do not exist.
    /// </summary>
    [Fact]
    public void AnUpdateOfTwoGibibytesOrMoreIsOfferedWithItsFullSize()
    {
        var saved = _content.Publish("1.2");
        Install(saved);
        PublishRawVersionFile("1.3", "1.3\n"
            + ResourceInfo.ToLine("movie/a_" + new string('a', 32) + ".pack", "", 1_500_000_000) + "\n"
            + ResourceInfo.ToLine("movie/b_" + new string('b', 32) + ".pack", "", 1_500_000_000) + "\n");

        Run(u => u.CheckUpdate());

        Assert.Equal(3_000_000_000L, Updater.TotalSize);
        Assert.Equal(2, Updater._diffFiles.Length);
        Assert.False(_host.Capture.Contains("FileList, "));
        Assert.Equal("2.79 GB", Utilities.GetFileSize(Updater.TotalSize));
    }

    /// <summary>
    /// The first line must read as a version: a word, a lone major number and an HTML page are all
    /// refused. The entries in the first two rows are well formed, so it is the first line alone
    /// that keeps them from being offered.
    /// </summary>
    [Theory]
    [InlineData("evil\ngame/a_00000000000000000000000000000000.pack||3\n")]
    [InlineData("1\ngame/a_00000000000000000000000000000000.pack||3\n")]
    [InlineData("<html>not found</html>\n")]
    public void AVersionTextWhoseFirstLineIsNoVersionInstallsNothing(string text)
    {
        var saved = _content.Publish("1.2");
        Install(saved);
        var savedText = File.ReadAllText(SavedVersionPath);
        PublishRawVersionFile("1.3", text);

        Run(u => u.CheckUpdate());
        Assert.Equal(0, Updater.TotalSize);
        Run(u => u.StartUpdate());

        Assert.Equal(savedText, File.ReadAllText(SavedVersionPath));
        Assert.True(_host.Capture.Contains("FileList, "));
    }

    /// <summary>
    /// A text over MaxTextBytes counts as a failed request, so the network text is reported, unlike
    /// a malformed list, which is only logged.
    /// </summary>
    [Fact]
    public void AVersionTextLongerThanTheLimitIsAFailedRequestAndInstallsNothing()
    {
        var saved = _content.Publish("1.2");
        Install(saved);
        var savedText = File.ReadAllText(SavedVersionPath);
        var lines = _content.Publish("1.3", Enumerable.Range(0, 50).Select(i => ($"game/f{i}.pack", Data(10, i))).ToArray());
        Updater.MaxTextBytes = 1000;

        Run(u => u.CheckUpdate());

        // Guards the premise: if the published list became shorter than the limit, the test would
        // no longer exercise it.
        Assert.True(string.Join("\n", lines).Length > 1000);
        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.Equal(0, Updater.TotalSize);
        Assert.Empty(Updater._diffFiles);
        Run(u => u.StartUpdate());
        Assert.Equal(savedText, File.ReadAllText(SavedVersionPath));
    }

    /// <summary>
    /// 300 bytes hold only a few of the twenty entries. Offering those would show the user a size
    /// that is too small and install part of a version.
    /// </summary>
    [Fact]
    public void ACutVersionTextIsNotCompared()
    {
        var saved = _content.Publish("1.2");
        Install(saved);
        _content.Publish("1.3", Enumerable.Range(0, 20).Select(i => ($"game/f{i}.pack", Data(10, i))).ToArray());
        // The first lines arrive, then the connection drops: a cut list must not start a download of its first half.
        Server.Faults.Set(PathOf("1.3", "version_1.3.txt"), new FaultOptions { CutAfterBytes = 300 });

        Run(u => u.CheckUpdate());

        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.Equal(0, Updater.TotalSize);
        Assert.Empty(Updater._diffFiles);
    }

    /// <summary>
    /// The served file starts with exactly the 2000 listed bytes, because Data uses the same seed.
    /// Cutting it at the listed size would therefore give a matching digest; the surplus itself has
    /// to fail the download.
    /// </summary>
    [Fact]
    public void AContentFileLongerThanListedIsAFailedDownloadAndNothingPastItsSizeIsWritten()
    {
        byte[] ui = Data(2000, 9);
        var saved = _content.Publish("1.2");
        _content.Publish("1.3", ("game/ui.pack", ui));
        Install(saved);
        string name = FullName("game/ui.pack", ui);
        _content.Overwrite("1.3", name, Data(2_000_000, 9));
        // The limit is so high that it is not reached, so a lack of space cannot be what fails
        // this download.
        var files = FaultyFiles.FullAfter(long.MaxValue / 2);
        Updater.Files = files;

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.False(Updater.IsUpdateComplete);
        Assert.Equal(1, _fails);
        Assert.False(File.Exists(Path.Combine(Writable, name)));
        Assert.Empty(LeftoverStagingFiles());
        Assert.True(_host.Capture.Contains("over the limit of 2000 bytes"));
    }

    /// <summary>
    /// Files of 0 bytes add nothing to TotalSize, so the first offer is 8 bytes, the length of the
    /// new config.json, although two files change. If a size of 0 were taken to mean that nothing
    /// changed, a release with only empty files would never have its list saved, and each start
    /// would find the same difference again.
    /// </summary>
    [Fact]
    public void AChangedPlainFileAloneIsDeliveredAndAZeroByteChangeSavesTheVersionFile()
    {
        byte[] cfg1 = Bytes("{\"a\":1}"), cfg2 = Bytes("{\"a\":22}");
        var saved = _content.Publish("1.2", ("data/config.json", cfg1), ("data/empty.txt", Bytes("was here")));
        var server = _content.Publish("1.3", ("data/config.json", cfg2), ("data/empty.txt", Array.Empty<byte>()));
        Install(saved, ("data/config.json", cfg1), ("data/empty.txt", Bytes("was here")));

        Run(u => u.CheckUpdate());
        Assert.Equal(cfg2.Length, Updater.TotalSize);
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        Assert.Equal(cfg2, File.ReadAllBytes(Path.Combine(Writable, "data/config.json")));
        Assert.Empty(File.ReadAllBytes(Path.Combine(Writable, "data/empty.txt")));
        Assert.Equal(string.Join("\n", server) + "\n", File.ReadAllText(SavedVersionPath, new UTF8Encoding(false)).TrimStart('\uFEFF'));

        // Only a file of 0 bytes changes: nothing to offer, but the new list is installed by the check itself.
        var next = _content.Publish("1.4", ("data/config.json", cfg2), ("data/empty.txt", Array.Empty<byte>()), ("data/new.txt", Array.Empty<byte>()));
        // Drops the stored login info so that the next check asks the server again; otherwise it
        // would go on using the answer that names 1.3 and would not see 1.4.
        ConfigManager.Instance.ServerBaseInfo = null!;
        var checker = new SceneObject("patcher2").AddComponent<ResourceUpdater>();
        NetworkPump.Run(_host, checker, checker.CheckUpdate());
        Assert.Equal(0, checker.TotalSize);
        Assert.True(File.Exists(Path.Combine(Writable, "data/new.txt")));
        Assert.Equal(string.Join("\n", next) + "\n", File.ReadAllText(SavedVersionPath, new UTF8Encoding(false)).TrimStart('\uFEFF'));
    }

    /// <summary>
    /// Without a limit the check goes on to the content and offers the 2 bytes of "ui". The log
    /// line is expected so that the missing value leaves a trace.
    /// </summary>
    [Fact]
    public void ALoginInfoWithoutApplicationLimitSetsNoLimit()
    {
        Server.Options.LoginInfo.ApkBaseVersion = null;
        _content.Publish("1.3", ("game/ui.pack", Bytes("ui")));

        Run(u => u.CheckUpdate());

        Assert.Empty(_errors);
        Assert.False(Updater.IsForceUpdate);
        Assert.Equal(2, Updater.TotalSize);
        Assert.True(_host.Capture.Contains("[ResourceUpdater] the login info has no apkBaseVersion: no application limit"));
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("ftp://127.0.0.1/")]
    public void AContentBaseOtherThanHttpOrHttpsIsRefused(string scheme)
    {
        // A local folder laid out like the content server, named by the login info.
        var local = Path.Combine(Writable, "..", "local-content-" + Guid.NewGuid().ToString("N"));
        var bytes = Bytes("local");
        var dir = Path.Combine(local, Target, "1.3");
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllBytes(Path.Combine(dir, "data/x.txt"), bytes);
        File.WriteAllText(Path.Combine(dir, "version_1.3.txt"), "1.3\n" + ResourceInfo.ToLine("data/x.txt", Md5(bytes), bytes.Length) + "\n");
        _content.Publish("1.3");
        Server.Options.LoginInfo.Itqk = scheme == "file://" ? "file://" + Path.GetFullPath(local) : scheme;
        Server.Options.LoginInfo.ApkResVersion = "1.3";

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.Equal(0, Updater.TotalSize);
        Assert.False(File.Exists(Path.Combine(Writable, "data/x.txt")));
        Assert.Equal(new[] { NetworkError }, _errors);
        Assert.True(_host.Capture.Contains("[ResourceUpdater] content base URL refused: Unsupported protocol"));
    }

    /// <summary>
    /// Checks the order that lets an update survive a power cut: staged bytes flushed, rename to
    /// the installed name, directory flushed, and only then the version file. If the version file
    /// came first, a crash in between could leave a list that names files the disk does not have,
    /// and later checks would trust it.
    /// </summary>
    [Fact]
    public void DownloadedFilesAreRenamedInPlaceAndTheirDirectoriesFlushedBeforeTheVersionFile()
    {
        byte[] ui = Data(3000, 4), map = Data(200, 5);
        var saved = _content.Publish("1.2");
        _content.Publish("1.3", ("game/ui.pack", ui), ("game/maps/map.pack", map));
        Install(saved);
        var recording = new RecordingFiles();
        Updater.Files = recording;

        Run(u => u.CheckUpdate());
        Run(u => u.StartUpdate());

        Assert.True(Updater.IsUpdateComplete);
        var steps = recording.Steps;
        // The version file is also written under a temporary name first, so its data step is
        // recorded with the .tmp suffix. IndexOf gives -1 for a missing step, and 0 would mean
        // that nothing came before it.
        int versionData = steps.IndexOf("data " + Path.GetFullPath(SavedVersionPath) + ".tmp");
        Assert.True(versionData > 0, string.Join("\n", steps));
        foreach (var name in new[] { FullName("game/ui.pack", ui), FullName("game/maps/map.pack", map) })
        {
            var target = Path.GetFullPath(Path.Combine(Writable, name));
            int install = steps.IndexOf("install " + target), dir = steps.IndexOf("dir " + Path.GetDirectoryName(target));
            Assert.True(install >= 0 && dir > install && dir < versionData, name + ": " + string.Join("\n", steps));
            // The bytes are on the disk before the rename gives them the installed name.
            int data = steps.IndexOf("data " + target + ResourceUpdater.StagingSuffix);
            Assert.True(data >= 0 && data < install, name + ": " + string.Join("\n", steps));
        }
        // The last step flushes the writable directory itself, which holds version.txt, so that
        // the new name of the version file is on the disk too.
        Assert.Equal("dir " + Path.GetFullPath(Writable), steps[^1]);
    }
}
