using System.Drawing;
using System.Numerics;

namespace Lantern.Engine.Rendering;

/// <summary>
/// The drawing surface a backend offers the engine. Everything the engine draws is triangles with
/// UI vertices, optionally textured; the headless backend accepts the calls and draws nothing.
/// Coordinates are pixels of the current target: origin at the top-left corner, x right, y down.
/// </summary>
public interface IRenderer
{
    /// <summary>Width in pixels of the current target (the screen, or the render texture being drawn into).</summary>
    int Width { get; }

    /// <summary>Height in pixels of the current target.</summary>
    int Height { get; }

    /// <summary>Starts a frame on the screen and clears it.</summary>
    void BeginFrame(Color clear);

    /// <summary>
    /// Draws an indexed triangle list. A null texture draws plain vertex colours; otherwise texel × vertex colour,
    /// alpha-blended. <paramref name="transform"/> maps vertex positions to target pixels; <paramref name="clip"/> is a
    /// rectangle in target pixels outside which nothing of this call is drawn. A <paramref name="material"/> draws
    /// through its shader with its values (the texture arrives as "_MainTex"; its offset and scale move the uvs);
    /// null, or a shader without source, draws with the built-in shader.
    /// </summary>
    void DrawTriangles(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, Texture2D? texture,
        Matrix4x4? transform = null, RectangleF? clip = null, Material? material = null);

    /// <summary>Finishes the frame and presents it.</summary>
    void EndFrame();

    /// <summary>Redirects drawing into an off-screen target and clears it; pairs with <see cref="EndRenderTarget"/>, may nest.</summary>
    void BeginRenderTarget(RenderTexture target, Color clear);

    /// <summary>Returns drawing to the previous target (the screen or an enclosing render texture).</summary>
    void EndRenderTarget();

    /// <summary>Reads a render texture's pixels back to the CPU, top row first.</summary>
    Bitmap ReadPixels(RenderTexture target);

    /// <summary>
    /// The screen as drawn so far in the current frame (all alpha 255). Outside a frame it is the last completed frame
    /// when the backend kept one (see <see cref="CaptureNextFrame"/>), otherwise whatever the backend can still read.
    /// </summary>
    Bitmap CaptureScreen();

    /// <summary>Asks the backend to keep a copy of the next completed frame for <see cref="CaptureScreen"/> after it.</summary>
    void CaptureNextFrame();

    /// <summary>Frees the backend's copy of a texture (its CPU pixels stay); it is uploaded again if drawn later.</summary>
    void ReleaseTexture(Texture2D texture);

    /// <summary>Frees the backend's buffers of an off-screen target.</summary>
    void ReleaseRenderTexture(RenderTexture target);
}
