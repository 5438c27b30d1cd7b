/*
 * Checks the renderer that draws nothing but still keeps the frame rules: it counts triangles,
 * validates indices, tracks nested render targets and answers read-backs with clear colours. Calls
 * must be paired, BeginFrame with EndFrame and, inside a frame, BeginRenderTarget with
 * EndRenderTarget. The tests go through correct sequences and check that broken ones throw.
 */
using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Tests.Rendering;

public class NullRendererTests
{
    /// <summary>
    /// Four corners, so valid indices run from 0 to 3.
    /// </summary>
    private static readonly UIVertex[] Quad =
    [
        new(new Vector3(0, 0, 0), Color32.White, Vector2.Zero),
        new(new Vector3(10, 0, 0), Color32.White, Vector2.UnitX),
        new(new Vector3(10, 10, 0), Color32.White, Vector2.One),
        new(new Vector3(0, 10, 0), Color32.White, Vector2.UnitY),
    ];

    [Fact]
    public void CountsTrianglesAndDrawCallsPerFrame()
    {
        var r = new NullRenderer();
        r.BeginFrame(Color.Black);
        r.DrawTriangles(Quad, [0, 1, 2, 2, 3, 0], null);
        r.DrawTriangles(Quad, [0, 1, 2], null);
        r.EndFrame();
        r.BeginFrame(Color.Black);
        r.DrawTriangles(Quad, [0, 1, 2], null);
        r.EndFrame();

        // The first frame had 3 triangles in 2 calls and the second 1 in 1. The result (2, 1, 1)
        // shows that the frame count adds up while the other two start again each frame.
        Assert.Equal((2, 1, 1), (r.FramesDrawn, r.TrianglesLastFrame, r.DrawCallsLastFrame));
    }

    /// <summary>
    /// Two indices do not make a triangle, 4 is one past the last vertex, and -1 is below the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void RejectsIndicesThatDoNotFormTrianglesInsideTheVertices(int[] indices)
    {
        var r = new NullRenderer();
        r.BeginFrame(Color.Black);
        Assert.Throws<ArgumentException>(() => r.DrawTriangles(Quad, indices, null));
    }

    [Fact]
    public void RenderTargetsNestAndSetTheDrawingSize()
    {
        var r = new NullRenderer(800, 600);
        var outer = new RenderTexture(64, 32);
        var inner = new RenderTexture(8, 8);
        r.BeginFrame(Color.Black);
        r.BeginRenderTarget(outer, new Color(1, 0, 0));
        r.BeginRenderTarget(inner, new Color(0, 0, 1, 0.5f));
        Assert.Equal((8, 8), (r.Width, r.Height));
        r.EndRenderTarget();
        // Targets work as a stack: ending the inner one restores the outer size, not the screen's.
        Assert.Equal((64, 32), (r.Width, r.Height));
        r.EndRenderTarget();
        Assert.Equal((800, 600), (r.Width, r.Height));
        r.EndFrame();

        // Nothing is drawn headless, so a read-back is the clear colour of that target.
        Assert.Equal(new Color32(255, 0, 0), r.ReadPixels(outer).GetPixel(63, 31));
        // Half alpha is 127.5 of 255 and rounds up to 128. A target keeps its clear colour after
        // the frame has ended.
        Assert.Equal(new Color32(0, 0, 255, 128), r.ReadPixels(inner).GetPixel(0, 0));
        // Both targets are already closed, so one more end has nothing to match.
        Assert.Throws<InvalidOperationException>(() => r.EndRenderTarget());
    }

    [Fact]
    public void EndingAFrameInsideARenderTargetIsAnError()
    {
        var r = new NullRenderer();
        r.BeginFrame(Color.Black);
        r.BeginRenderTarget(new RenderTexture(4, 4), Color.White);
        // The target is still open, and the frame may not end before it does.
        Assert.Throws<InvalidOperationException>(() => r.EndFrame());
    }

    [Fact]
    public void ScreenCaptureIsTheOpaqueClearColourAtScreenSize()
    {
        var r = new NullRenderer(40, 30);
        // Alpha 0 here shows that a screen capture ignores the clear colour's alpha and comes out
        // opaque.
        r.BeginFrame(new Color(0, 1, 0, 0));
        r.EndFrame();
        var shot = r.CaptureScreen();
        Assert.Equal((40, 30), (shot.Width, shot.Height));
        // (39, 29) is the last pixel of a 40 by 30 image, so the fill has to reach the far corner.
        Assert.Equal(new Color32(0, 255, 0), shot.GetPixel(39, 29));
    }
}
