/*
 * Times the rebuild of 200 text meshes that pass through an outline and a vertical fade. Setup
 * places the texts on a canvas, steps one frame, and then checks the first mesh and the
 * allocations of a warm rebuild, so a broken effect stops the run before anything is timed. The
 * benchmark marks each text dirty and reads its vertices; text, font and size stay as they were,
 * so the layout can be reused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;
using Font = Lantern.Engine.Text.Font;

namespace Lantern.Bench.UI;

/// <summary>
/// A frame in which 200 outlined texts with a vertical fade all rebuild their meshes (same layout): the outline
/// writes five quads per glyph and the fade rewrites every alpha. Once warm this allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TextEffectBenchmarks
{
    private const int Count = 200;
    private HeadlessHost _host = null!;
    private readonly List<OutLineText> _texts = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var family = new FontFamily("Bench", Font.FromFile(Path.Combine(FindFonts(), "DejaVuSans.ttf")));
        for (int i = 0; i < Count; i++)
        {
            var so = new SceneObject("t" + i);
            var node = so.AddComponent<LayoutNode>();
            so.SetParent(canvas, keepWorldPosition: false);
            node.AnchorMin = node.AnchorMax = node.Pivot = Vector2.Zero;
            node.SizeDelta = new Vector2(160, 30);
            // Eight columns of 160 by 25 rows of 28: text 9 sits at (160, 28), and the last, 199,
            // at (1120, 672), inside the 1280 by 720 screen.
            node.AnchoredPosition = new Vector2(i % 8 * 160, i / 8 * 28);
            var text = so.AddComponent<OutLineText>();
            text.Font = family;
            text.FontSize = 18;
            text.Color = Color.White;
            text.Text = "Score " + i;
            text.m_OutLineColor = Color.Black;
            so.AddComponent<VerticalGradient>();
            _texts.Add(text);
        }
        _host.Step();
        // Checked once: each glyph quad comes with its four outline copies, faded from 0 at the bottom to 255 at the top.
        var first = _texts[0].Vertices;
        // The text is "Score 0", but its space yields no quad, so six glyphs count: 5 quads × 4
        // vertices × 6 = 120.
        if (first.Count != 5 * 4 * "Score0".Length) throw new InvalidOperationException($"outline wrote {first.Count} vertices");
        if (first.Min(v => v.Color.A) != 0 || first.Max(v => v.Color.A) != 255) throw new InvalidOperationException("the fade did not run");
        // This unmeasured pass lets buffers reach their final size; the allocation check covers
        // only the second one.
        RebuildOutlinedFadedTexts();
        // The counter covers the current thread alone, so allocations on other threads do not
        // disturb the check.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RebuildOutlinedFadedTexts();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (allocated != 0) throw new InvalidOperationException($"a warm rebuild of {Count} texts allocated {allocated} B");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RebuildOutlinedFadedTexts()
    {
        int n = 0;
        foreach (var text in _texts)
        {
            // Without the dirty mark, reading Vertices would have no reason to build the mesh
            // again, and the loop would time only a property read.
            text.SetVerticesDirty();
            n += text.Vertices.Count;
        }
        // Returning the sum gives BenchmarkDotNet a result to consume, so the reads cannot be
        // optimised away.
        return n;
    }

    private static string FindFonts()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "demo", "fonts");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("samples/demo/fonts not found");
    }
}
