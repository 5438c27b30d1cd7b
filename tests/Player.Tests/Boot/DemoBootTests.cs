using System.Numerics;
using Lantern.Content.Build;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Player.Scenes;

namespace Lantern.Player.Tests.Boot;

/// <summary>The demo from an empty writable data directory: extraction on the loader road, then the main road to the game screen.</summary>
public sealed class DemoBootTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-boot-" + Guid.NewGuid().ToString("N"));
    private readonly string _packaged;
    private readonly string _writable;

    public DemoBootTests()
    {
        _packaged = Path.Combine(_root, "packaged");
        _writable = Path.Combine(_root, "writable");
        var source = BootKit.DemoSource();
        new ContentBuilder(new BuildSettings { SourceRoot = source, OutputRoot = _packaged, Target = "windows", ContentVersion = "1.0" }).Build();
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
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

    [Fact]
    public void TheLoaderExtractsAndTheMainRoadReachesTheGameScreenWhoseButtonCounts()
    {
        using (var loader = Host("Loader"))
        {
            loader.Step();
            var fwLoader = loader.World.FindComponent<FW.FwLoader>();
            Assert.NotNull(fwLoader?._upObb?.OnUpdateProgress);
            Assert.NotNull(fwLoader!._extract?.OnUpdateExtract);
            Assert.True(BootKit.Pump(loader, () => loader.Capture.Contains("[Launcher] Init App")), BootKit.Dump(loader));
            Assert.Equal(1, loader.World.Preferences.GetInt("isExtract"));
            Assert.True(File.Exists(Path.Combine(_writable, "version.txt")));
            Assert.True(BootKit.Pump(loader, () => loader.World.FindObjectByName("Welcome(Clone)") != null), BootKit.Dump(loader));
        }

        using var game = Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[demo] first screen ready")), BootKit.Dump(game));
        Assert.True(game.Capture.Contains(": Main.Init"));
        var ui = game.World.FindObjectByName("UI");
        Assert.NotNull(ui);

        var button = ui!.Find("CounterButton")!;
        var label = ui.Find("Clicks")!.GetComponent<UIText>()!;
        game.RunFrames(3);
        var centre = ScreenCentre(button.GetComponent<LayoutNode>()!, game);
        game.PressPointerAt(centre);
        game.Step();
        game.ReleasePointer();
        game.RunFrames(2);
        Assert.Equal("Clicks: 1", label.Text);
        Assert.True(game.Capture.Contains("[demo] PlayAudio 1"));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    private static Vector2 ScreenCentre(LayoutNode node, HeadlessHost host)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        // Layout is y-up from the bottom of the screen; pointer input is y-down from the top.
        return new Vector2(centre.X, host.World.Screen.Height - centre.Y);
    }

}
