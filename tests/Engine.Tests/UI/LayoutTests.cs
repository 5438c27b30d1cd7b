/*
 * Checks the geometry of LayoutNode and the scale that CanvasScaler gives a canvas. The node tests
 * set anchors, pivot, size delta and anchored position, then compare the resulting size, position
 * and corners with values worked out by hand. The scaler tests open a UiHost with a chosen screen
 * size and read the scale factor and canvas size. The results are mostly read straight after the
 * change, without stepping a frame, so layout has to be current whenever it is queried.
 */
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Tests.UI;

public class LayoutTests
{
    // parent 400×200 with its pivot at its centre, so its rectangle runs (-200,-100)..(200,100).
    [Theory]
    //       anchorMin   anchorMax   pivot       sizeDelta   anchoredPos  → rect min (parent space)  rect size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, -50, -25, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, -190, -80, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -10, 90, 40, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -100, 400, 200)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, -190, -80, 380, 160)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -100, 30, 0, 5, -150, -95, 300, 30)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 1f, 0, 40, 0, 0, -100, -40, 200, 40)]
    public void AnchorsPivotAndSizeDeltaPlaceTheRectangleInTheParent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float sdX, float sdY, float apX, float apY,
        float expMinX, float expMinY, float expW, float expH)
    {
        using var ui = new UiHost();
        var parent = UiHost.Add<Image>(ui.CanvasObject, "parent", Vector2.Zero, new Vector2(400, 200)).Node;
        // Parent space has its origin at the parent's pivot, so centring the pivot is what gives
        // the rectangle the range the rows are written for.
        parent.Pivot = new Vector2(0.5f, 0.5f);
        var child = new SceneObject("child").AddComponent<LayoutNode>();
        child.SceneObject.SetParent(parent.SceneObject, keepWorldPosition: false);
        child.AnchorMin = new(aMinX, aMinY);
        child.AnchorMax = new(aMaxX, aMaxY);
        child.Pivot = new(pX, pY);
        child.SizeDelta = new(sdX, sdY);
        child.AnchoredPosition = new(apX, apY);

        // The size is the anchor span plus the size delta. With anchors 0..1 and a delta of
        // (-20,-40) that is 400 - 20 = 380 by 200 - 40 = 160; with equal anchors the span is 0 and
        // the delta is the whole size.
        Assert.Equal(new Vector2(expW, expH), child.Size);
        // LocalPosition is where the child's pivot lies, and Rect.Min is measured from that pivot,
        // so the sum is the lower-left corner in parent space. In the first row it is (0,0) +
        // (-50,-25).
        var rectMinInParent = new Vector2(child.LocalPosition.X, child.LocalPosition.Y) + child.Rect.Min;
        Assert.Equal(new Vector2(expMinX, expMinY), rectMinInParent);
    }

    [Fact]
    public void AStretchedChildFollowsItsParentAndKeepsItsAnchoredPosition()
    {
        using var ui = new UiHost();
        var parent = UiHost.Add<Image>(ui.CanvasObject, "parent", new Vector2(100, 100), new Vector2(300, 200)).Node;
        var child = UiHost.Add<Image>(parent.SceneObject, "child", Vector2.Zero, Vector2.One).Node;
        child.Stretch();
        child.SizeDelta = new Vector2(-10, -10);
        child.AnchoredPosition = new Vector2(5, 0);

        parent.SizeDelta = new Vector2(400, 100);

        // The parent is now 400×100 and the child stays 10 smaller on each axis. The anchored
        // position is unaffected by the resize.
        Assert.Equal(new Vector2(390, 90), child.Size);
        Assert.Equal(new Vector2(5, 0), child.AnchoredPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // pivot at the lower-left: the anchored position offsets from the parent's lower-left corner
        Assert.Equal(new Vector3(105, 100, 0), corners[0]);
        // The top-right corner is the lower-left one plus the size: 105 + 390 = 495 and 100 + 90 =
        // 190.
        Assert.Equal(new Vector3(495, 190, 0), corners[2]);
    }

    [Fact]
    public void MovingANodeInWorldSpaceUpdatesItsAnchoredPosition()
    {
        using var ui = new UiHost();
        var parent = UiHost.Add<Image>(ui.CanvasObject, "parent", new Vector2(100, 100), new Vector2(300, 300)).Node;
        var child = UiHost.Add<Image>(parent.SceneObject, "child", new Vector2(0, 0), new Vector2(20, 20)).Node;

        child.Position = new Vector3(150, 180, 0);

        // The world position is turned back into an offset from the anchor, which is the parent's
        // lower-left corner: (150,180) - (100,100).
        Assert.Equal(new Vector2(50, 80), child.AnchoredPosition);
        parent.SizeDelta = new Vector2(100, 100); // anchored at the parent's lower-left: stays put
        Assert.Equal(new Vector3(150, 180, 0), child.Position);
    }

    [Fact]
    public void RotationAndScaleCarryIntoWorldCornersAndScreenPoints()
    {
        using var ui = new UiHost();
        var node = UiHost.Add<Image>(ui.CanvasObject, "n", new Vector2(100, 100), new Vector2(200, 150)).Node;
        node.Pivot = new Vector2(0.5f, 0.5f); // keeps the anchored position: pivot (100,100), rect (-50,-25)..(50,25)
        node.LocalScale = new Vector3(2, 2, 1);
        node.LocalEulerZ = 90;

        Span<Vector3> corners = stackalloc Vector3[4];
        node.GetWorldCorners(corners);
        // bottom-left (-50,-25) scaled (-100,-50), turned a quarter anticlockwise → (50,-100), plus the pivot
        Assert.Equal(150, corners[0].X, 3);
        Assert.Equal(0, corners[0].Y, 3);

        // Runs the same transform backwards: the screen point of the turned corner has to come out
        // as the unscaled, unturned local corner.
        Assert.True(node.ScreenPointToLocalPoint(ui.Screen(150, 0), out var local));
        Assert.Equal(-50, local.X, 3);
        Assert.Equal(-25, local.Y, 3);
        Assert.True(node.ContainsScreenPoint(ui.Screen(100, 100)));
        // The point is 80 to the right of the pivot. Scaled by 2, the rectangle reaches 100
        // sideways before the turn but 25 × 2 = 50 after it.
        Assert.False(node.ContainsScreenPoint(ui.Screen(180, 100))); // inside before the turn, outside after it
    }

    [Theory]
    //  screen      reference    match → scale
    [InlineData(800, 600, 800, 600, 0f, 1f)]
    [InlineData(1600, 1200, 800, 600, 0.5f, 2f)]
    [InlineData(1600, 600, 800, 600, 0f, 2f)]
    [InlineData(1600, 600, 800, 600, 1f, 1f)]
    [InlineData(1600, 300, 800, 600, 0.5f, 1f)] // twice as wide, half as tall: the log-space mean is 1
    [InlineData(1920, 1080, 1280, 720, 0.3f, 1.5f)]
    [InlineData(720, 1280, 1280, 720, 0.5f, 1f)]
    [InlineData(1000, 500, 500, 500, 2f, 1f)] // match clamps to 1
    public void CanvasScalerBlendsWidthAndHeightRatiosInLogSpace(int sw, int sh, float rw, float rh, float match, float expected)
    {
        using var ui = new UiHost(width: sw, height: sh);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(rw, rh);
        scaler.MatchWidthOrHeight = match;

        // The scale is 2 to the power of the blend of log2(width ratio) and log2(height ratio).
        // Ratios 2 and 0.5 have logs 1 and -1, so a match of 0.5 gives 2^0 = 1, where a plain
        // average would give 1.25. In the last row an unclamped match of 2 would give 2^-1 = 0.5.
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas is measured in design units, so it is the screen size divided by the scale:
        // 1600 pixels at scale 2 are 800 units.
        Assert.Equal(sw / expected, ui.Canvas.Node.Size.X, 2);
        Assert.Equal(sh / expected, ui.Canvas.Node.Size.Y, 2);
    }

    [Theory]
    [InlineData(800, 600, ScreenMatchMode.Expand, 0.625f)]   // width is the tighter fit
    [InlineData(800, 600, ScreenMatchMode.Shrink, 0.8333f)]
    [InlineData(2560, 1080, ScreenMatchMode.Expand, 1.5f)]   // height is the tighter fit
    [InlineData(2560, 1080, ScreenMatchMode.Shrink, 2f)]
    public void ExpandKeepsTheReferenceAreaOnScreenAndShrinkCoversTheScreen(int sw, int sh, ScreenMatchMode mode, float expected)
    {
        using var ui = new UiHost(width: sw, height: sh);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.ScreenMatchMode = mode;
        // Expand takes the smaller of the two ratios and Shrink the larger. For 800×600 they are
        // 800 / 1280 = 0.625 and 600 / 720 = 0.8333, so Expand leaves a canvas of 1280×960, which
        // holds the whole reference area.
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 3);
    }

    [Fact]
    public void AScaledCanvasMapsScreenPointsToDesignUnitsAndFollowsAResize()
    {
        using var ui = new UiHost(width: 1600, height: 1200);
        var scaler = ui.CanvasObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        var centred = UiHost.Add<Image>(ui.CanvasObject, "c", Vector2.Zero, new Vector2(100, 100)).Node;
        centred.AnchorMin = centred.AnchorMax = centred.Pivot = new Vector2(0.5f, 0.5f);
        centred.AnchoredPosition = Vector2.Zero;
        ui.Host.Step();

        // World positions on this canvas are in screen pixels, so the centre is (800,600) although
        // the canvas is 800×600 design units.
        Assert.Equal(new Vector3(800, 600, 0), centred.Position);
        Assert.True(centred.ScreenPointToLocalPoint(new Vector2(900, 500), out var local));
        // The point is 100 pixels right of the centre and 100 above it, as screen y counts
        // downwards. Dividing by the scale of 2 gives 50 units each way.
        Assert.Equal(new Vector2(50, 50), local);

        ui.World.Screen.SetSize(800, 600); // layout follows at once, before any frame draws
        Assert.Equal(1f, ui.Canvas.ScaleFactor);
        Assert.Equal(new Vector3(400, 300, 0), centred.Position);
    }
}
