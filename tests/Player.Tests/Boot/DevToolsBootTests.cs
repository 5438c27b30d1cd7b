using FW;

namespace Lantern.Player.Tests.Boot;

/// <summary>The developer tools on the running demo: the inspector's tree of the demo's data and the console's prompt.</summary>
public sealed class DevToolsBootTests : IDisposable
{
    private readonly DemoBed _demo = new("devtools");

    public void Dispose() => _demo.Dispose();

    private static string Dump(DataTreeViewItem item, int level = 0) =>
        new string(' ', level * 2) + item.Header + "\n" + string.Concat(item.Items.Select(c => Dump(c, level + 1)));

    [Fact]
    public void InspectorShowsTheDemosDataCacheAndTheConsoleReachesItsScripts()
    {
        _demo.Extract();
        using var game = _demo.Host("Main");
        var options = new PlayerOptions();
        options.OpenTools.Add("inspector");
        Assert.Null(PlayerDevTools.Install(game.World, options, _demo.Packaged));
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
