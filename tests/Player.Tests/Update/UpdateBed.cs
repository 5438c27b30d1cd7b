using System.Collections;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using FW;
using Lantern.DevServer;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Player.Scenes;
using Lantern.Player.Tests.Boot;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// One installation of the demo against the development server on 127.0.0.1: its own writable data directory and
/// content-server folder (a copy of the fixture's, so a test may publish more), and starts of the application that
/// run extraction, the update check and the download on a headless host's stepped clock.
/// </summary>
public sealed class UpdateBed : IAsyncDisposable
{
    private static readonly TimeSpan RealTimeBound = TimeSpan.FromSeconds(90);

    private readonly DemoContentFixture _demo;
    private readonly ConfigurationScope _config;

    private UpdateBed(DemoContentFixture demo, string root, DevServerHost server, ConfigurationScope config)
    {
        _demo = demo;
        Root = root;
        Server = server;
        _config = config;
    }

    public string Root { get; }

    public DevServerHost Server { get; }

    public string Packaged => _demo.Packaged;

    public string Writable => Path.Combine(Root, "writable");

    public string ContentRoot => Path.Combine(Root, "content-server");

    public string SavedVersionPath => Path.Combine(Writable, ResourceBase.VersionFileName);

    public string ApplicationVersion { get; set; } = "1.0.0";

