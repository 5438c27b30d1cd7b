using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Player;
using Lantern.Player.Scenes;

namespace Lantern.Bench.Resources;

/// <summary>
/// A start of the demo from its installed content, past the splash: the main road from an empty world to the game's
/// first screen (resource manager, manifest, preloads, scripts, first screen), with the content checked against its
/// signed list (the demo as it ships: signed, its configuration names the development key) and without (the same
/// sources built unsigned, without the key). The ratio of the two is the cost of the check; the goal is under 5 %.
/// Each variant runs in its own process, so each has its own process-wide configuration.
/// </summary>
public class SignedStartBenchmarks
{
    private string _root = null!;
    private string _packaged = null!;
    private string _writable = null!;
    private long _hashed;

    [Params(false, true)]
    public bool Verified;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lantern-bench-signed-" + Guid.NewGuid().ToString("N"));
        var source = Path.Combine(_root, "source");
        CopyTree(DemoSource(), source);
        if (!Verified)
        {
            // The development default: no key in the configuration, nothing signed.
            Directory.Delete(Path.Combine(source, "Signing"), recursive: true);
            var config = Path.Combine(source, "Assets", "Game", "FWConfig", "FWConfig.asset");
            File.WriteAllLines(config, File.ReadAllLines(config).Where(l => !l.Contains(SignedContentList.PublicKeySetting, StringComparison.Ordinal)));
        }
        _packaged = Path.Combine(_root, "packaged");
        _writable = Path.Combine(_root, "writable");
        new ContentBuilder(new BuildSettings { SourceRoot = source, OutputRoot = _packaged, Target = "windows", ContentVersion = "1.0" }).Build();
        // The first start extracts; the measured starts find the content installed.
        using (var loader = Host("Loader")) Pump(loader, "[Launcher] Init App");
        Check.Equal(Verified, File.Exists(Path.Combine(_writable, "version.txt" + SignedContentList.SignatureSuffix)), "installed signature");
        StartToFirstScreen();
        // The check did its work (or, unverified, none): every file opened was hashed once.
        if (Verified && _hashed == 0) throw new InvalidOperationException("the verified start hashed nothing");
        Check.Equal(0L, Verified ? 0L : _hashed, "bytes hashed by an unverified start");
        Console.WriteLine($"// {(Verified ? "verified" : "unverified")} start: {_hashed} bytes hashed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void StartToFirstScreen()
    {
        using var game = Host("Main");
        Pump(game, "[demo] first screen ready");
        _hashed = ResourceManager.Instance.manifestAssetBundleManager?.ContentCheck.BytesHashed ?? -1;
    }

    private HeadlessHost Host(string firstScene)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            PackagedDataPath = _packaged,
            WritableDataPath = _writable,
            BuildList = { new SceneEntry("Loader", new LoaderScene()), new SceneEntry("Main", new MainScene()) },
            LoadFirstScene = false,
        });
        PlayerServices.Install(host.World);
        host.World.Scenes.LoadScene(firstScene);
        return host;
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

    private static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "demo");
            if (Directory.Exists(Path.Combine(candidate, "Assets"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/demo not found above " + AppContext.BaseDirectory);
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
