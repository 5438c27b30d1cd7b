using FW;
using Lantern.Content.Build;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Player;
using Lantern.Player.Scenes;

namespace Lantern.Bench.Resources;

/// <summary>
/// The demo built into a temporary folder and installed by a first start: signed as it ships (its configuration
/// names the development key), or built from the same sources unsigned and without the key (the development default).
/// </summary>
internal sealed class SignedDemo : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-bench-signed-" + Guid.NewGuid().ToString("N"));

    public SignedDemo(bool verified)
    {
        var source = Path.Combine(_root, "source");
        CopyTree(ContentBuildBench.FindDemo(), source);
        if (!verified)
        {
            Directory.Delete(Path.Combine(source, "Signing"), recursive: true);
            var config = Path.Combine(source, "Assets", "Game", "FWConfig", "FWConfig.asset");
            File.WriteAllLines(config, File.ReadAllLines(config).Where(l => !l.Contains(SignedContentList.PublicKeySetting, StringComparison.Ordinal)));
        }
        Packaged = Path.Combine(_root, "packaged");
        Writable = Path.Combine(_root, "writable");
        new ContentBuilder(new BuildSettings { SourceRoot = source, OutputRoot = Packaged, Target = "windows", ContentVersion = "1.0" }).Build();
        // The first start extracts; later starts find the content installed.
        using (var loader = Host("Loader")) Pump(loader, "[Launcher] Init App");
        Check.Equal(verified, File.Exists(Path.Combine(Writable, "version.txt" + SignedContentList.SignatureSuffix)), "installed signature");
    }

    public string Packaged { get; }

    public string Writable { get; }

    /// <summary>
    /// One start past the splash: the main road from an empty world to the game's first screen (resource manager,
    /// manifest, preloads, scripts, first screen). Returns the start's content check.
    /// </summary>
    public InstalledContentCheck StartToFirstScreen()
    {
        using var game = Host("Main");
        Pump(game, "[demo] first screen ready");
        return ResourceManager.Instance.manifestAssetBundleManager?.ContentCheck
            ?? throw new InvalidOperationException("the start has no bundle manager");
    }

    public HeadlessHost Host(string firstScene)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            PackagedDataPath = Packaged,
            WritableDataPath = Writable,
            BuildList = { new SceneEntry("Loader", new LoaderScene()), new SceneEntry("Main", new MainScene()) },
            LoadFirstScene = false,
        });
        PlayerServices.Install(host.World);
        host.World.Scenes.LoadScene(firstScene);
        return host;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    // Bundle opens and file reads finish on workers: frames are stepped until the line is logged.
    private static void Pump(HeadlessHost host, string line)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.Capture.Contains(line))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException($"never logged \"{line}\":\n" + string.Join("\n", host.Capture.Entries.TakeLast(30).Select(e => e.Message)));
            host.Step();
        }
    }


    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel.StartsWith("packaged" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var destination = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }
    }
}
