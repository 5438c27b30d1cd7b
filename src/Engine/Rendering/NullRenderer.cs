using System.Numerics;

namespace Lantern.Engine.Rendering;

/// <summary>Renderer of the headless host: counts what it is given, draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public int FramesDrawn { get; private set; }
    public int TrianglesLastFrame { get; private set; }
    private int _triangles;

    public void BeginFrame(Color clear) => _triangles = 0;

    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture,
        Matrix4x4? transform = null) => _triangles += indices.Length / 3;

    public void EndFrame()
    {
        TrianglesLastFrame = _triangles;
        FramesDrawn++;
    }
}
