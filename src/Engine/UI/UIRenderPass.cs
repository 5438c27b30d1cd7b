using System.Drawing;
using System.Numerics;
using Lantern.Engine.Rendering;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.UI;

/// <summary>
/// Draws the enabled root canvases, lowest sorting order first, each graphic in hierarchy order. Vertices are
/// moved to screen pixels and tinted on the CPU so consecutive graphics with the same texture and clip go
/// to the renderer as one call.
/// </summary>
internal sealed class UIRenderPass : IRenderPass
{
    /// <summary>Above world sprites, below debug overlays.</summary>
    public const int RenderOrder = 1000;

    private readonly UIRegistry _registry;
    private readonly List<DrawItem> _items = new();
    private readonly List<Canvas> _canvases = new();
    private UIVertex[] _batchVertices = new UIVertex[1024];
    private int[] _batchIndices = new int[1536];
    private int _vertexCount, _indexCount;
    private Texture2D? _batchTexture;
    private RectangleF? _batchClip;

    public UIRenderPass(UIRegistry registry) => _registry = registry;

    public int Order => RenderOrder;

    /// <summary>Renderer calls in the last frame (diagnostics).</summary>
    public int LastDrawCalls { get; private set; }

    public void Render(IRenderer renderer)
    {
        LastDrawCalls = 0;
        float screenHeight = _registry.World.Screen.Height;
        _canvases.Clear();
        _canvases.AddRange(_registry.Canvases);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            canvas.RefreshLayout();
            _items.Clear();
            CanvasWalker.Collect(canvas, screenHeight, _items);
            foreach (var item in _items) Draw(renderer, item, screenHeight);
        }
        Flush(renderer);
        _items.Clear();
    }

    private void Draw(IRenderer renderer, DrawItem item, float screenHeight)
    {
        var g = item.Graphic;
        var vertices = g.Vertices;
        var indices = g.Indices;
        if (vertices.Count == 0 || indices.Count == 0) return;
        var tint = g.CurrentTint;
        tint.A *= item.GroupAlpha;
        if (tint.A <= 0f) return;
        var texture = g.MainTexture;
        if (_indexCount > 0 && (!ReferenceEquals(texture, _batchTexture) || !Nullable.Equals(item.Clip, _batchClip))) Flush(renderer);
        _batchTexture = texture;
        _batchClip = item.Clip;

        EnsureCapacity(_vertexCount + vertices.Count, _indexCount + indices.Count);
        // UI world space has y up from the bottom of the screen; the renderer's y runs down from the top.
        var m = g.Node.LocalToWorld * new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenHeight, 0, 1);
        bool plainTint = tint.Equals(Color.White);
        int baseVertex = _vertexCount;
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            v.Position = Vector3.Transform(v.Position, m);
            if (!plainTint) v.Color = Multiply(v.Color, tint);
            _batchVertices[_vertexCount++] = v;
        }
        for (int i = 0; i < indices.Count; i++) _batchIndices[_indexCount++] = baseVertex + indices[i];
    }

    private void Flush(IRenderer renderer)
    {
        if (_indexCount == 0) return;
        renderer.DrawTriangles(_batchVertices.AsSpan(0, _vertexCount), _batchIndices.AsSpan(0, _indexCount), _batchTexture, null, _batchClip);
        LastDrawCalls++;
        _vertexCount = _indexCount = 0;
        _batchTexture = null;
        _batchClip = null;
    }

    private void EnsureCapacity(int vertices, int indices)
    {
        if (_batchVertices.Length < vertices) Array.Resize(ref _batchVertices, Math.Max(vertices, _batchVertices.Length * 2));
        if (_batchIndices.Length < indices) Array.Resize(ref _batchIndices, Math.Max(indices, _batchIndices.Length * 2));
    }

    private static Color32 Multiply(Color32 c, Color t) => new(
        Channel(c.R, t.R), Channel(c.G, t.G), Channel(c.B, t.B), Channel(c.A, t.A));

    private static byte Channel(byte v, float f) => (byte)Math.Clamp((int)MathF.Round(v * f), 0, 255);
}
