/*
 * Checks how cameras map between world, viewport and screen, and how their settings decide what is
 * drawn. RenderWorld supplies an 800 by 600 screen, adds cameras and sprites, and after each Step
 * exposes the recorded draws. The conversion tests use the camera's maths alone and need no step,
 * while the drawing tests compare recorded draws with those same conversions or with known pixel
 * rectangles. World and viewport have y up and screen pixels have y down, and many expected
 * numbers follow from that flip.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    // world point, camera position, expected screen pixel (top-left origin) on 800x600, orthographic size 5
    [InlineData(0f, 0f, 0f, 0f, 400f, 300f)]
    [InlineData(5f, 5f, 0f, 0f, 700f, 0f)]          // 5 units right = 300 px (60 px per unit), 5 up = the top edge
    [InlineData(-2f, -5f, 0f, 0f, 280f, 600f)]
    [InlineData(3f, 1f, 3f, 1f, 400f, 300f)]        // the camera's own position is the centre
    public void OrthographicWorldToScreenPutsTheCameraAtTheCentreAndYUp(float x, float y, float cx, float cy, float sx, float sy)
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(cx, cy, -10));
        var s = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        // Z carries the distance in front of the camera, here 0 - (-10) = 10. ScreenToWorldPoint
        // needs it to find the point again.
        Assert.Equal(10f, s.Z, 4);
    }

    /// <summary>
    /// Covers both projections, each with a full and a partial viewport, the partial ones with a
    /// rotated camera. A mistake in combining viewport offset and rotation would not show in the
    /// plain rows.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float, float> RoundTrips => new()
    {
        // orthographic, viewport x, y, w, h, camera rotation about z (degrees), depth
        { true, 0, 0, 1, 1, 0, 10 },
        { true, 0.5f, 0.25f, 0.5f, 0.5f, 30, 4 },
        { false, 0, 0, 1, 1, 0, 10 },
        { false, 0.25f, 0, 0.5f, 1, -45, 7.5f },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void ScreenAndViewportConversionsInvertWorldToScreen(bool ortho, float vx, float vy, float vw, float vh, float angle, float depth)
    {
        using var w = new RenderWorld();
        // The camera sits at -depth, so points at z = 0 are exactly that far away and the one at z
        // = 1 is one unit farther.
        var cam = w.AddCamera("cam", new Vector3(1, 2, -depth), orthographic: ortho);
        cam.Rect = new RectangleF(vx, vy, vw, vh);
        cam.Transform.LocalEulerZ = angle;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(2.5f, -1, 0), new Vector3(-3, 4, 1) })
        {
            var s = cam.WorldToScreenPoint(p);
            AssertNear(p, cam.ScreenToWorldPoint(s));
            var v = cam.WorldToViewportPoint(p);
            AssertNear(p, cam.ViewportToWorldPoint(v));
            // The ray gets only the pixel, not the depth, so it cannot return the point directly.
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // The ray through the point's pixel passes through the point.
            var along = Vector3.Dot(p - ray.Origin, ray.Direction);
            // Projecting onto the ray gives its nearest point to p. That is p itself only if the
            // ray passes through it; the length is right because the direction has length 1.
            AssertNear(p, ray.GetPoint(along));
        }
    }

    [Fact]
    public void ViewportCornersAndRays()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        // Viewport (0, 0) is the bottom left. Half the height is 5 units and half the width 5 *
        // 800 / 600, about 6.67.
        AssertNear(new Vector3(-5 * 800f / 600f, -5, 0), cam.ViewportToWorldPoint(new Vector3(0, 0, 10)));
        AssertNear(new Vector3(5 * 800f / 600f, 5, 0), cam.ViewportToWorldPoint(new Vector3(1, 1, 10)));
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        AssertNear(Vector3.UnitZ, ray.Direction);
        // Rays start on the near clip plane, not at the camera, so the distance to z = 0 below is
        // shorter than 10 by that amount.
        AssertNear(new Vector3(0, 0, -10 + cam.NearClipPlane), ray.Origin);
        Assert.True(ray.IntersectZPlane(0, out var d));
        Assert.Equal(10 - cam.NearClipPlane, d, 3);

        // Orthographic rays are parallel; only in perspective do they spread, so the corner ray
        // can show which way y runs.
        cam.Orthographic = false;
        var corner = cam.ScreenPointToRay(new Vector2(0, 0));
        Assert.True(corner.Direction.X < 0 && corner.Direction.Y > 0, "the top-left pixel's ray leans left and up");
    }

    [Fact]
    public void ASpriteIsDrawnWhereWorldToScreenPointPutsItsPosition()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(1, 0, -10));
        var sprite = RenderWorld.AddSprite("s", new Vector3(2, 1.5f, 0), w: 50, h: 30);
        w.Step();
        // The sprite's texture picks out its draw among the others of the frame, such as the
        // camera's clear.
        var draw = Assert.Single(w.Draws, d => d.Texture == sprite.Sprite!.Texture);
        // The sprite is 1 unit right of the camera and 1.5 above it: 400 + 60 = 460 and 300 - 90 =
        // 210 pixels.
        var expected = cam.WorldToScreenPoint(new Vector3(2, 1.5f, 0));
        Assert.Equal(expected.X, draw.Centre.X, 2);
        Assert.Equal(expected.Y, draw.Centre.Y, 2);
        // 50x30 pixels at 100 per unit is 0.5x0.3 units, 60 screen pixels per unit.
        Assert.Equal(30f, draw.Bounds.Width, 2);
        Assert.Equal(18f, draw.Bounds.Height, 2);
    }

    [Fact]
    public void WithoutACameraWorldSpritesAreNotDrawnAndTheUiStillIs()
    {
        using var w = new RenderWorld();
        RenderWorld.AddSprite("s", Vector3.Zero);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var img = new SceneObject("img").AddComponent<Image>();
        // The image has to be under the canvas to be drawn as UI.
        img.SceneObject.SetParent(canvas.SceneObject, false);
        img.Node.SizeDelta = new Vector2(10, 10);
        w.Step();
        // The one draw is the image, untextured and aimed at the screen. A world sprite drawn
        // without a camera would make a second.
        var draw = Assert.Single(w.Draws);
        Assert.Null(draw.Texture);
        Assert.Null(draw.Target);
    }

    [Fact]
    public void CullingMaskLeavesOutLayersTheCameraDoesNotSee()
    {
        using var w = new RenderWorld();
        var cam = w.AddCamera("cam", new Vector3(0, 0, -10));
        var seen = RenderWorld.AddSprite("seen", Vector3.Zero);
        var hidden = RenderWorld.AddSprite("hidden", Vector3.Zero);
        hidden.SceneObject.Layer = 5;
        cam.CullingMask = ~(1 << 5);
        // Without a clear there is no background quad, so the draw list can be compared whole.
        cam.ClearFlags = CameraClearFlags.Nothing;
        w.Step();
        Assert.Equal(new[] { seen.Sprite!.Texture }, w.Draws.Select(d => d.Texture));
        cam.CullingMask = 1 << 5;
        w.Step();
        Assert.Equal(new[] { hidden.Sprite!.Texture }, w.Draws.Select(d => d.Texture));
    }

    [Fact]
    public void CamerasDrawByDepthWithRenderTargetsFirstAndClearTheirViewports()
    {
        using var w = new RenderWorld();
        // Cameras are added in the order 5, -1, 100 by depth, so drawing in creation order would
        // fail the checks below.
        var top = w.AddCamera("top", new Vector3(0, 0, -10));
        top.Depth = 5;
        top.BackgroundColor = new Color(0, 1, 0);
        // The rectangle has y up: 0.5 to 1 is the upper half, which becomes pixel rows 0 to 300.
        top.Rect = new RectangleF(0.5f, 0.5f, 0.5f, 0.5f);
        var bottom = w.AddCamera("bottom", new Vector3(0, 0, -10));
        bottom.Depth = -1;
        bottom.BackgroundColor = new Color(1, 0, 0);
        var offscreen = w.AddCamera("offscreen", new Vector3(0, 0, -10));
        offscreen.Depth = 100;
        var target = new RenderTexture(64, 32);
        offscreen.TargetTexture = target;
        offscreen.BackgroundColor = new Color(0, 0, 1);
        w.Step();

        // An untextured quad of four vertices is a viewport clear. The scene has no sprites or UI
        // that could look the same.
        var clears = w.Draws.Where(d => d.Texture == null && d.VertexCount == 4).ToList();
        // The off-screen camera fills its target at BeginRenderTarget; the screen cameras paint their viewports.
        Assert.Equal(2, clears.Count);
        Assert.Equal(new Color32(255, 0, 0), clears[0].FirstColor);
        Assert.Equal(RectangleF.FromLTRB(0, 0, 800, 600), clears[0].Bounds);
        Assert.Equal(new Color32(0, 255, 0), clears[1].FirstColor);
        Assert.Equal(RectangleF.FromLTRB(400, 0, 800, 300), clears[1].Bounds); // the upper-right quarter
        Assert.Equal(new Color32(0, 0, 255), w.Renderer.ReadPixels(target).GetPixel(10, 10));
        // Sorted by depth the list is -1, 5, 100, so the second from the end is the one with 5.
        Assert.Same(top, Camera.AllCameras[^2]);
    }

    [Fact]
    public void MainCameraIsTheTaggedOneElseTheFirstScreenCamera()
    {
        using var w = new RenderWorld();
        Assert.Null(Camera.Main);
        // Added first and given the lowest depth, so it would win by either order; its render
        // target is what rules it out.
        var offscreen = w.AddCamera("rt", Vector3.Zero);
        offscreen.TargetTexture = new RenderTexture(8, 8);
        offscreen.Depth = -10;
        var a = w.AddCamera("a", Vector3.Zero);
        Assert.Same(a, Camera.Main);
        var b = w.AddCamera("b", Vector3.Zero);
        b.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(b, Camera.Main);
        // A disabled camera does not count even with the tag, so the choice falls back to the
        // first screen camera.
        b.Enabled = false;
        Assert.Same(a, Camera.Main);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
