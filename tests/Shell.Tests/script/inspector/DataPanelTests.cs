/*
 * Checks the debug panel that shows Lua data as a tree, from filling the tree with JSON to
 * drawing, searching, selecting and laying it out. Some tests use a bare TreeViewControl and
 * compare its rows through Dump or Expanded. The others call StartLua with a script that sets the
 * globals, then OpenPanel, and drive the panel through the headless GUI: a click or typed text is
 * queued, frames are run, and only then is the result read. All share one host and one script
 * store per test, and Dispose stops Lua before the host goes.
 */
using System.Text;
using System.Text.Json;
using FW;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.script.inspector;

public sealed class DataPanelTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly InMemoryScripts _scripts = new();

    public DataPanelTests()
    {
        _host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = { new SceneEntry("Main", new ActionSceneSource(_ => { })) },
            RethrowExceptions = true,
        });
        // Only the script source is set here; Lua itself starts in StartLua, so tests of the bare
        // tree run without it.
        LuaManager.Assets = _scripts;
        _host.RunFrames(1); // the first scene is in place before the panel's object is made
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    /// <summary>
    /// Looked up through the world's GUI pass at each use; the cast holds because the host is
    /// headless.
    /// </summary>
    private HeadlessDebugGui Gui => (HeadlessDebugGui)DebugGuiPass.For(_host.World).Gui;

    /// <summary>
    /// Call this before OpenPanel, so that the globals exist when the panel first reads them.
    /// </summary>
    private LuaManager StartLua(string script = "")
    {
        var manager = LuaBoot.Start(_scripts);
        if (script.Length > 0) manager.SimpleDoString(script, "setup");
        return manager;
    }

    private DataPanel OpenPanel()
    {
        var go = new SceneObject("DataPanel");
        // The tree control goes on the object before the panel, and the two frames below let the
        // panel fill and draw it before a test looks at it.
        go.AddComponent<TreeViewControl>();
        var panel = go.AddComponent<DataPanel>();
        _host.RunFrames(2);
        return panel;
    }

    /// <summary>The tree as indented lines: two spaces per level, then the header.</summary>
    private static string Dump(DataTreeViewItem item, int level = 0)
    {
        // Expansion is ignored, so collapsed rows are listed too. A row with an empty header still
        // yields a line holding only its indentation.
        var sb = new StringBuilder();
        sb.Append(' ', level * 2).Append(item.Header).Append('\n');
        foreach (var child in item.Items) sb.Append(Dump(child, level + 1));
        return sb.ToString();
    }

    private static TreeViewControl NewTree() => new SceneObject("Tree").AddComponent<TreeViewControl>();

    /// <summary>
    /// A scalar property becomes one row with its quoted key and value, as in "gold": 100, while an
    /// object or array gets a row with the bare key and its content one level below. Array elements
    /// show just their value. An empty container under a key leaves only the key row.
    /// </summary>
    public static TheoryData<string, string> Fills => new()
    {
        { """{"gold":100,"name":"张三"}""", "R\n  \"gold\": 100\n  \"name\": \"张三\"\n" },
        { """{"bag":{"hp":1,"mp":{"x":true}}}""", "R\n  bag\n    \"hp\": 1\n    mp\n      \"x\": true\n" },
        { """{"ids":[1,"a",null]}""", "R\n  ids\n    1\n    \"a\"\n    null\n" },
        // Arrays and objects inside arrays: an unnamed row holding their elements or properties; empty ones their text.
        { """{"grid":[[1,2],[],{"k":3},{}]}""", "R\n  grid\n    \n      1\n      2\n    []\n    \n      \"k\": 3\n    {}\n" },
        { """{"deep":[[[7]]]}""", "R\n  deep\n    \n      \n        7\n" },
        { """{"empty":{},"none":[]}""", "R\n  empty\n  none\n" },
        { "{}", "R\n" },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void JsonObjectsFillTheTree(string json, string expected)
    {
        var tree = NewTree();
        // This row must be gone afterwards: it shows that Fill replaces the old content instead of
        // adding to it.
        tree.AddItem("left over from the last fill");
        using var doc = JsonDocument.Parse(json);
        DataPanel.Fill(tree, doc.RootElement, "R");
        Assert.Equal(expected, Dump(tree.RootItem));
    }

    /// <summary>
    /// Without children the expanded flag makes no difference, which is why the first two cases
    /// expect the same icon. Only a collapsed row that has children gets "+".
    /// </summary>
    [Theory]
    [InlineData(true, false, false, TextureIcons.LAST_SIBLING_NO_CHILD, "-")]
    [InlineData(true, false, true, TextureIcons.LAST_SIBLING_NO_CHILD, "-")]
    [InlineData(true, true, false, TextureIcons.LAST_SIBLING_COLLAPSED, "+")]
    [InlineData(true, true, true, TextureIcons.LAST_SIBLING_EXPANDED, "-")]
    [InlineData(false, false, false, TextureIcons.MIDDLE_SIBLING_NO_CHILD, "-")]
    [InlineData(false, true, false, TextureIcons.MIDDLE_SIBLING_COLLAPSED, "+")]
    [InlineData(false, true, true, TextureIcons.MIDDLE_SIBLING_EXPANDED, "-")]
    public void ExpanderGlyphFollowsPlaceChildrenAndExpansion(bool last, bool children, bool expanded, TextureIcons icon, string text)
    {
        Assert.Equal(icon, TreeGlyphs.Expander(last, children, expanded));
        Assert.Equal(text, TreeGlyphs.Text(icon));
    }

    [Theory]
    [InlineData(TextureIcons.NORMAL_CHECKED, "x")]
    [InlineData(TextureIcons.NORMAL_UNCHECKED, "o")]
    [InlineData(TextureIcons.BLANK, "")]
    [InlineData(TextureIcons.GUIDE, "")]
    public void OtherGlyphTexts(TextureIcons icon, string text) => Assert.Equal(text, TreeGlyphs.Text(icon));

    [Fact]
    public void DrawnRowsCarryTheGlyphsOfTheirPlace()
    {
        var tree = NewTree();
        tree.DisplayOnGame = true;
        // The second argument opens the row and the third, when given, adds a check box with that
        // state. So a2 draws an extra "x" button, and b, added without either, stays closed and b1
        // is not drawn.
        var a = tree.AddItem("a", true);
        a.AddItem("a1");
        a.AddItem("a2", false, true);
        tree.AddItem("b").AddItem("b1");
        DebugGuiPass.For(_host.World).Add(g => { g.BeginWindow("t", default); tree.OnGui(g); g.EndWindow(); });
        _host.RunFrames(1);
        var buttons = Gui.LastFrameItems.Where(i => i.Kind == "button").Select(i => i.Text).ToList();
        // The part after ## keeps the labels unique: x, h or c for expander, header or check box,
        // then the path of child indexes from the root. For example, a2 is child 1 of child 0 of
        // the root, giving 0/0/1.
        Assert.Equal(new[]
        {
            "-##x0", "Root item##h0",
            "-##x0/0", "a##h0/0",
            "-##x0/0/0", "a1##h0/0/0",
            "-##x0/0/1", "x##c0/0/1", "a2##h0/0/1",
            "+##x0/1", "b##h0/1",
        }, buttons);
    }

    /// <summary>
    /// At each level the children before the match are collapsed and those after it are left alone:
    /// searching "other" closes player, but searching "player.bag" leaves other open. A miss is
    /// logged as an error only when further segments remain, so "player.nothing.sword" logs one and
    /// "player.bag.shield" does not.
    /// </summary>
    public static TheoryData<string, string?, string, bool> Searches => new()
    {
        // path, selected header, expanded headers (in tree order), error logged
        { "player.bag.sword", "sword", "Root item,player,bag,sword,other", false },
        { "player.bag", "bag", "Root item,player,bag,sword,other", false },
        { "other", "other", "Root item,other", false },
        // The last segment matched nothing: the children before it are collapsed, no error.
        { "player.bag.shield", null, "Root item,player,bag,other", false },
        { "player.nothing.sword", null, "Root item,player,other", true },
        // Nothing matched at the root: every child collapses.
        { "nobody.bag", null, "Root item", true },
        { "", null, "Root item", false },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void SearchOpensTheDottedPath(string path, string? selected, string expanded, bool error)
    {
        var tree = NewTree();
        var player = tree.AddItem("player", true);
        var bag = player.AddItem("bag", true);
        bag.AddItem("sword", true);
        tree.AddItem("other", true);
        tree.Search(path);
        Assert.Equal(selected, tree.SelectedItem?.Header);
        Assert.Equal(expanded, string.Join(",", Expanded(tree.RootItem)));
        Assert.Equal(error, _host.Capture.Contains("DataCache 查找数据未找到:" + path, LogLevel.Error));
    }

    /// <summary>
    /// Walks parents before children and stops at a collapsed row, so rows below it are left out
    /// even if their own flag is still set.
    /// </summary>
    private static IEnumerable<string> Expanded(DataTreeViewItem item)
    {
        if (!item.IsExpanded) yield break;
        yield return item.Header;
        foreach (var child in item.Items)
            foreach (var h in Expanded(child)) yield return h;
    }

    [Fact]
    public void PanelShowsTheScriptsDataCacheAsATree()
    {
        // The self reference is added in a separate statement because player does not exist yet
        // while its own table constructor runs.
        StartLua("""
            DataCache = { _cache_obj = {
                player = { name = "阿明", level = 3, items = { "sword", "shield" }, onLevel = function() end },
                gold = 250,
            } }
            DataCache._cache_obj.player.self = DataCache._cache_obj.player
            """);
        var panel = OpenPanel();
        Assert.Equal(0, panel.type);
        // Keys come out in sorted order, not in the order of the script, so the expected text is
        // stable although Lua tables have no fixed order. Functions and the reference back to
        // player appear as short texts, which also ends the recursion.
        Assert.Equal("DataCache Tree\n  \"gold\": 250\n  player\n    items\n      \"sword\"\n      \"shield\"\n    \"level\": 3\n    \"name\": \"阿明\"\n    \"onLevel\": \"is function\"\n    \"self\": \"is cycle\"\n",
            Dump(panel.Tree!.RootItem));
        Assert.True(Gui.LastFrameItems.Contains(new DebugGuiItem("window", DataPanel.Title)), string.Join("|", Gui.LastFrameItems));
        Assert.Contains(Gui.LastFrameItems, i => i.Kind == "button" && i.Text.StartsWith("DataCache Tree##h", StringComparison.Ordinal));
    }

    [Fact]
    public void SearchFieldAndButtonSelectTheRow()
    {
        StartLua("DataCache = { _cache_obj = { player = { bag = { 'potion' } }, other = 1 } }");
        var panel = OpenPanel();
        Gui.Type(DataPanel.SearchFieldId, "player.bag");
        // The typed text needs a frame of its own to reach the panel before the button uses it.
        _host.RunFrames(1);
        Gui.Click("Search");
        _host.RunFrames(2);
        Assert.Equal("bag", panel.Tree!.SelectedItem?.Header);
        // The potion row is a child of bag, so its being drawn shows that the search also opened
        // the path.
        Assert.Contains(Gui.LastFrameItems, i => i.Text.StartsWith("\"potion\"##h", StringComparison.Ordinal));
    }

    [Fact]
    public void RefreshShowsChangedDataAndChangeSwitchesViews()
    {
        var lua = StartLua("DataCache = { _cache_obj = { a = 1 } }\nStore = { coins = 5 }");
        var panel = OpenPanel();
        // The tree was filled before this change, so the new value can appear only through the
        // refresh.
        lua.SimpleDoString("DataCache._cache_obj.a = 2", "x");
        Gui.Click("Refresh");
        _host.RunFrames(1);
        Assert.Equal("DataCache Tree\n  \"a\": 2\n", Dump(panel.Tree!.RootItem));

        Gui.Click(DataPanel.ShowStoreLabel);
        _host.RunFrames(1);
        Assert.Equal(1, panel.type);
        // Change holds the label of the view the button would switch to, not of the one on show.
        Assert.Equal(DataPanel.ShowDataCacheLabel, panel.Change);
        Assert.Equal("Store Tree\n  \"coins\": 5\n", Dump(panel.Tree.RootItem));

        Gui.Click(DataPanel.ShowDataCacheLabel);
        _host.RunFrames(1);
        Assert.Equal(0, panel.type);
        Assert.Equal(DataPanel.ShowStoreLabel, panel.Change);
        Assert.Equal("DataCache Tree\n  \"a\": 2\n", Dump(panel.Tree.RootItem));
    }

    [Theory]
    [InlineData("Store = {}")]          // an empty object: shown, empty
    [InlineData("Store = nil")]         // no global: "Get Data failed", view unchanged
    [InlineData("Store = { 1, 2 }")]    // an array is not an object: an error, view unchanged
    public void StoreViewWithoutAnObjectKeepsOrEmptiesTheTree(string store)
    {
        StartLua("DataCache = { _cache_obj = { a = 1 } }\n" + store);
        var panel = OpenPanel();
        // Called directly, with no frame run, so the tree and type below reflect this one call.
        // The view index moves to 1 only once usable data has arrived.
        panel.ShowStoreView();
        string tree = Dump(panel.Tree!.RootItem);
        bool shown = store == "Store = {}";
        Assert.Equal(shown ? 1 : 0, panel.type);
        Assert.Equal(shown ? "Store Tree\n" : "DataCache Tree\n  \"a\": 1\n", tree);
        string log = string.Join("\n", _host.Capture.Entries.Select(e => e.Message));
        Assert.Equal(store == "Store = nil", _host.Capture.Contains("[DataPanel]: Get Data failed"));
        Assert.True(_host.Capture.Contains("[DataPanel error]:", LogLevel.Error) == (store == "Store = { 1, 2 }"), log);
    }

    [Fact]
    public void MissingDataCacheLeavesTheTreeAsItWas()
    {
        StartLua("DataCache = { _cache_obj = { a = 1 } }");
        var panel = OpenPanel();
        // The global vanishes after the first successful fill; the failed refresh must log and
        // leave the old rows in place.
        LuaManager.Instance.SimpleDoString("DataCache = nil", "x");
        panel.OnRefresh();
        Assert.True(_host.Capture.Contains("[DataPanel]: Get Data failed"));
        Assert.Equal("DataCache Tree\n  \"a\": 1\n", Dump(panel.Tree!.RootItem));
    }

    [Fact]
    public void PressingRowsSelectsCopiesChecksAndRaisesEvents()
    {
        StartLua("DataCache = { _cache_obj = { a = 1, b = 2 } }");
        var panel = OpenPanel();
        var tree = panel.Tree!;
        var events = new List<string>();
        var a = tree.Items[0];
        a.Selected += (_, e) => events.Add("Selected " + e.Item.Header);
        a.Click += (_, e) => events.Add("Click " + e.Item.Header);
        a.Unselected += (_, e) => events.Add("Unselected " + e.Item.Header);
        // Labels are built from the header and the index path, so this one means the first child
        // of the root.
        Gui.Click(TreeViewControl.HeaderLabel(a.Header, "0/0"));
        _host.RunFrames(1);
        Assert.Same(a, tree.SelectedItem);
        // Pressing a header also copies its text to the clipboard.
        Assert.Equal(a.Header, Gui.ClipboardText);
        Assert.Equal(new[] { "Selected \"a\": 1", "Click \"a\": 1" }, events);

        // Pressing it again only clicks; pressing the root selects the root, whose events the panel logs.
        Gui.Click(TreeViewControl.HeaderLabel(a.Header, "0/0"));
        _host.RunFrames(1);
        Gui.Click(TreeViewControl.HeaderLabel("DataCache Tree", "0"));
        _host.RunFrames(2);
        Assert.Equal(new[] { "Selected \"a\": 1", "Click \"a\": 1", "Click \"a\": 1", "Unselected \"a\": 1" }, events);
        Assert.True(_host.Capture.Contains("Selected detected: DataCache Tree"));
        Assert.True(_host.Capture.Contains("Click detected: DataCache Tree"));

        // A check box: its glyph toggles the value and raises Checked, then Unchecked.
        var box = tree.AddItem("box", false, false);
        var checks = new List<string>();
        box.Checked += (_, _) => checks.Add("Checked");
        box.Unchecked += (_, _) => checks.Add("Unchecked");
        box.Selected += (_, _) => checks.Add("Selected");
        _host.RunFrames(1);
        Gui.Click(TreeViewControl.CheckLabel(TextureIcons.NORMAL_UNCHECKED, "0/2"));
        _host.RunFrames(2);
        Assert.True(box.IsChecked);
        Assert.Contains(Gui.LastFrameItems, i => i.Text == TreeViewControl.CheckLabel(TextureIcons.NORMAL_CHECKED, "0/2"));
        // The glyph is part of the label, so after the first toggle the box has to be addressed by
        // its checked label.
        Gui.Click(TreeViewControl.CheckLabel(TextureIcons.NORMAL_CHECKED, "0/2"));
        _host.RunFrames(1);
        // The first press on the glyph also selects the row, before the value changes. The second
        // raises no Selected because the row is already selected.
        Assert.Equal(new[] { "Selected", "Checked", "Unchecked" }, checks);

        // The root's expander collapses the tree.
        Gui.Click(TreeViewControl.ExpanderLabel(TextureIcons.LAST_SIBLING_EXPANDED, "0"));
        _host.RunFrames(2);
        Assert.False(tree.RootItem.IsExpanded);
        Assert.DoesNotContain(Gui.LastFrameItems, i => i.Text.StartsWith("box##", StringComparison.Ordinal));
    }

    /// <summary>
    /// The values fit a straight line from 20 at distance 0 to 12 at 50, so 25 gives 20 - 8 * 25 /
    /// 50 = 16. Beyond 50 the size stays at 12. The last argument of the assertion is the number of
    /// decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(25f, 16f)]
    [InlineData(50f, 12f)]
    [InlineData(400f, 12f)]
    public void HoverFontShrinksWithDistance(float distance, float size) => Assert.Equal(size, TreeViewControl.HoverFontSize(distance), 3);

    [Fact]
    public void PanelLaysTheTreeOutBelowItsHeader()
    {
        // The screen size has to be set before the panel opens, because the first layout happens
        // during its opening frames.
        _host.World.Screen.Width = 1000;
        _host.World.Screen.Height = 700;
        StartLua("DataCache = { _cache_obj = {} }");
        var panel = OpenPanel();
        var tree = panel.Tree!;
        Assert.Equal((0f, panel.HeaderHeight + 1, 999f, 419f), (tree.X, tree.Y, tree.Width, tree.Height));
        panel.SideColumnWidth = 120;
        panel.CanvasScale = 2;
        panel.Layout();
        // The screen is multiplied by the canvas scale before the margins come off: the width is
        // 1000 * 2 - 1 = 1999, and the height is 700 * 2 - 281 = 1119, against 700 - 281 = 419
        // before. The side column moves X to 120 * 2 + 1 = 241 but does not narrow the tree.
        Assert.Equal((241f, panel.HeaderHeight * 2 + 1, 1999f, 1119f), (tree.X, tree.Y, tree.Width, tree.Height));
    }
}
