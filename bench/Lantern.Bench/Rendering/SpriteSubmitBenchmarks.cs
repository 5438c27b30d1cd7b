using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Raylib_cs;
using Camera = Lantern.Engine.Rendering.Camera;
using EngineColor = Lantern.Engine.Rendering.Color;
using EngineTexture = Lantern.Engine.Rendering.Texture2D;

namespace Lantern.Bench.Rendering;

/// <summary>
/// 10,000 world sprites (one shared texture) drawn by a camera through <see cref="RaylibRenderer"/> against the same
/// quads drawn with Raylib's own textured-quad call in the same process: the cost of sorting, transforming and
/// batching sprites over the raw batch. Each operation submits and flushes Raylib's batch inside one long frame
/// (presenting would dominate with a software GL). Run under a display (xvfb-run when headless).
/// </summary>
[MemoryDiagnoser]
public class SpriteSubmitBenchmarks
{
    private const int Sprites = 10_000;
    private readonly Rectangle[] _rects = new Rectangle[Sprites];
    private RaylibHost _host = null!;
    private RaylibRenderer _renderer = null!;
    private IRenderPass _cameraPass = null!;
    private readonly NullRenderer _null = new(320, 240) { RecordDraws = false };
    private Raylib_cs.Texture2D _rawTexture;
    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        var paths = new DataPaths(Dir("packaged"), Dir("writable"), Dir("cache"));
        var world = new World(paths);
        _host = new RaylibHost(world, new RaylibHostOptions { Width = 320, Height = 240, Hidden = true, TargetFps = 0, Resizable = false });
        _renderer = _host.Renderer;
        World.Current = world;

        var texture = new EngineTexture(16, 16) { Name = "sprite" };
        for (int i = 0; i < texture.Pixels.Length; i++) texture.Pixels[i] = (byte)(i * 13);
        texture.MarkPixelsChanged();
        var sprite = new Sprite(texture, pixelsPerUnit: 16);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.OrthographicSize = 12;
        camera.ClearFlags = CameraClearFlags.Nothing;
        var random = new Random(3);
        for (int i = 0; i < Sprites; i++)
        {
            var so = new SceneObject("s" + i);
            var position = new Vector3(random.NextSingle() * 30 - 15, random.NextSingle() * 22 - 11, 0);
            so.Transform.Position = position;
            var r = so.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = random.Next(4);
            var s = camera.WorldToScreenPoint(position);
            float size = camera.WorldToScreenPoint(position + Vector3.UnitX).X - s.X;
            _rects[i] = new Rectangle(s.X - size / 2, s.Y - size / 2, size, size);
        }
        _cameraPass = world.RenderPasses.Single(p => p.GetType().Name == "CameraRenderPass");

        // One real frame: uploads the texture and proves the camera draws every sprite.
        _renderer.BeginFrame(EngineColor.Black);
        _cameraPass.Render(_renderer);
        _renderer.EndFrame();
        if (_renderer.TrianglesLastFrame != Sprites * 2)
            throw new InvalidOperationException($"the camera drew {_renderer.TrianglesLastFrame} triangles, not {Sprites * 2}");
        unsafe
        {
            fixed (byte* p = texture.Pixels)
                _rawTexture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = 16, Height = 16, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        _renderer.BeginFrame(EngineColor.Black);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.EndFrame();
        Raylib.UnloadTexture(_rawTexture);
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "raw Raylib, 10000 textured quads")]
    public void RawQuads()
    {
        var source = new Rectangle(0, 0, 16, 16);
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < Sprites; i++) Raylib.DrawTexturePro(_rawTexture, source, _rects[i], Vector2.Zero, 0, white);
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark(Description = "camera, 10000 sprite renderers")]
    public void CameraSprites()
    {
        _cameraPass.Render(_renderer);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The engine's share alone: culling, sorting, transforming and batching into a renderer that draws nothing.</summary>
    [Benchmark(Description = "camera, 10000 sprite renderers, headless renderer")]
    public void CameraSpritesHeadless()
    {
        _null.BeginFrame(EngineColor.Black);
        _cameraPass.Render(_null);
        _null.EndFrame();
    }

    private string Dir(string name)
    {
        string path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }
}
