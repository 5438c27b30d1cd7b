/*
 * Checks the renderer by drawing plain quads with it and reading single pixels back. Five tests go
 * through DrawOffscreen, which wraps a draw callback in a frame and a 32x32 target cleared to
 * blue, so untouched pixels read blue. The other two call the renderer directly, for screen
 * captures and for misuse. A texture or nested target that a test draws with across runs is
 * released by that test in a Run of its own.
 */
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Player.Drawing;
using Color = Lantern.Engine.Rendering.Color;
using RectangleF = System.Drawing.RectangleF;

namespace Lantern.Player.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RaylibRendererTests
{
    private static readonly Color32 Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), White = Color32.White;
    private readonly WindowFixture _window;

    public RaylibRendererTests(WindowFixture window) => _window = window;

    private static Mesh Quad(float x, float y, float w, float h, Color32 c)
    {
        var mesh = new Mesh();
        Shapes.Rect(mesh, x, y, w, h, c);
        return mesh;
    }

    /// <summary>Draws into a fresh 32x32 target cleared blue and reads it back.</summary>
    private Bitmap DrawOffscreen(Action<IRenderer> draw)
    {
        Bitmap? result = null;
        _window.Run(r =>
        {
            var target = new RenderTexture(32, 32);
            r.BeginFrame(Color.Black);
            r.BeginRenderTarget(target, new Color(0, 0, 1, 1));
            // While a target is open the renderer reports the target's size, not the window's
            // 320x240.
            Assert.Equal((32, 32), (r.Width, r.Height));
            draw(r);
            r.EndRenderTarget();
            // Read after the target is ended but before it is released, as its pixels go with it.
            result = r.ReadPixels(target);
            r.EndFrame();
            r.ReleaseRenderTexture(target);
        });
        return result!;
    }

    [WindowFact]
    public void RenderTargetReadsBackTopRowFirstWithItsClearColour()
    {
        // The quad covers columns 0 to 7 and rows 0 to 3, so (7, 3) is its last red pixel and (8,
        // 1) and (1, 4) lie just outside. Read bottom row first, (1, 1) would be blue.
        var bitmap = DrawOffscreen(r => Quad(0, 0, 8, 4, Red).Draw(r, null));
        Assert.Equal(Red, bitmap.GetPixel(1, 1));
        Assert.Equal(Red, bitmap.GetPixel(7, 3));
        Assert.Equal(Blue, bitmap.GetPixel(8, 1));
        Assert.Equal(Blue, bitmap.GetPixel(1, 4));
        Assert.Equal(Blue, bitmap.GetPixel(31, 31));
    }

    // An opaque quad over the whole target is drawn as a clear: what it covers is gone, what follows stays on
    // top; a quad that lets anything show through draws as usual.
    [WindowFact]
    public void ABackdropOverTheWholeTargetHidesWhatCameBeforeAndKeepsWhatFollows()
    {
        // The green quad spans -4 to 35 on both axes, so it covers the target although its corners
        // lie outside. White then fills 24 to 27, which leaves (28, 28) green.
        var covered = DrawOffscreen(r =>
        {
            Quad(0, 0, 8, 8, Red).Draw(r, null);
            Quad(-4, -4, 40, 40, Green).Draw(r, null);
            Quad(24, 24, 4, 4, White).Draw(r, null);
        });
        Assert.Equal(Green, covered.GetPixel(1, 1));
        Assert.Equal(Green, covered.GetPixel(31, 0));
        Assert.Equal(White, covered.GetPixel(25, 25));
        Assert.Equal(Green, covered.GetPixel(28, 28));

        // Alpha 128 mixes about half and half: over red it gives roughly (127, 128, 0), over the
        // blue clear colour (0, 128, 127).
        var translucent = DrawOffscreen(r =>
        {
            Quad(0, 0, 8, 8, Red).Draw(r, null);
            Quad(0, 0, 32, 32, new Color32(0, 255, 0, 128)).Draw(r, null);
        });
        Assert.True(translucent.GetPixel(1, 1) is { R: > 100, G: > 100, B: < 20 }, translucent.GetPixel(1, 1).ToString());
        Assert.True(translucent.GetPixel(20, 20) is { R: < 20, G: > 100, B: > 100 }, translucent.GetPixel(20, 20).ToString());

        // One column short of the target, so column 31 must keep the clear colour.
        var short_ = DrawOffscreen(r => Quad(0, 0, 31, 32, Green).Draw(r, null));
        Assert.Equal(Green, short_.GetPixel(30, 5));
        Assert.Equal(Blue, short_.GetPixel(31, 5));

        // The mesh alone would cover the target, but the translation moves it to columns 4 to 35,
        // so coverage has to be judged after the transform.
        var moved = DrawOffscreen(r => Quad(0, 0, 32, 32, Green).Draw(r, null, Matrix4x4.CreateTranslation(4, 0, 0)));
        Assert.Equal(Blue, moved.GetPixel(2, 5));
        Assert.Equal(Green, moved.GetPixel(5, 5));
    }

    [WindowFact]
    public void ClipRectangleAndTransformLimitAndMoveADraw()
    {
        var bitmap = DrawOffscreen(r =>
        {
            // The clip keeps columns 4 to 13 and rows 20 to 25; its right and lower edges, 14 and
            // 26, are exclusive.
            Quad(0, 0, 32, 32, White).Draw(r, null, clip: new RectangleF(4, 20, 10, 6));
            Quad(0, 0, 4, 4, Green).Draw(r, null, Matrix4x4.CreateTranslation(24, 2, 0));
        });
        Assert.Equal(White, bitmap.GetPixel(4, 20));
        Assert.Equal(White, bitmap.GetPixel(13, 25));
        Assert.Equal(Blue, bitmap.GetPixel(14, 25));
        Assert.Equal(Blue, bitmap.GetPixel(4, 19));
        Assert.Equal(Blue, bitmap.GetPixel(4, 26));
        Assert.Equal(Green, bitmap.GetPixel(25, 3));
        Assert.Equal(Blue, bitmap.GetPixel(1, 1));
    }

    [WindowFact]
    public void TextureIsSampledByUvTintedByVertexColourAndUploadedAgainWhenChanged()
    {
        // Point filtering gives each texel a plain 16x16 block of the target, so samples at 4 and
        // 28 fall in texels 0 and 1.
        var texture = new Texture2D(2, 2) { Filter = TextureFilter.Point };
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(1, 0, Green);
        texture.SetPixel(0, 1, White);
        texture.SetPixel(1, 1, new Color32(255, 255, 255, 0));
        texture.MarkPixelsChanged();

        var first = DrawOffscreen(r => Quad(0, 0, 32, 32, White).Draw(r, texture));
        Assert.Equal(Red, first.GetPixel(4, 4));
        Assert.Equal(Green, first.GetPixel(28, 4));
        Assert.Equal(White, first.GetPixel(4, 28));
        Assert.Equal(Blue, first.GetPixel(28, 28)); // transparent texel shows the clear colour

        // Texel and vertex colour multiply per channel: white becomes magenta, and green times
        // (255, 0, 255) leaves black.
        var tinted = DrawOffscreen(r => Quad(0, 0, 32, 32, new Color32(255, 0, 255)).Draw(r, texture));
        Assert.Equal(new Color32(255, 0, 255), tinted.GetPixel(4, 28));
        Assert.Equal(Color32.Black, tinted.GetPixel(28, 4));

        texture.SetPixel(0, 0, Blue);
        texture.SetPixel(1, 0, White);
        // SetPixel changes the pixels in memory; this call marks them for a new upload by the next
        // draw.
        texture.MarkPixelsChanged();
        var second = DrawOffscreen(r => Quad(0, 0, 32, 32, White).Draw(r, texture));
        Assert.Equal(Blue, second.GetPixel(4, 4));
        Assert.Equal(White, second.GetPixel(28, 4));

        // Releasing drops only the backend copy. The next draw uploads the texture again from its
        // pixels, so it has to be released once more at the end.
        _window.Run(r => r.ReleaseTexture(texture));
        Assert.Null(texture.BackendHandle);
        var afterRelease = DrawOffscreen(r => Quad(0, 0, 32, 32, White).Draw(r, texture));
        Assert.Equal(Blue, afterRelease.GetPixel(4, 4));
        _window.Run(r => r.ReleaseTexture(texture));
    }

    [WindowFact]
    public void NestedTargetIsDrawnIntoTheOuterOneTheRightWayUp()
    {
        var inner = new RenderTexture(16, 16);
        var bitmap = DrawOffscreen(r =>
        {
            r.BeginRenderTarget(inner, new Color(0, 1, 0, 1));
            Assert.Equal((16, 16), (r.Width, r.Height));
            Quad(0, 0, 8, 8, Red).Draw(r, null);
            r.EndRenderTarget();
            Assert.Equal((32, 32), (r.Width, r.Height));
            // Drawing continues in the outer target after the inner one ends.
            Quad(16, 16, 16, 16, White).Draw(r, inner.Texture);
        });
        // The inner target fills 16 to 31 at its own size, with red in its upper-left 8x8. Drawn
        // upside down, red would show at (17, 30) instead of green.
        Assert.Equal(Red, bitmap.GetPixel(17, 17));
        Assert.Equal(Green, bitmap.GetPixel(30, 17));
        Assert.Equal(Green, bitmap.GetPixel(17, 30));
        Assert.Equal(Blue, bitmap.GetPixel(2, 2));
        _window.Run(r => r.ReleaseRenderTexture(inner));
    }

    [WindowFact]
    public void ScreenCaptureDuringTheFrameAndOfTheKeptFrame()
    {
        Bitmap? during = null, kept = null;
        _window.Run(r =>
        {
            // Asked for before BeginFrame, so that the frame is kept and CaptureScreen can still
            // read it after EndFrame.
            r.CaptureNextFrame();
            r.BeginFrame(new Color(0, 1, 0, 1));
            Quad(0, 0, 10, 10, Red).Draw(r, null);
            // Inside an off-screen target the capture still shows the screen.
            var target = new RenderTexture(8, 8);
            r.BeginRenderTarget(target, new Color(1, 1, 1, 1));
            during = r.CaptureScreen();
            r.EndRenderTarget();
            r.ReleaseRenderTexture(target);
            r.EndFrame();
            kept = r.CaptureScreen();
        });
        foreach (var b in new[] { during!, kept! })
        {
            Assert.Equal((320, 240), (b.Width, b.Height));
            Assert.Equal(Red, b.GetPixel(1, 1));
            Assert.Equal(Green, b.GetPixel(11, 1));
            Assert.Equal(Green, b.GetPixel(319, 239));
        }
    }

    [WindowFact]
    public void MisuseOfTargetsAndFramesIsRefused()
    {
        _window.Run(r =>
        {
            Assert.Throws<InvalidOperationException>(() => r.EndRenderTarget());
            var target = new RenderTexture(8, 8);
            r.BeginFrame(Color.Black);
            r.BeginRenderTarget(target, Color.Black);
            // Refusing must leave the target and the frame open, as the regular EndRenderTarget
            // and EndFrame below still have to succeed.
            Assert.Throws<InvalidOperationException>(() => r.EndFrame());
            Assert.Throws<InvalidOperationException>(() => r.ReleaseRenderTexture(target));
            r.EndRenderTarget();
            r.EndFrame();
            r.ReleaseRenderTexture(target);
        });
    }
}
