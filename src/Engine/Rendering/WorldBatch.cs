using System.Drawing;
using System.Numerics;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Collects meshes for one camera view, moves their vertices to target pixels on the CPU and hands consecutive
/// meshes with the same texture, material and clip to the renderer as one call.
/// </summary>
internal sealed class WorldBatch
{
    private UIVertex[] _vertices = new UIVertex[4096];
    private int[] _indices = new int[6144];
    private int _vertexCount, _indexCount;
    private Texture2D? _texture;
    private Material? _material;
    private RectangleF? _clip;
    private IRenderer? _renderer;

    /// <summary>World to target pixels for the view being drawn.</summary>
    public Matrix4x4 WorldToPixels { get; private set; }

    /// <summary>True for perspective views: positions are divided by w.</summary>
    public bool Projective { get; private set; }

    /// <summary>World to view space of the camera (for depth).</summary>
    public Matrix4x4 WorldToView { get; private set; }

    public RectangleF? Clip { get; set; }

    /// <summary>Renderer calls made since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(IRenderer renderer, Matrix4x4 worldToPixels, bool projective, Matrix4x4 worldToView, RectangleF? clip)
    {
        _renderer = renderer;
        WorldToPixels = worldToPixels;
        Projective = projective;
        WorldToView = worldToView;
        Clip = clip;
        DrawCalls = 0;
    }

    /// <summary>
    /// Adds a mesh given in its object's space. <paramref name="tint"/> multiplies the vertex colours (white leaves
    /// them). Perspective views drop meshes that reach behind the camera.
    /// </summary>
    public void Add(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld,
        Texture2D? texture, Material? material, Color tint)
    {
        if (vertices.Length == 0 || indices.Length == 0) return;
        if (_indexCount > 0 && (!ReferenceEquals(texture, _texture) || !ReferenceEquals(material, _material) || !Nullable.Equals(Clip, _clip)))
            Flush();
        _texture = texture;
        _material = material;
        _clip = Clip;
        Ensure(_vertexCount + vertices.Length, _indexCount + indices.Length);
        var m = localToWorld * WorldToPixels;
        bool plain = tint.Equals(Color.White);
        int baseVertex = _vertexCount;
        if (Projective)
        {
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                var p = Vector4.Transform(new Vector4(v.Position, 1), m);
                if (p.W < 1e-4f) { _vertexCount = baseVertex; return; }
                v.Position = new Vector3(p.X / p.W, p.Y / p.W, p.W);
                if (!plain) v.Color = Multiply(v.Color, tint);
                _vertices[_vertexCount++] = v;
            }
        }
        else
        {
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                v.Position = Vector3.Transform(v.Position, m);
                if (!plain) v.Color = Multiply(v.Color, tint);
                _vertices[_vertexCount++] = v;
            }
        }
        for (int i = 0; i < indices.Length; i++) _indices[_indexCount++] = baseVertex + indices[i];
    }

    /// <summary>Adds a mesh whose vertices are already in target pixels.</summary>
    public void AddPixels(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Material? material)
    {
        if (vertices.Length == 0 || indices.Length == 0) return;
        if (_indexCount > 0 && (!ReferenceEquals(texture, _texture) || !ReferenceEquals(material, _material) || !Nullable.Equals(Clip, _clip)))
            Flush();
        _texture = texture;
        _material = material;
        _clip = Clip;
        Ensure(_vertexCount + vertices.Length, _indexCount + indices.Length);
        int baseVertex = _vertexCount;
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        _vertexCount += vertices.Length;
        for (int i = 0; i < indices.Length; i++) _indices[_indexCount++] = baseVertex + indices[i];
    }

    public void Flush()
    {
        if (_indexCount == 0 || _renderer == null) return;
        _renderer.DrawTriangles(_vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount), _texture, null, _clip, _material);
        DrawCalls++;
        _vertexCount = _indexCount = 0;
        _texture = null;
        _material = null;
    }

    public static Color32 Multiply(Color32 c, Color t) => new(
        Channel(c.R, t.R), Channel(c.G, t.G), Channel(c.B, t.B), Channel(c.A, t.A));

    private static byte Channel(byte v, float f) => (byte)Math.Clamp((int)MathF.Round(v * f), 0, 255);

    private void Ensure(int vertices, int indices)
    {
        if (_vertices.Length < vertices) Array.Resize(ref _vertices, Math.Max(vertices, _vertices.Length * 2));
        if (_indices.Length < indices) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }
}
