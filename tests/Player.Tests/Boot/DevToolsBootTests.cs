using FW;
using Lantern.Content.Build;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Player.Scenes;

namespace Lantern.Player.Tests.Boot;

/// <summary>The developer tools on the running demo: the inspector's tree of the demo's data and the console's prompt.</summary>
public sealed class DevToolsBootTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-devtools-" + Guid.NewGuid().ToString("N"));
    private readonly string _packaged;
    private readonly string _writable;

    public DevToolsBootTests()
    {
        _packaged = Path.Combine(_root, "packaged");
        _writable = Path.Combine(_root, "writable");
        new ContentBuilder(new BuildSettings { SourceRoot = BootKit.DemoSource(), OutputRoot = _packaged, Target = "windows", ContentVersion = "1.0" }).Build();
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

    private static string Dump(DataTreeViewItem item, int level = 0) =>
        new string(' ', level * 2) + item.Header + "\n" + string.Concat(item.Items.Select(c => Dump(c, level + 1)));

    [Fact]
    public void InspectorShowsTheDemosDataCacheAndTheConsoleReachesItsScripts()
    {
        using (var loader = Host("Loader"))
            Assert.True(BootKit.Pump(loader, () => loader.Capture.Contains("[Launcher] Init App")), BootKit.Dump(loader));

        using var game = Host("Main");
        var options = new PlayerOptions();
        options.OpenTools.Add("inspector");
        Assert.Null(PlayerDevTools.Install(game.World, options, _packaged));
        Assert.True(BootKit.Pump(game, () => game.World.FindComponent<DataPanel>()?.Tree?.HasChildItems() == true), BootKit.Dump(game));

        var panel = game.World.FindComponent<DataPanel>()!;
        string tree = Dump(panel.Tree!.RootItem);
        Assert.StartsWith("DataCache Tree\n  bag\n", tree);
        Assert.Contains("  player\n    exp\n      \"current\": 1250\n      \"next\": 2000\n", tree);
        Assert.Contains("    \"name\": \"Lantern\"\n", tree);
        Assert.Contains("\"name\": \"Iron sword\"", tree);
        Assert.True(game.Capture.Contains("[DataPanel] DataCache Tree: bag, \"lastScreen\": \"Main\", player, settings"));

        // Search names rows by their headers: objects and arrays by name (a value's row is headed by its JSON text).
        panel.text = "player.exp";
        panel.OnSearch();
        Assert.Equal("exp", panel.Tree.SelectedItem?.Header);

        panel.OnChange();
        Assert.Equal(1, panel.type);
        Assert.StartsWith("Store Tree\n  \"gems\": 0\n  goods\n", Dump(panel.Tree.RootItem));

        var console = DebugConsole.Of(game.World)!;
        console.Execute("DataCache.Get('player').level + 1");
        Assert.Equal("8", console.Output[^1]);
    }
}