    public static async Task<UpdateBed> StartAsync(DemoContentFixture demo)
    {
        var root = Path.Combine(Path.GetTempPath(), "lantern-update-bed-" + Guid.NewGuid().ToString("N"));
        CopyTree(demo.ContentServer, Path.Combine(root, "content-server"));
        var server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = Path.Combine(root, "content-server") });
        // A first answer warms the server up, so the three-second login time-out measures the client, not start-up.
        using (var client = new HttpClient()) await client.GetStringAsync(server.BaseUrl + "center/loginUrl");
        server.Requests.Clear();
        var config = new ConfigurationScope();
        ServiceUrls.Install(ServiceUrls.ForLocalServer(server.BaseUrl));
        return new UpdateBed(demo, root, server, config);
    }

    /// <summary>
    /// A headless host of the shipped Loader and Main scenes on this installation, no scene loaded yet; the region
    /// lookup goes to this bed's server.
    /// </summary>
    public HeadlessHost PlayerHost()
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            PackagedDataPath = Packaged,
            WritableDataPath = Writable,
            TemporaryCachePath = Path.Combine(Root, "cache"),
            BuildList = { new SceneEntry("Loader", new LoaderScene()), new SceneEntry("Main", new MainScene()) },
            LoadFirstScene = false,
        });
        SdkManager.GeolocationBaseUrl = Server.BaseUrl;
        return host;
    }

    /// <summary>
    /// The shipped game as the window player runs it against this bed's server, on the full road: the offered update
    /// accepted, its download and restart, then frames until the log holds every one of <paramref name="logged"/>.
    /// </summary>
    public HeadlessHost StartUpdatedGame(params string[] logged)
    {
        var host = PlayerHost();
        try
        {
            PlayerServices.Install(host.World, Server.BaseUrl, window: true);
            host.World.Scenes.LoadScene("Loader");
            ConfirmDialog? update = null;
            // The region lookup, the update check, the download and the login answer in their own time, however slow:
            // their time-outs on the game clock must not overtake them.
            Assert.True(BootKit.Pump(host, () => (update = host.World.FindComponents<ConfirmDialog>().FirstOrDefault()) != null, holdForRequests: true), BootKit.Dump(host));
            update!.btnOk!.OnClick.Invoke();
            Assert.True(BootKit.Pump(host, () => logged.All(text => host.Capture.Contains(text)), holdForRequests: true), BootKit.Dump(host));
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>The published update's version file lines.</summary>
    public List<string> ServerLines(string version) =>
        File.ReadAllLines(Path.Combine(ContentRoot, DemoContentFixture.Target, version, "version_" + version + ".txt")).ToList();

    public string PathOf(string version, string fullName) => $"/res/{DemoContentFixture.Target}/{version}/{fullName}";

    /// <summary>
    /// Publishes <paramref name="version"/>: the demo update 1.1 plus <paramref name="extraFiles"/> new bundles of
    /// <paramref name="size"/> bytes each. Returns the full names of the extra bundles.
    /// </summary>
    public List<string> PublishWithExtras(string version, int extraFiles, int size)
    {
        var from = Path.Combine(ContentRoot, DemoContentFixture.Target, DemoUpdate.PublishedVersion);
        var to = Path.Combine(ContentRoot, DemoContentFixture.Target, version);
        CopyTree(from, to);
        foreach (var stale in Directory.GetFiles(to, "version_" + DemoUpdate.PublishedVersion + ".txt*")) File.Delete(stale);
        var lines = ServerLines(DemoUpdate.PublishedVersion).Where(l => l.Length > 0).ToList();
        lines[0] = version;
        var names = new List<string>();
        var random = new Random(extraFiles * 31 + size);
        for (int i = 0; i < extraFiles; i++)
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            var name = $"game/extra/data{i}_{Convert.ToHexStringLower(MD5.HashData(bytes))}.pack";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, name))!);
            File.WriteAllBytes(Path.Combine(to, name), bytes);
            lines.Add(ResourceInfo.ToLine(name, "", bytes.Length));
            names.Add(name);
        }
        var versionFile = Path.Combine(to, "version_" + version + ".txt");
        File.WriteAllText(versionFile, string.Concat(lines.Select(l => l + "\n")), new UTF8Encoding(false));
        DemoSources.Sign(versionFile, to);
        return names;
    }

    /// <summary>
    /// One start of the application: extraction (or the missing-file check), the update check and, when there is
    /// something to download, the download. <paramref name="stopAfterFrames"/> ends the start after that many frames,
    /// as a killed process would: its routines are abandoned and their requests dropped.
    /// </summary>
    public UpdateStart Start(int? stopAfterFrames = null, Action<ResourceUpdater>? configure = null)
    {
        var outcome = new UpdateStart();
        using var host = new HeadlessHost(new HeadlessOptions
        {
            FrameDuration = 0.02,
            PackagedDataPath = Packaged,
            WritableDataPath = Writable,
            TemporaryCachePath = Path.Combine(Root, "cache"),
        });
        var world = host.World;
        World.Current = world;
        world.BindToCurrentThread();
        world.ApplicationVersion = ApplicationVersion;
        // The application root has registered its configuration manager by the time the patch screen runs.
        _ = ConfigManager.Instance;
        var screen = new SceneObject("patcher");
        var extract = screen.AddComponent<ResourceExtract>();
        var updater = screen.AddComponent<ResourceUpdater>();
        updater.OnError = outcome.Errors.Add;
        updater.OnUpdateFail = () => outcome.Fails++;
        updater.OnUpdateProgress = (current, total) => outcome.Progress.Add((current, total));
        configure?.Invoke(updater);

        var handle = updater.StartRoutine(Road(extract, updater, outcome));
        var watch = Stopwatch.StartNew();
        while (handle.IsRunning && (stopAfterFrames == null || outcome.Frames < stopAfterFrames))
        {
            Assert.True(watch.Elapsed < RealTimeBound, "the start did not end within " + RealTimeBound);
            Assert.True(host.Step(), "the host stopped");
            outcome.Frames++;
            // Answers from real sockets arrive on other threads; give them a moment, the clock still advances per frame only.
            SpinWait.SpinUntil(() => world.SyncContext.PendingCount > 0, 10);
        }
        outcome.OpenedUrls.AddRange(host.OpenedUrls);
        return outcome;
    }

    private static IEnumerator Road(ResourceExtract extract, ResourceUpdater updater, UpdateStart outcome)
    {
        yield return extract.Init();
        if (extract.IsNeedExtract())
        {
            outcome.Extracted = true;
            yield return extract.Extract();
        }
        else
        {
            yield return extract.CheckFileExist();
        }
        yield return updater.CheckUpdate();
        outcome.TotalSize = updater.TotalSize;
        outcome.IsForceUpdate = updater.IsForceUpdate;
        if (updater.IsForceUpdate)
        {
            yield return updater.StartForceUpdate();
        }
        else if (updater.TotalSize > 0)
        {
            outcome.Downloaded = true;
            outcome.DownloadFrame = outcome.Frames;
            yield return updater.StartUpdate();
            outcome.IsUpdateComplete = updater.IsUpdateComplete;
        }
        outcome.Finished = true;
    }

    /// <summary>Entries of the saved version file whose file is missing or has another size or digest.</summary>
    public List<string> BrokenSavedEntries()
    {
        var broken = new List<string>();
        foreach (var line in File.ReadAllLines(SavedVersionPath, Encoding.UTF8).Skip(1).Where(l => l.Length > 0))
        {
            var entry = new ResourceInfo(line);
            var path = Path.Combine(Writable, entry.FullName);
            if (!File.Exists(path)) broken.Add(entry.FullName + " missing");
            else if (new FileInfo(path).Length != entry.Size) broken.Add(entry.FullName + " has another size");
            else if (Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))) != entry.Hash) broken.Add(entry.FullName + " has another digest");
        }
        return broken;
    }

    /// <summary>Removes the installation: the next start is a first start again.</summary>
    public void Uninstall()
    {
        if (Directory.Exists(Writable)) Directory.Delete(Writable, true);
    }

    /// <summary>Line 1 of the saved version file.</summary>
    public string SavedVersion() => File.ReadAllLines(SavedVersionPath, Encoding.UTF8)[0].TrimStart('\uFEFF');

    /// <summary>Requests for content files (not for a version file or its signed list and signature).</summary>
    public int FileRequests() => Server.Requests.Records.Count(r => r.Path.StartsWith("/res/", StringComparison.Ordinal) && !IsVersionFile(r.Path));

    private static bool IsVersionFile(string path) =>
        path.EndsWith(".txt", StringComparison.Ordinal) || path.EndsWith(".txt" + SignedContentList.ListSuffix, StringComparison.Ordinal)
        || path.EndsWith(".txt" + SignedContentList.SignatureSuffix, StringComparison.Ordinal);

    public async ValueTask DisposeAsync()
    {
        _config.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
    }
}
