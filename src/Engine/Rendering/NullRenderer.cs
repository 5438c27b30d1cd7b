using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Renderer of the headless host: counts what it is given and draws nothing. It checks the meshes it is handed
/// as strictly as a GPU backend would, so bad meshes fail in headless tests too. Read-backs return the clear colour.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly Stack<RenderTexture> _targets = new();
    private readonly ConditionalWeakTable<RenderTexture, StrongBox<Color32>> _targetClear = new();
    private Color32 _screenClear = Color32.Black;
    private int _triangles;
    private int _drawCalls;
    private bool _inFrame;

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

    public void BeginFrame(Color clear)
    {
        _screenClear = clear;
        _triangles = 0;
        _drawCalls = 0;
        _inFrame = true;
    }

    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture,
        Matrix4x4? transform = null, RectangleF? clip = null)
    {
        MeshChecks.Validate(vertices, indices);
        _triangles += indices.Length / 3;
        _drawCalls++;
    }

    public void EndFrame()
    {
        if (_targets.Count > 0) throw new InvalidOperationException("frame ended inside a render target; call EndRenderTarget first");
        TrianglesLastFrame = _triangles;
        DrawCallsLastFrame = _drawCalls;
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
