/*
 * Draws one set of random rectangles in several ways, so that the timings differ only by the path
 * taken to the batch. Set-up stores each rectangle three times: as a raw rectangle with its
 * colour, as part of one large mesh, and as a mesh of its own. It then opens a frame that stays
 * open across all the benchmarks until clean-up ends it, so a benchmark must neither begin nor end
 * a frame itself. Each one finishes by flushing the batch, which keeps its work inside its own
 * measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;
using Lantern.Engine.Rendering;
using Raylib_cs;
using Color32 = Lantern.Engine.Rendering.Color32;
using EngineColor = Lantern.Engine.Rendering.Color;
using EngineTexture = Lantern.Engine.Rendering.Texture2D;
using Mesh = Lantern.Engine.Rendering.Mesh;

namespace Lantern.Bench.Rendering;

/// <summary>
/// 2,000 UI quads submitted through <see cref="RaylibRenderer"/> against the same quads drawn with Raylib's own calls in
/// the same process, so the ratio is the cost of the engine's renderer over the raw batch. Each operation submits the
/// quads and flushes Raylib's batch to GL inside one long frame: with a software GL, presenting a frame costs several
/// times more than either way of drawing and would hide the difference. Run under a display (xvfb-run when headless).
/// </summary>
[MemoryDiagnoser]
public class QuadDrawBenchmarks
{
    private const int Quads = 2000;
    private readonly Rectangle[] _rects = new Rectangle[Quads];
    private readonly Raylib_cs.Color[] _colors = new Raylib_cs.Color[Quads];
    private Mesh _mesh = null!;
    private Mesh[] _singles = null!;
    private RaylibHost _host = null!;
    private RaylibRenderer _renderer = null!;
    private EngineTexture _texture = null!;
    private Raylib_cs.Texture2D _rawTexture;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        var paths = new DataPaths(Dir("packaged"), Dir("writable"), Dir("cache"));
        _host = new RaylibHost(new World(paths), new RaylibHostOptions { Width = 160, Height = 120, Hidden = true, TargetFps = 0, Resizable = false });
        _renderer = _host.Renderer;

        // The fixed seed gives the same rectangles on each run, so results can be compared between
        // runs.
        var random = new Random(7);
        _mesh = new Mesh();
        _singles = new Mesh[Quads];
        for (int i = 0; i < Quads; i++)
        {
            // The upper bounds are exclusive, so x + w is at most 149 + 9 = 158 and y + h at most
            // 109 + 9 = 118: every quad lies wholly inside the 160x120 window and none is cut at
            // its edge.
            float x = random.Next(0, 150), y = random.Next(0, 110), w = random.Next(2, 10), h = random.Next(2, 10);
            var c = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            _rects[i] = new Rectangle(x, y, w, h);
            _colors[i] = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
            AddQuad(_mesh, x, y, w, h, c);
            _singles[i] = new Mesh();
            AddQuad(_singles[i], x, y, w, h, c);
        }

        _texture = new EngineTexture(32, 32);
        // Fills the 32 x 32 x 4 = 4096 bytes with a repeating pattern; the cast keeps the low 8
        // bits, so i = 9 gives 279 - 256 = 23.
        for (int i = 0; i < _texture.Pixels.Length; i++) _texture.Pixels[i] = (byte)(i * 31);
        _texture.MarkPixelsChanged();
        // Uploads the engine texture; the raw side gets its own copy of the same pixels.
        DrawEngineFrame(_mesh, _texture);
        unsafe
        {
            // Raylib reads the pixels through a raw pointer, so the array is pinned for the length
            // of the call; the upload is done when it returns.
            fixed (byte* p = _texture.Pixels)
            {
                _rawTexture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        // Opened last, because DrawEngineFrame above begins and ends a frame of its own.
        _renderer.BeginFrame(EngineColor.Black);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The frame has to end and the raw texture be unloaded while the host's window and GL
        // context still exist, so disposing the host comes after both.
        _renderer.EndFrame();
        Raylib.UnloadTexture(_rawTexture);
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "raw Raylib, 2000 rectangles")]
    public void RawRectangles()
    {
        for (int i = 0; i < Quads; i++) Raylib.DrawRectangleRec(_rects[i], _colors[i]);
        // Without this flush the queued quads would be drawn in a later operation, and their cost
        // would be counted there.
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark(Description = "renderer, one mesh of 2000 quads")]
    public void RendererOneMesh() => Submit(_mesh, null);

    [Benchmark(Description = "renderer, 2000 one-quad draws")]
    public void RendererPerQuad()
    {
        // The flush stands outside the loop, so the difference from the single mesh is the cost of
        // 2,000 separate Draw calls.
        foreach (var mesh in _singles) mesh.Draw(_renderer, null);
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark(Description = "raw Raylib, 2000 textured quads")]
    public void RawTextured()
    {
        var source = new Rectangle(0, 0, 32, 32);
        for (int i = 0; i < Quads; i++) Raylib.DrawTexturePro(_rawTexture, source, _rects[i], Vector2.Zero, 0, _colors[i]);
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark(Description = "renderer, one textured mesh of 2000 quads")]
    public void RendererTextured() => Submit(_mesh, _texture);

    private void Submit(Mesh mesh, EngineTexture? texture)
    {
        mesh.Draw(_renderer, texture);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawEngineFrame(Mesh mesh, EngineTexture? texture)
    {
        _renderer.BeginFrame(EngineColor.Black);
        mesh.Draw(_renderer, texture);
        _renderer.EndFrame();
    }

    /// <summary>
    /// Corners run around the rectangle from (x, y), with texture coordinates to match: x 10, y 20,
    /// w 4, h 6 gives (10, 20), (14, 20), (14, 26), (10, 26).
    /// </summary>
    private static void AddQuad(Mesh mesh, float x, float y, float w, float h, Color32 c) =>
        mesh.AddQuad(
            new UIVertex(new Vector3(x, y, 0), c, new Vector2(0, 0)),
            new UIVertex(new Vector3(x + w, y, 0), c, new Vector2(1, 0)),
            new UIVertex(new Vector3(x + w, y + h, 0), c, new Vector2(1, 1)),
            new UIVertex(new Vector3(x, y + h, 0), c, new Vector2(0, 1)));

    /// <summary>
    /// Needs _root to be set already; the directory it creates goes away with _root in Cleanup.
    /// </summary>
    private string Dir(string name)
    {
        string path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }
}
