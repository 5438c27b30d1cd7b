/*
 * Builds the surroundings that launcher screens need in a test. The constructor packs demo
 * templates into bundles, starts the resource manager on them, then creates the canvas, the event
 * system and Top. Configuration comes from the Config dictionary through a static loader, which
 * Dispose removes again. Tests reach the host, its log and the resource folder through Host and
 * Bed.
 */
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Layout;
using Lantern.Shell.Tests.resources;

namespace Lantern.Shell.Tests.update;

/// <summary>
/// The launcher's screens as the game ships them: the demo's launcher templates and font packed into real bundles,
/// the resource manager started on them, the configuration given by the test, and a canvas with the "Top" object
/// the screens go under.
/// </summary>
internal sealed class LauncherBed : IDisposable
{
    /// <summary>
    /// Looked up once per process. If the folder is missing, the first use of this class fails in
    /// its type initialiser.
    /// </summary>
    public static readonly string DemoAssets = FindDemoAssets();

    /// <summary>
    /// Tests may edit this after construction. An edit shows at the next configuration load, so
    /// once values have been read, FWConfigInfo.Reset must be called as well.
    /// </summary>
    public readonly Dictionary<string, string> Config = new()
    {
        ["Build"] = "dev",
        ["TopPath"] = "Canvas/Top",
        ["TermsUrl"] = "http://127.0.0.1:9/pages/terms.html",
        ["PrivacyUrl"] = "http://127.0.0.1:9/pages/privacy.html",
        ["Language"] = "3",
        ["LoadSDK"] = "1",
        ["ScrambleKey"] = "a1b2c3d4e5f60718293a4b5c6d7e8f90112233445566778899aabbccddeeff00",
    };

    public LauncherBed(double frameDuration = 0.1, bool withFont = false)
    {
        Bed = new ResourceBed(frameDuration);
        InstallConfig();
        Bed.AddBundle("game/launcher/dialogwindow.pack", "d1a1", w => AddDemo(w, "Launcher/DialogWindow/ConfirmDialog.prefab"));
        Bed.AddBundle("game/launcher/agreepolicy.pack", "a9e1", w =>
        {
            AddDemo(w, "Launcher/AgreePolicy/AgreePolicy.prefab");
            AddDemo(w, "Launcher/AgreePolicy/AgreePolicyTips.prefab");
            AddDemo(w, "Launcher/AgreePolicy/WebPanel.prefab");
        });
        // The framework bundles the full preload opens.
        foreach (var name in new[] { "core", "scripts", "launcher", "proto" })
            Bed.AddTexts("game/" + name + ".pack", "f0" + name.Length, [], ("assets/game/" + name + "/readme.txt", name));
        // The English patch font, here the demo's sans face under the shipped path.
        if (withFont)
            Bed.AddBundle("game/res/font.pack", "f1f1", w => w.AddFile("assets/game/res/font/impact.ttf", Path.Combine(DemoAssets, "Fonts", "DejaVuSans.ttf")));
        Bed.Start();
        // Installed again after the start, which drops what was loaded during it. Edits a test
        // makes to Config from here on reach the next load.
        InstallConfig();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<LayoutNode>();
        canvas.AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Together with its parent this forms the path "Canvas/Top", which has to match TopPath in
        // Config.
        Top = new SceneObject("Top");
        Top.AddComponent<LayoutNode>().Stretch();
        Top.SetParent(canvas, false);
    }

    public ResourceBed Bed { get; }

    public Lantern.Engine.Hosting.HeadlessHost Host => Bed.Host;

    public SceneObject Top { get; }

    /// <summary>
    /// A lazy query: each enumeration reads the log afresh, so it includes warnings written after
    /// the property was fetched.
    /// </summary>
    public IEnumerable<string> Warnings => Host.Capture.Entries.Where(e => e.Level == Lantern.Engine.Logging.LogLevel.Warning).Select(e => e.Message);

    private void InstallConfig()
    {
        FWConfigInfo.Reset();
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = Config.Select(kv => new FWData { key = kv.Key, value = kv.Value }).ToList() };
    }

    /// <summary>
    /// The name inside the bundle is lower-cased while the path on disk keeps its case, which
    /// matters on case-sensitive file systems.
    /// </summary>
    private static void AddDemo(BundleWriter writer, string relative) =>
        writer.AddFile(("assets/game/" + relative).ToLowerInvariant(), Path.Combine(DemoAssets, relative));

    private static string FindDemoAssets()
    {
        // Climbs from the test binaries towards the root, so the depth of the build output folder
        // doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "demo", "Assets", "Game");
            if (Directory.Exists(Path.Combine(candidate, "Launcher"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/demo/Assets/Game not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        Bed.Dispose();
    }
}
