/*
 * Measures switching the interface language under 500 on-screen texts, on a headless host. Setup
 * serves small in-memory script chunks as the language tables, builds the texts under one canvas,
 * and runs a switch each way, which fails the run if the texts did not change. It ends in language
 * 1, and the benchmarks then alternate between 3 and 1, so each call is a real change. Cleanup
 * releases the process-wide locale and script state before the host.
 */
using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Bench.Script;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Bench.L10n;

/// <summary>
/// A language switch with 500 localized texts on screen: both tables loaded from their script chunks, every
/// text told and redrawn; alone, and with the 500 meshes rebuilt as the next frame's drawing would.
/// </summary>
[MemoryDiagnoser]
public class LanguageSwitchBenchmarks
{
    private const int Count = 500;
    private HeadlessHost _host = null!;
    private readonly List<TextLocale> _texts = new();
    private int _flip;

    /// <summary>
    /// Every fifth text has this same source with a number slot, so 100 texts share one table key;
    /// the other 400 each have their own.
    /// </summary>
    private static string Source(int i) => i % 5 == 0 ? "第 {0} 关" : "物品说明第" + i + "条";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var scripts = new InMemoryScripts()
            .Add("l10n.languageconfig", Chunk(new { l = new object[] { new { k = 1, v = "zh_CN" }, new { k = 3, v = "en_US" } } }))
            .Add("l10n.zh_cn", Table(i => Source(i)))
            .Add("l10n.en_us", Table(i => i % 5 == 0 ? "Level {0}" : "Description of item " + i))
            .Add("l10n.cfg_zh_cn", Chunk(new { l = new[] { new { k = "确定", v = "确定" } } }))
            .Add("l10n.cfg_en_us", Chunk(new { l = new[] { new { k = "确定", v = "OK" } } }));
        LuaManager.Assets = scripts;
        var init = LuaManager.Instance.Init(new SceneObject("AppRoot"));
        // Init is a stepped routine; it is run to its end here because no frame loop is there to
        // advance it.
        while (init.MoveNext()) { }

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var family = Fonts.Family();
        for (int i = 0; i < Count; i++)
        {
            var so = new SceneObject("text" + i);
            var node = so.AddComponent<LayoutNode>();
            so.SetParent(canvas, false);
            node.SizeDelta = new Vector2(240, 24);
            node.AnchoredPosition = new Vector2(i % 5 * 250 - 500, i / 5 * 7 - 350);
            var text = so.AddComponent<UIText>();
            text.Font = family;
            text.FontSize = 16;
            text.Text = Source(i);
            var localized = so.AddComponent<TextLocale>();
            if (i % 5 == 0) localized.SetText(Source(i), new LocaleTextParam((i / 5).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            _texts.Add(localized);
        }
        // Warm both languages (glyphs in the atlas), and check that a switch really changes every text.
        Locale.Instance.SetLanguage(3);
        Rebuild();
        Check("Description of item 1", "Level 20");
        Locale.Instance.SetLanguage(1);
        Rebuild();
        Check("物品说明第1条", "第 20 关");
    }

    /// <summary>
    /// Samples one text of each kind: index 1 is plain, and index 100 carries the parameter 100 / 5
    /// = 20, hence "Level 20".
    /// </summary>
    private void Check(string second, string hundredth)
    {
        if (_texts[1].mText!.Text != second || _texts[100].mText!.Text != hundredth)
            throw new InvalidOperationException($"the switch did not reach the texts: \"{_texts[1].mText!.Text}\", \"{_texts[100].mText!.Text}\"");
    }

    private int Rebuild()
    {
        // The summed vertex count makes the caller read each mesh and gives the benchmark a result
        // that depends on them.
        int vertices = 0;
        foreach (var t in _texts) vertices += t.mText!.Vertices.Count;
        return vertices;
    }

    /// <summary>
    /// The long bracket keeps the JSON's quotes and backslashes literal in Lua, so nothing needs a
    /// second escaping; the JSON must not contain "]==]".
    /// </summary>
    private static string Chunk(object table) => "return [==[" + JsonSerializer.Serialize(table) + "]==]";

    private static string Table(Func<int, string> text)
    {
        var items = new List<object>();
        // Of the multiples of 5 only 0 is kept, since they share one source and would repeat its
        // key: 400 + 1 = 401 entries.
        for (int i = 0; i < Count; i++)
            if (i % 5 != 0 || i == 0) items.Add(new { k = HashKey.GetKey(Source(i)), v = text(i) });
        return Chunk(new { l = items });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Locale.ReleaseInstance();
        LuaManager.Assets = null;
        if (LuaEnv.HasShared) LuaEnv.Shared.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Starts with 3 because setup leaves language 1 active; the low bit goes on alternating even
    /// if the counter wraps.
    /// </summary>
    private int Next() => (_flip++ & 1) == 0 ? 3 : 1;

    [Benchmark]
    public int Switch()
    {
        Locale.Instance.SetLanguage(Next());
        return Locale.Instance.language;
    }

    [Benchmark]
    public int SwitchAndRebuildMeshes()
    {
        Locale.Instance.SetLanguage(Next());
        return Rebuild();
    }
}
