using System.Numerics;

namespace Lantern.Engine.Rendering;

/// <summary>
/// The drawing surface a backend offers the engine. Everything the engine draws is triangles with
/// UI vertices, optionally textured; the headless backend accepts the calls and draws nothing.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Color clear);

    /// <summary>Draws an indexed triangle list. A null texture draws plain vertex colours.</summary>
    void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture,
        Matrix4x4? transform = null);

    void EndFrame();
}
