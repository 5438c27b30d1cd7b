using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Renderer of the headless host: counts what it is given and draws nothing. It checks the meshes it is handed
/// as strictly as a GPU backend would, so bad meshes fail in headless tests too. Read-backs return the clear colour.
/// With <see cref="RecordDraws"/> on it keeps a <see cref="DrawRecord"/> of every call of the current and the last
/// frame, so tests can assert what was drawn where and with which material.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly Stack<RenderTexture> _targets = new();
    private readonly ConditionalWeakTable<RenderTexture, StrongBox<Color32>> _targetClear = new();
    private Color32 _screenClear = Color32.Black;
    private int _triangles;
    private int _drawCalls;
    private bool _inFrame;
    private List<DrawRecord> _records = new();
    private List<DrawRecord> _lastRecords = new();
    private static readonly IReadOnlyDictionary<string, object> NoValues = new Dictionary<string, object>();

    public NullRenderer(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>Size of the pretend screen; the headless host keeps it equal to the world's screen size.</summary>
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public int Width => _targets.Count > 0 ? _targets.Peek().Width : ScreenWidth;
    public int Height => _targets.Count > 0 ? _targets.Peek().Height : ScreenHeight;

    public int FramesDrawn { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    public int DrawCallsLastFrame { get; private set; }

    /// <summary>Triangles drawn since the current frame began (readable from inside render passes).</summary>
    public int TrianglesThisFrame => _triangles;

    /// <summary>Keep a record of every draw call (on by default; benchmarks turn it off).</summary>
    public bool RecordDraws { get; set; } = true;

    /// <summary>Draw calls since the current frame began, in order (also those made into render targets outside a frame).</summary>
    public IReadOnlyList<DrawRecord> Draws => _records;

    /// <summary>Draw calls of the last completed frame.</summary>
    public IReadOnlyList<DrawRecord> DrawsLastFrame => _lastRecords;

    public void BeginFrame(Color clear)
    {
        _screenClear = clear;
        _triangles = 0;
        _drawCalls = 0;
        _inFrame = true;
        _records.Clear();
    }

    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture,
        Matrix4x4? transform = null, RectangleF? clip = null, Material? material = null)
    {
        MeshChecks.Validate(vertices, indices);
        _triangles += indices.Length / 3;
        _drawCalls++;
        if (RecordDraws) _records.Add(Record(vertices, indices, texture, transform, clip, material));
    }

    private DrawRecord Record(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture,
        Matrix4x4? transform, RectangleF? clip, Material? material)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var m = transform ?? Matrix4x4.Identity;
        for (int i = 0; i < indices.Length; i++)
        {
            var p = Vector3.Transform(vertices[indices[i]].Position, m);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var bounds = indices.Length == 0 ? RectangleF.Empty : RectangleF.FromLTRB(minX, minY, maxX, maxY);
        var values = material == null ? NoValues : new Dictionary<string, object>(material.Properties);
        return new DrawRecord(_targets.Count > 0 ? _targets.Peek() : null, texture, material, values, vertices.Length,
            indices.Length / 3, bounds, clip, vertices.Length > 0 ? vertices[0].Color : default);
    }

    public void EndFrame()
    {
        if (_targets.Count > 0) throw new InvalidOperationException("frame ended inside a render target; call EndRenderTarget first");
        TrianglesLastFrame = _triangles;
        DrawCallsLastFrame = _drawCalls;
        (_lastRecords, _records) = (_records, _lastRecords);
        _records.Clear();
        FramesDrawn++;
        _inFrame = false;
    }

    public void BeginRenderTarget(RenderTexture target, Color clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        _targets.Push(target);
        _targetClear.AddOrUpdate(target, new StrongBox<Color32>(clear));
    }

    public void EndRenderTarget()
    {
        if (_targets.Count == 0) throw new InvalidOperationException("EndRenderTarget without BeginRenderTarget");
        _targets.Pop();
    }

    public Bitmap ReadPixels(RenderTexture target)
    {
        var bitmap = new Bitmap(target.Width, target.Height);
        bitmap.Fill(_targetClear.TryGetValue(target, out var c) ? c.Value : Color32.Clear);
        return bitmap;
    }

    public Bitmap CaptureScreen()
    {
        var bitmap = new Bitmap(ScreenWidth, ScreenHeight);
        var c = _screenClear;
        c.A = 255;
        bitmap.Fill(c);
        return bitmap;
    }

    public void CaptureNextFrame()
    {
    }

    public void ReleaseTexture(Texture2D texture)
    {
    }

    public void ReleaseRenderTexture(RenderTexture target) => _targetClear.Remove(target);

    /// <summary>True between BeginFrame and EndFrame.</summary>
    public bool InFrame => _inFrame;
}
