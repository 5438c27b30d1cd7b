/*
 * Measures a camera drawing a grid of UI images into a render texture, alone and followed by a
 * read of the pixels. Set-up builds the scene once, renders it and checks two pixels, so the
 * benchmarks repeat a draw that is known to produce output. The scene does not change between
 * operations, and both benchmarks use the same camera and target.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Camera = Lantern.Engine.Rendering.Camera;
using EngineColor = Lantern.Engine.Rendering.Color;

namespace Lantern.Bench.Rendering;

/// <summary>
/// A UI of 400 images laid out for a 1024×1024 render texture by its camera and drawn into it, with and without
/// reading the pixels back (what a capture costs). Run under a display (xvfb-run when headless).
/// </summary>
[MemoryDiagnoser]
public class UiRenderTextureBenchmarks
{
    private RaylibHost _host = null!;
    private Camera _camera = null!;
    private RenderTexture _target = null!;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        var paths = new DataPaths(Dir("packaged"), Dir("writable"), Dir("cache"));
        var world = new World(paths);
        _host = new RaylibHost(world, new RaylibHostOptions { Width = 160, Height = 120, Hidden = true, TargetFps = 0, Resizable = false });
        World.Current = world;
        _target = new RenderTexture(1024, 1024);
        _camera = new SceneObject("camera").AddComponent<Camera>();
        _camera.TargetTexture = _target;
        _camera.BackgroundColor = EngineColor.Black;
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = _camera;
        for (int i = 0; i < 400; i++)
        {
            var image = new SceneObject("image" + i).AddComponent<Image>();
            image.SceneObject.SetParent(canvas.SceneObject, false);
            // Equal anchors pin the image to a point, so SizeDelta is its full size. Column is i %
            // 20 and row i / 20: i = 399 gives 19 and 19, so the anchor is (0.975, 0.975), the
            // centre of the last cell.
            image.Node.AnchorMin = image.Node.AnchorMax = new Vector2((i % 20 + 0.5f) / 20f, (i / 20 + 0.5f) / 20f);
            image.Node.SizeDelta = new Vector2(40, 40);
            // Red alternates between 0 and 1 while green stays 1, so neighbours in a row differ in
            // colour.
            image.Color = new EngineColor(i % 2, 1, 0);
        }
        _camera.Render();
        var pixels = _host.Renderer.ReadPixels(_target);
        // The last image sits in the top-right cell of the 20×20 grid (51 pixels a cell): yellow or green, over black.
        var c = pixels.GetPixel(1024 - 26, 26);
        // Green is full in both image colours, so testing G alone is enough. Pixel (1, 1) must
        // stay background: the corner cell's centre is near 25.6 and its image reaches 20 pixels
        // from there, to about 5.6.
        if (c.G != 255 || pixels.GetPixel(1, 1) != Color32.Black)
            throw new InvalidOperationException($"the render texture does not hold the UI: {c}, {pixels.GetPixel(1, 1)}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The target is released through the host's renderer, so this must come before the host is
        // disposed.
        _host.Renderer.ReleaseRenderTexture(_target);
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Description = "UI of 400 images into a 1024x1024 render texture")]
    public void Render()
    {
        _camera.Render();
        // Flushes what is still queued, so that its drawing counts towards this operation and not
        // the next.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
    }

    [Benchmark(Description = "the same, read back to a bitmap")]
    public Bitmap RenderAndRead()
    {
        _camera.Render();
        return _host.Renderer.ReadPixels(_target);
    }

    private string Dir(string name)
    {
        string path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }
}
