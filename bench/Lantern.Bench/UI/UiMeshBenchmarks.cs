using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Font = Lantern.Engine.Text.Font;

namespace Lantern.Bench.UI;

/// <summary>
/// Mesh rebuilds of a screen's worth of UI: 500 images (half plain, half radially filled), 500 short rich-text
/// labels (rebuilt with and without a new layout), and one whole frame of drawing all 1000 through the UI pass.
/// </summary>
[MemoryDiagnoser]
public class UiMeshBenchmarks
{
    private const int Count = 500;
    private HeadlessHost _host = null!;
    private readonly List<Image> _images = new();
    private readonly List<UIText> _texts = new();
    private int _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        string fonts = FindFonts();
        var sans = Font.FromFile(Path.Combine(fonts, "DejaVuSans.ttf"));
        var family = new FontFamily("Bench", sans, Font.FromFile(Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        var sprite = new Sprite(new Texture2D(64, 64));
        for (int i = 0; i < Count; i++)
        {
            var image = Add<Image>(canvas, i);
            image.Sprite = sprite;
            if (i % 2 == 1)
            {
                image.Type = ImageType.Filled;
                image.FillMethod = FillMethod.Radial360;
                image.FillAmount = 0.37f;
            }
            _images.Add(image);
            var text = Add<UIText>(canvas, i);
            text.Font = family;
            text.FontSize = 16;
            text.Text = Label(i, 0);
            _texts.Add(text);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int RebuildImages()
    {
        int n = 0;
        foreach (var image in _images)
        {
            image.SetVerticesDirty();
            n += image.Vertices.Count;
        }
        return n;
    }

    /// <summary>Same text and settings: the generator's layout is reused, the mesh and modifiers run again.</summary>
    [Benchmark]
    public int RebuildTextsSameLayout()
    {
        int n = 0;
        foreach (var text in _texts)
        {
            text.SetVerticesDirty();
            n += text.Vertices.Count;
        }
        return n;
    }

    /// <summary>Every label gets a new text, so each one is laid out again (glyphs are already in the atlas).</summary>
    [Benchmark]
    public int RebuildTextsNewLayout()
    {
        _flip ^= 1;
        int n = 0;
        for (int i = 0; i < _texts.Count; i++)
        {
            _texts[i].Text = Label(i, _flip);
            n += _texts[i].Vertices.Count;
        }
        return n;
    }

    /// <summary>A frame with nothing dirty: the pass walks the canvas, transforms, tints and batches 1000 meshes.</summary>
    [Benchmark]
    public bool DrawFrame() => _host.Step();

    private static string Label(int i, int variant) => variant == 0 ? $"Item {i} <color=#ffd24a>金币</color>" : $"Item {i} <color=#5ec8ff>x{i % 10}</color>";

    private static T Add<T>(SceneObject parent, int i) where T : Component, new()
    {
        var so = new SceneObject("g" + i);
        var node = so.AddComponent<LayoutNode>();
        so.SetParent(parent, keepWorldPosition: false);
        node.AnchorMin = node.AnchorMax = node.Pivot = Vector2.Zero;
        node.SizeDelta = new Vector2(120, 24);
        node.AnchoredPosition = new Vector2(i % 10 * 128, i / 10 * 14 % 700);
        return so.AddComponent<T>();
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
