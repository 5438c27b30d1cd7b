/*
 * Stands in for a real renderer by recording draw calls, so that tests can inspect what a frame
 * drew. BeginFrame empties the working list, DrawTriangles adds to it and EndFrame publishes it as
 * LastFrame, which therefore changes when a frame is complete.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine.Rendering;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.UI;

/// <summary>Keeps a copy of every draw call of the last frame.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public sealed record Call(UIVertex[] Vertices, int[] Indices, Texture2D? Texture, RectangleF? Clip);

    private readonly List<Call> _current = new();

    public RecordingRenderer(int width, int height) { Width = width; Height = height; }

    public int Width { get; }
    public int Height { get; }
    public List<Call> LastFrame { get; private set; } = new();

    public void BeginFrame(Color clear) => _current.Clear();

    /// <summary>
    /// The spans may not outlive the call, so their contents are copied into arrays. Transform and
    /// material are not recorded.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture, Matrix4x4? transform = null, RectangleF? clip = null, Material? material = null) =>
        _current.Add(new Call(vertices.ToArray(), indices.ToArray(), texture, clip));

    /// <summary>
    /// Publishes a new list, because the next BeginFrame clears _current and would otherwise empty
    /// LastFrame as well.
    /// </summary>
    public void EndFrame() => LastFrame = _current.ToList();

    public void BeginRenderTarget(RenderTexture target, Color clear) { }
    public void EndRenderTarget() { }
    public Bitmap ReadPixels(RenderTexture target) => throw new NotSupportedException();
    public Bitmap CaptureScreen() => throw new NotSupportedException();
    public void CaptureNextFrame() { }
    public void ReleaseTexture(Texture2D texture) { }
    public void ReleaseRenderTexture(RenderTexture target) { }
}
