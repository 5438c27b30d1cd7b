using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Engine.Widgets;

namespace Lantern.Bench.Widgets;

/// <summary>
/// One frame of an endless list of 10,000 rows (40 units each, a 720-unit viewport) being scrolled by 37 units: rows
/// leave and enter the viewport, recycled objects are placed and rendered, and the UI pass draws them. Once warm the
/// whole frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EndlessListBench
{
    private HeadlessHost _host = null!;
    private DListRenderer _list = null!;
    private LayoutNode _content = null!;
    private float _scroll;
    private int _rendered;

    /// <summary>Rows tint their image by their index: rendering does work without making garbage.</summary>
    public sealed class TintedRow : ListItem
    {
        public Image? Image;
        public static int Renders;

        protected override void OnRender()
        {
            Renders++;
            if (Image != null) Image.Color = (Index & 1) == 0 ? Color.White : new Color(0.8f, 0.9f, 1f, 1f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        // The headless renderer keeps a record of every draw for tests; a window's renderer keeps none.
        ((NullRenderer)_host.World.Renderer).RecordDraws = false;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("view");
        var viewNode = view.AddComponent<LayoutNode>();
        view.SetParent(canvas, keepWorldPosition: false);
        viewNode.Stretch();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("content");
        content.SetParent(view, keepWorldPosition: false);
        _content = content.AddComponent<LayoutNode>();
        scroll.Content = _content;
        scroll.Viewport = viewNode;

        var row = new SceneObject("row");
        row.SetActive(false);
        row.AddComponent<LayoutNode>();
        var image = row.AddComponent<Image>();
        image.Sprite = new Sprite(new Texture2D(8, 8));
        row.AddComponent<TintedRow>().Image = image;

        view.SetActive(false);
        _list = view.AddComponent<DListRenderer>();
        _list.ItemTemplate = row;
        _list.ItemSize = 40;
        _list.ItemCreated = item => ((TintedRow)item).Image = item.GetComponent<Image>();
        var data = new object[10_000];
        for (int i = 0; i < data.Length; i++) data[i] = "row " + i;
        _list.Data = data;
        view.SetActive(true);
        // Warm up: a full pass over the list grows the pool, the batches and the meshes to their working size.
        for (int i = 0; i < 2000; i++) Frame();
        _rendered = TintedRow.Renders;
    }

    [GlobalCleanup(Target = nameof(Frame))]
    public void CheckScrolled()
    {
        // The frames must have moved the list and rendered rows, or nothing was measured.
        if (TintedRow.Renders <= _rendered) throw new InvalidOperationException("scrolling rendered no rows");
        if (_list.PoolSize > 20) throw new InvalidOperationException($"the pool grew to {_list.PoolSize} objects");
        _host.Dispose();
    }

    [GlobalCleanup(Target = nameof(StillFrame))]
    public void CheckStill()
    {
        if (_host.FramesRun <= 2000) throw new InvalidOperationException("no frames ran");
        _host.Dispose();
    }

    /// <summary>The same frame without scrolling: what the engine's frame costs around the list.</summary>
    [Benchmark(Baseline = true)]
    public int StillFrame()
    {
        _host.Step();
        return _list.VisibleRange.First;
    }

    [Benchmark]
    public int Frame()
    {
        _scroll += 37;
        if (_scroll > 400_000 - 720) _scroll = 0;
        _content.AnchoredPosition = new Vector2(0, _scroll);
        _host.Step();
        return _list.VisibleRange.First;
    }
}
