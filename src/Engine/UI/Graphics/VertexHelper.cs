using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// The mesh a graphic is building: a vertex list and a triangle index list. Graphics fill it in
/// <see cref="Graphic.OnPopulateMesh"/>, and mesh modifiers then read and rewrite it, either vertex by
/// vertex or as a triangle stream (three vertices per triangle, six per quad).
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;

    /// <summary>Read-only view of the vertices, in the order they were added.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>Read-only view of the triangle indices (three per triangle).</summary>
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _vertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), "triangle index refers to a vertex that was not added");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds four corners in winding order and the two triangles (0,1,2) and (2,3,0) over them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int start = _vertices.Count;
        for (int i = 0; i < 4; i++) _vertices.Add(quad[i]);
        _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
        _indices.Add(start + 2); _indices.Add(start + 3); _indices.Add(start);
    }

    /// <summary>Copies vertex <paramref name="i"/> into <paramref name="vertex"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public UIVertex GetVertex(int i) => _vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[i] = vertex;

    /// <summary>
    /// Replaces <paramref name="stream"/>'s content with one vertex per triangle corner, in index order:
    /// a quad added with <see cref="AddUIVertexQuad"/> comes out as corners 0,1,2,2,3,0.
    /// </summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        if (stream.Capacity < _indices.Count) stream.Capacity = _indices.Count;
        foreach (int i in _indices) stream.Add(_vertices[i]);
    }

    /// <summary>Appends a triangle stream (every three vertices one triangle), without sharing vertices.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        if (stream.Count % 3 != 0) throw new ArgumentException("a triangle stream holds three vertices per triangle", nameof(stream));
        int start = _vertices.Count;
        _vertices.AddRange(stream);
        for (int i = 0; i < stream.Count; i++) _indices.Add(start + i);
    }

    /// <summary>Appends vertices with triangle indices into them (indices relative to <paramref name="vertices"/>).</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        int start = _vertices.Count;
        _vertices.AddRange(vertices);
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Count) throw new ArgumentOutOfRangeException(nameof(indices), "index outside the given vertices");
            _indices.Add(start + i);
        }
    }

    /// <summary>Copies the mesh out (the lists are cleared first).</summary>
    public void FillMesh(List<UIVertex> vertices, List<int> indices)
    {
        vertices.Clear();
        indices.Clear();
        vertices.AddRange(_vertices);
        indices.AddRange(_indices);
    }
}
