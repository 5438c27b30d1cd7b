using System.Text;
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;

namespace Lantern.Shell.Tests.resources;

/// <summary>
/// A headless world whose writable data directory holds content as extraction leaves it (bundles under hashed
/// names, the manifest bundle and the version file naming it), and the resource manager of that world.
/// Frames are 0.1 s so that the 10 s and 60 s rules take a few hundred frames.
/// </summary>
internal sealed class ResourceBed : IDisposable
{
    public const string ManifestFileName = "windows_5e6f7a8b";

    private readonly List<BundleManifestEntry> _entries = new();

    public ResourceBed(double frameDuration = 0.1)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameDuration = frameDuration, RethrowExceptions = true });
        ResourceManager.packingRules = null;
        AppLifecycle.RestartHandler = Restarts.Add;
    }

    public HeadlessHost Host { get; }

    public ResourceManager Manager { get; private set; } = null!;

    /// <summary>Every restart the resource system asked for, with its flag.</summary>
    public List<bool> Restarts { get; } = new();

    public string Dir => Host.World.Paths.WritableDataPath;

    public ManifestAssetBundleManager Bundles => Manager.manifestAssetBundleManager!;

    /// <summary>Writes a bundle (scrambled when its name marks security mode) and lists it; returns its hashed name.</summary>
    public string AddBundle(string plainName, string hash, Action<BundleWriter> fill, params string[] dependencies)
    {
        var hashed = Hashed(plainName, hash);
        var writer = new BundleWriter { Name = plainName };
        fill(writer);
        var bytes = writer.ToArray();
        if (Encryption.IsSecurityModeABFile(hashed)) Encryption.Apply(bytes, Encryption.SecretKey);
        var file = Path.Combine(Dir, hashed);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        _entries.Add(new BundleManifestEntry(hashed, hash, dependencies));
        return hashed;
    }

    /// <summary>A bundle of text assets: each (path, text) pair.</summary>
    public string AddTexts(string plainName, string hash, string[] dependencies, params (string Path, string Text)[] assets) =>
        AddBundle(plainName, hash, w =>
        {
            foreach (var (path, text) in assets) w.AddText(path, text);
        }, dependencies);

    /// <summary>Lists a bundle in the manifest without writing its file.</summary>
    public string AddMissing(string plainName, string hash, params string[] dependencies)
    {
        var hashed = Hashed(plainName, hash);
        _entries.Add(new BundleManifestEntry(hashed, hash, dependencies));
        return hashed;
    }

    public void WriteManifest()
    {
        File.WriteAllBytes(Path.Combine(Dir, ManifestFileName), new BundleManifest(_entries).ToBundle("manifest"));
        File.WriteAllText(Path.Combine(Dir, "version.txt"), "1.0.0\n" + ManifestFileName + "|5e6f7a8b\n", Encoding.UTF8);
    }

    /// <summary>Writes the manifest, creates the manager and runs its start-up under a root object to its end.</summary>
    public ResourceManager Start()
    {
        WriteManifest();
        Manager = ResourceManager.Instance;
        // The application root survives scene loads, and the manager with it.
        var root = new SceneObject("AppRoot");
        root.MarkPersistent();
        RunUntimed(Manager.Init(root));
        Assert.NotNull(Manager.manifestAssetBundleManager?.assetBundleManifest);
        return Manager;
    }

    /// <summary>
    /// Runs a routine that waits on real file reads (the manifest, security-mode bundles) to its end in frames
    /// that take no time, so the reads cost no game time however long the disk takes.
    /// </summary>
    public void RunUntimed(System.Collections.IEnumerator routine)
    {
        var frame = Host.FrameDuration;
        Host.FrameDuration = 0;
        try
        {
            var handle = Host.World.Routines.Start(routine, Manager);
            // Bounded in real time, not in frames: on a loaded machine the reads take longer than any frame count.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (handle.IsRunning && watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                Host.Step();
                if (handle.IsRunning) Thread.Yield();
            }
            Assert.False(handle.IsRunning, "routine did not end");
        }
        finally
        {
            Host.FrameDuration = frame;
        }
    }

    /// <summary>Runs a frame routine on the manager to its end (at most <paramref name="maxFrames"/> frames).</summary>
    public void Run(System.Collections.IEnumerator routine, int maxFrames = 300)
    {
        var handle = Host.World.Routines.Start(routine, Manager);
        Assert.True(Host.RunUntil(() => !handle.IsRunning, maxFrames), "routine did not end");
    }

    /// <summary>The open-bundle count of a bundle, or 0 when it is closed.</summary>
    public int BundleCount(string hashedName) =>
        Bundles.LoadedAssetBundles.TryGetValue(hashedName, out var loaded) ? loaded.m_ReferencedCount : 0;

    public LoadedAssetBundleCache? CacheEntry(string hashedName, string assetName, Type? type = null) =>
        Manager.LoadedAssetBundleCaches.TryGetValue(hashedName, out var byAsset) && byAsset.TryGetValue(assetName, out var byType)
        && byType.TryGetValue(type ?? typeof(object), out var entry) ? entry : null;

    /// <summary>The bytes of an object template holding one object with a <see cref="PackingRules"/> component.</summary>
    public static byte[] PackingRulesTemplate(Action<PackingRules>? configure, bool withComponent = true)
    {
        var so = new SceneObject("PackingRules");
        if (withComponent) configure?.Invoke(so.AddComponent<PackingRules>());
        var bytes = new TemplateWriter().WriteTemplate(so);
        so.DestroyImmediate();
        return bytes;
    }

    public static string Hashed(string plainName, string hash)
    {
        int dot = plainName.LastIndexOf('.');
        return plainName[..dot] + "_" + hash + plainName[dot..];
    }

    public void Dispose()
    {
        AppLifecycle.RestartHandler = null;
        ResourceManager.packingRules = null;
        Host.Dispose();
    }
}
