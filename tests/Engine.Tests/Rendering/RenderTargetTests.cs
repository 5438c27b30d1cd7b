/*
 * Checks where a camera's picture ends up: in a render texture, in part of the screen, in a
 * captured bitmap, or passed on through post-process effects. The tests build a RenderWorld, set
 * up cameras, canvases and sprites, advance it with Step, then read the recorded draws for target,
 * bounds, clip and texture. Yellow marks the image made by CanvasWithImage, so a draw whose first
 * colour is (255, 255, 0) is that image. Scene changes are looked for only after another Step,
 * except with Capture, which renders at once.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.Rendering;

public class RenderTargetTests
{
    /// <summary>A canvas with one image stretched over it, drawn by <paramref name="camera"/> in the given mode.</summary>
    private static (Canvas Canvas, Image Image) CanvasWithImage(RenderMode mode, Camera? camera)
    {
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.RenderMode = mode;
        canvas.WorldCamera = camera;
        var image = new SceneObject("image").AddComponent<Image>();
        image.SceneObject.SetParent(canvas.SceneObject, false);
        image.Node.Stretch();
        image.Color = new Color(1, 1, 0);
        return (canvas, image);
    }

    [Fact]
    public void ACameraCanvasIsLaidOutForTheCamerasRenderTextureNotTheScreen()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        // The size differs from the 800×600 screen in both directions, so the canvas size alone
        // tells which of the two it was laid out for.
        var target = new RenderTexture(256, 128);
        cam.TargetTexture = target;
        var (canvas, image) = CanvasWithImage(RenderMode.ScreenSpaceCamera, cam);
        // The scaler keeps its default settings, and the canvas must still measure exactly one
        // unit per target pixel with it attached.
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        w.Step();
        Assert.Equal(new Vector2(256, 128), canvas.Node.Size);
        // Assert.Single fails on two matches as well as on none, so this also proves the image is
        // not drawn a second time to the screen.
        var draw = Assert.Single(w.Draws, d => d.FirstColor == new Color32(255, 255, 0));
        Assert.Same(target, draw.Target);
        Assert.Equal(RectangleF.FromLTRB(0, 0, 256, 128), draw.Bounds);

        // Without the camera the canvas falls back to the screen.
        cam.Enabled = false;
        w.Step();
        Assert.Equal(new Vector2(800, 600), canvas.Node.Size);
        draw = Assert.Single(w.Draws, d => d.FirstColor == new Color32(255, 255, 0));
        Assert.Null(draw.Target);
        Assert.Equal(RectangleF.FromLTRB(0, 0, 800, 600), draw.Bounds);
        Assert.NotNull(scaler);
    }

    [Fact]
    public void ACameraCanvasOnTheScreenFillsTheCamerasViewport()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        cam.Rect = new RectangleF(0, 0, 0.5f, 0.5f); // bottom-left quarter
        CanvasWithImage(RenderMode.ScreenSpaceCamera, cam);
        w.Step();
        var draw = Assert.Single(w.Draws, d => d.FirstColor == new Color32(255, 255, 0));
        // The camera rect counts from the bottom-left, draw bounds from the top-left. The lower
        // half of 600 pixels is therefore y 300 to 600, and half of 800 gives x 0 to 400.
        Assert.Equal(RectangleF.FromLTRB(0, 300, 400, 600), draw.Bounds);
        Assert.Equal(RectangleF.FromLTRB(0, 300, 400, 600), draw.Clip);
    }

    [Fact]
    public void AWorldCanvasIsDrawnThroughEachCameraThatSeesItsLayer()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        var (canvas, _) = CanvasWithImage(RenderMode.WorldSpace, null);
        // 200x100 UI units at 0.01 world units each: a 2x1 world rectangle centred on the origin.
        canvas.Node.SizeDelta = new Vector2(200, 100);
        canvas.Node.LocalScale = new Vector3(0.01f, 0.01f, 1);
        canvas.Node.Pivot = new Vector2(0.5f, 0.5f);
        w.Step();
        var draw = Assert.Single(w.Draws, d => d.FirstColor == new Color32(255, 255, 0));
        // The world rectangle's top-left corner gives the smallest screen x and y, because screen
        // y grows downwards while world y grows upwards.
        var expectedMin = cam.WorldToScreenPoint(new Vector3(-1, 0.5f, 0));
        Assert.Equal(expectedMin.X, draw.Bounds.Left, 2);
        Assert.Equal(expectedMin.Y, draw.Bounds.Top, 2);
        // The camera's size of 5 is half its view height, so 10 units fill 600 pixels. That is 60
        // pixels per unit, and 2 units make 120.
        Assert.Equal(120f, draw.Bounds.Width, 2);
        canvas.SceneObject.Layer = 3;
        // Mask 1 has only bit 0 set, so it lets layer 0 through and leaves out layer 3, where the
        // canvas now sits.
        cam.CullingMask = 1;
        w.Step();
        Assert.DoesNotContain(w.Draws, d => d.FirstColor == new Color32(255, 255, 0));
    }

    [Fact]
    public void CaptureRendersOneCameraAtTheAskedSizeAndLeavesItsTargetAlone()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        cam.BackgroundColor = new Color(0, 0.5f, 1);
        var (canvas, _) = CanvasWithImage(RenderMode.ScreenSpaceCamera, cam);
        var sprite = RenderWorld.AddSprite("s", Vector3.Zero);
        w.Step();
        var bitmap = cam.Capture(64, 48);
        Assert.Equal((64, 48), (bitmap.Width, bitmap.Height));
        // The canvas image spans the view, yet this pixel holds the background, so the check
        // covers the clear and not the draws. Green 0.5 becomes 127.5 of 255 and rounds to 128.
        Assert.Equal(new Color32(0, 128, 255), bitmap.GetPixel(0, 0));
        Assert.Null(cam.TargetTexture);
        // Capture lays the canvas out again for 64×48, and that size stays until the next frame.
        Assert.Equal(new Vector2(64, 48), canvas.Node.Size);
        // This reads Renderer.Draws, not the last frame's list, because Capture draws outside
        // Step. A single match means the stepped frame's sprite draw is not in it.
        var spriteDraw = Assert.Single(w.Renderer.Draws, d => d.Texture == sprite.Sprite!.Texture);
        Assert.NotNull(spriteDraw.Target);
        Assert.Equal(64, spriteDraw.Target!.Width);
        // The UI goes back to the screen's size on the next frame.
        w.Step();
        Assert.Equal(new Vector2(800, 600), canvas.Node.Size);
    }

    [Fact]
    public void RenderingACameraWithoutATargetIsRefusedWithTheReason()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", Vector3.Zero);
        var e = Assert.Throws<InvalidOperationException>(() => cam.Render());
        Assert.Contains("no target texture", e.Message);
    }

    private sealed class Blur : Component, IPostProcessEffect
    {
        public Material? Material;
        public int Calls;
        public bool Skip;

        public void OnRenderImage(CameraImage image)
        {
            // Counted before the Skip check, so frames in which the effect does nothing still show
            // that it was called.
            Calls++;
            if (Skip) return;
            // Material must be set unless Skip is true. The call count goes into _Level, so the
            // first frame's draw carries 1.
            Material!.SetFloat("_Level", Calls);
            image.Blit(Material);
        }
    }

    [Fact]
    public void PostProcessEffectsTakeTheCameraImageAndBlitItThroughTheirMaterialIntoTheViewport()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        // The right half of the screen: 400×600 pixels starting at x 400. The off-screen buffer
        // takes that size, not the full 800×600.
        cam.Rect = new RectangleF(0.5f, 0, 0.5f, 1);
        var sprite = RenderWorld.AddSprite("s", Vector3.Zero);
        var blur = cam.SceneObject.AddComponent<Blur>();
        blur.Material = new Material(Shader.Register("Test/Blur"));
        cam.PostProcessMaterial = new Material(Shader.Register("Test/Grade"));
        w.Step();

        var spriteDraw = Assert.Single(w.Draws, d => d.Texture == sprite.Sprite!.Texture);
        Assert.NotNull(spriteDraw.Target); // drawn off-screen first
        Assert.Equal((400, 600), (spriteDraw.Target!.Width, spriteDraw.Target.Height));
        var blurDraw = Assert.Single(w.Draws, d => d.ShaderName == "Test/Blur");
        Assert.Equal(1f, blurDraw.MaterialValues["_Level"]);
        Assert.NotNull(blurDraw.Target); // into the second buffer, as another step follows
        // The chain is followed by texture: the sprite's target is what the blur reads, and the
        // blur's target is what the grade reads.
        Assert.Same(spriteDraw.Target.Texture, blurDraw.Texture);
        var last = w.Draws[^1];
        Assert.Equal("Test/Grade", last.ShaderName);
        Assert.Null(last.Target);
        Assert.Same(blurDraw.Target!.Texture, last.Texture);
        Assert.Equal(RectangleF.FromLTRB(400, 0, 800, 600), last.Bounds);

        // An effect that does not blit passes the image on unchanged.
        blur.Skip = true;
        cam.PostProcessMaterial = null;
        w.Step();
        Assert.Equal(2, blur.Calls);
        // With no blit and no grading material, the image still reaches the screen through a last
        // draw without a material.
        Assert.Null(w.Draws[^1].Material);
        Assert.Null(w.Draws[^1].Target);
    }
}
