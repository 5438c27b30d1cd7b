using System.Text;
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Resources;

/// <summary>
/// A headless world with content in its writable data directory (a bundle game/hero.pack of text assets that
/// needs game/shared.pack and game/fx.pack, under hashed names, with manifest and version file) and a started
/// resource manager.
/// </summary>
internal sealed class ResourceContent : IDisposable
{
    private const string ManifestFile = "windows_0b1c2d3e";

    public ResourceContent(int assets, int payloadBytes)
    {
        Host = new HeadlessHost(new HeadlessOptions { LoadFirstScene = false });
        var dir = Host.World.Paths.WritableDataPath;
        string payload = new('x', payloadBytes);
        Shared = Write(dir, "game/shared_0001.pack", "game/shared.pack", w => w.AddText("assets/game/shared/s.txt", payload));
        Fx = Write(dir, "game/fx_0002.pack", "game/fx.pack", w => w.AddText("assets/game/fx/f.txt", payload));
        Hero = Write(dir, "game/hero_0003.pack", "game/hero.pack", w =>
        {
            for (int i = 0; i < assets; i++) w.AddText($"assets/game/hero/a{i}.txt", payload + i);
        });
        var manifest = new BundleManifest(new[]
        {
            new BundleManifestEntry("game/shared_0001.pack", "0001", Array.Empty<string>()),
            new BundleManifestEntry("game/fx_0002.pack", "0002", Array.Empty<string>()),
            new BundleManifestEntry("game/hero_0003.pack", "0003", new[] { "game/shared_0001.pack", "game/fx_0002.pack" }),
        });
        File.WriteAllBytes(Path.Combine(dir, ManifestFile), manifest.ToBundle("manifest"));
        File.WriteAllText(Path.Combine(dir, "version.txt"), "1.0.0\n" + ManifestFile + "|0b1c2d3e\n", Encoding.UTF8);

        Manager = ResourceManager.Instance;
        var root = new SceneObject("AppRoot");
        root.MarkPersistent();
        var init = Host.World.Routines.Start(Manager.Init(root), Manager);
        // The manifest is read from disk on a worker; frames without game time until it is there.
        Host.FrameDuration = 0;
        if (!Host.RunUntil(() => !init.IsRunning, 10_000_000)) throw new InvalidOperationException("resource manager did not start");
        Host.FrameDuration = 1.0 / 60.0;
    }

    public HeadlessHost Host { get; }
    public ResourceManager Manager { get; }

    /// <summary>The three bundle files.</summary>
    public string Hero { get; }
    public string Shared { get; }
    public string Fx { get; }

    private static string Write(string dir, string hashed, string plain, Action<BundleWriter> fill)
    {
        var writer = new BundleWriter { Name = plain };
        fill(writer);
        var file = Path.Combine(dir, hashed);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, writer.ToArray());
        return file;
    }

    public void Dispose() => Host.Dispose();
}
