using System.Drawing;
using System.Numerics;

namespace Lantern.Engine.Rendering;

/// <summary>One step of a camera's post-processing: the image so far and where the step's result goes.</summary>
public sealed class CameraImage
{
    private static readonly int[] QuadIndices = { 0, 1, 2, 2, 3, 0 };
    private readonly UIVertex[] _quad = new UIVertex[4];
    private readonly RenderTexture? _destination;
    private readonly RectangleF _destinationRect;

    internal CameraImage(IRenderer renderer, Camera camera, RenderTexture source, RenderTexture? destination, RectangleF destinationRect)
    {
        Renderer = renderer;
        Camera = camera;
        Source = source;
        _destination = destination;
        _destinationRect = destinationRect;
    }

    public IRenderer Renderer { get; }
    public Camera Camera { get; }

    /// <summary>The camera's image as drawn so far, the size of its viewport.</summary>
    public RenderTexture Source { get; }

    /// <summary>True once <see cref="Blit"/> ran.</summary>
    public bool Done { get; private set; }

    /// <summary>Draws <see cref="Source"/> over the whole destination through <paramref name="material"/> (null: unchanged).</summary>
    public void Blit(Material? material = null)
    {
        Done = true;
        if (_destination != null) Renderer.BeginRenderTarget(_destination, Color.Clear);
        try
        {
            var r = _destination != null ? new RectangleF(0, 0, _destination.Width, _destination.Height) : _destinationRect;
            DrawQuad(Renderer, _quad, r, Source.Texture, material, _destination == null ? r : null);
        }
        finally
        {
            if (_destination != null) Renderer.EndRenderTarget();
        }
    }

    /// <summary>A full quad at <paramref name="rect"/> (target pixels) showing the whole texture.</summary>
    internal static void DrawQuad(IRenderer renderer, UIVertex[] quad, RectangleF rect, Texture2D? texture, Material? material, RectangleF? clip)
    {
        var white = Color32.White;
        quad[0] = new UIVertex(new Vector3(rect.Left, rect.Top, 0), white, new Vector2(0, 0));
        quad[1] = new UIVertex(new Vector3(rect.Right, rect.Top, 0), white, new Vector2(1, 0));
        quad[2] = new UIVertex(new Vector3(rect.Right, rect.Bottom, 0), white, new Vector2(1, 1));
        quad[3] = new UIVertex(new Vector3(rect.Left, rect.Bottom, 0), white, new Vector2(0, 1));
        renderer.DrawTriangles(quad, QuadIndices, texture, null, clip, material);
    }

    /// <summary>A plain colour quad (viewport clears on a shared target).</summary>
    internal static void FillQuad(IRenderer renderer, UIVertex[] quad, RectangleF rect, Color32 colour)
    {
        quad[0] = new UIVertex(new Vector3(rect.Left, rect.Top, 0), colour, default);
        quad[1] = new UIVertex(new Vector3(rect.Right, rect.Top, 0), colour, default);
        quad[2] = new UIVertex(new Vector3(rect.Right, rect.Bottom, 0), colour, default);
        quad[3] = new UIVertex(new Vector3(rect.Left, rect.Bottom, 0), colour, default);
        renderer.DrawTriangles(quad, QuadIndices, null, null, rect);
    }
}
