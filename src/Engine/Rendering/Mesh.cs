namespace Lantern.Engine.Rendering;

/// <summary>A reusable vertex and index list that graphics fill and mesh effects modify before it is drawn.</summary>
public sealed class Mesh
{
    public List<UIVertex> Vertices { get; } = new();

    /// <summary>Triangle list: three indices into <see cref="Vertices"/> per triangle.</summary>
    public List<int> Indices { get; } = new();

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    /// <summary>Adds a quad from four corners given clockwise from the top-left, as two triangles.</summary>
    public void AddQuad(UIVertex topLeft, UIVertex topRight, UIVertex bottomRight, UIVertex bottomLeft)
    {
        int i = Vertices.Count;
        Vertices.Add(topLeft);
        Vertices.Add(topRight);
        Vertices.Add(bottomRight);
        Vertices.Add(bottomLeft);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i + 2); Indices.Add(i + 3); Indices.Add(i);
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    /// <summary>Draws the mesh through a renderer.</summary>
    public void Draw(IRenderer renderer, Texture2D? texture, System.Numerics.Matrix4x4? transform = null, System.Drawing.RectangleF? clip = null, Material? material = null) =>
        renderer.DrawTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Vertices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Indices), texture, transform, clip, material);
}
