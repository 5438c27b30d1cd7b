/*
 * Checks how a ScrollRect moves its content by dragging, flicking, the wheel, a scrollbar and
 * direct assignment. Setup builds the viewport and content, and Drag plays a press, moves and a
 * release through the host, with a frame after each so that the input is processed. The content's
 * anchored y is the distance scrolled: 0 shows the top and 600 - 200 = 400 the bottom. The
 * normalized position runs the other way, from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Tests.UI;

public class ScrollRectTests
{
    // A 200×200 viewport at (100,100) with a 200×600 content hanging from its top edge.
    private static (UiHost Ui, ScrollRect Scroll, LayoutNode Content) Setup(ScrollMovementType movement, bool inertia = false)
    {
        var ui = new UiHost();
        var viewport = ui.Add<Image>("viewport", new Vector2(100, 100), new Vector2(300, 300));
        viewport.SceneObject.AddComponent<RectMask>();
        var content = UiHost.Add<Image>(viewport.SceneObject, "content", Vector2.Zero, new Vector2(200, 600)).Node;
        // With anchors and pivot at the top-left, an anchored y of 0 lines up the two top edges
        // and a positive y moves the content up.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        return (ui, scroll, content);
    }

    /// <summary>
    /// Takes heights in canvas units, y upwards, at x = 200, the middle of the viewport. The last
    /// step runs after the release, so callers see the state one frame later.
    /// </summary>
    private static void Drag(UiHost ui, float fromY, params float[] toY)
    {
        ui.Host.PressPointerAt(ui.Screen(200, fromY));
        ui.Host.Step();
        foreach (var y in toY)
        {
            ui.Host.MovePointer(ui.Screen(200, y));
            ui.Host.Step();
        }
        ui.Host.ReleasePointer();
        ui.Host.Step();
    }

    [Fact]
    public void ClampedContentFollowsTheDragAndStopsAtTheEnds()
    {
        var (ui, scroll, content) = Setup(ScrollMovementType.Clamped);
        using var _ = ui;
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3); // the top is shown

        Drag(ui, 150, 170, 300);
        // The content moves by the whole distance from the press, 300 - 150 = 150, including the
        // small first move. That leaves 1 - 150 / 400 = 0.625 as the normalized position.
        Assert.Equal(150, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.625f, scroll.NormalizedPosition.Y, 3);

        // Asks for 150 + 940, far more than the range, and the pointer leaves the viewport on the
        // way.
        Drag(ui, 150, 170, 290, 290 + 800);
        Assert.Equal(400, content.AnchoredPosition.Y, 2); // the bottom reached
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        Assert.Equal(0, content.AnchoredPosition.X); // horizontal scrolling is off

        scroll.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(200, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ElasticContentGivesWayPastTheEdgeAndSpringsBack()
    {
        var (ui, scroll, content) = Setup(ScrollMovementType.Elastic);
        using var _ = ui;
        ui.Host.PressPointerAt(ui.Screen(200, 250));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(200, 230));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(200, 150)); // 100 down, past the top
        ui.Host.Step();
        float pulled = content.AnchoredPosition.Y;
        // The pull has to show, yet stay short of the pointer's 100 units. It is negative because
        // the content hangs below its resting place.
        Assert.InRange(pulled, -99, -5);

        ui.Host.ReleasePointer();
        ui.Host.RunSeconds(1);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void InertiaKeepsAFlickedListMovingThenSlowingToAStopInsideItsRange()
    {
        var (ui, scroll, content) = Setup(ScrollMovementType.Clamped, inertia: true);
        using var _ = ui;
        Drag(ui, 120, 135, 150, 165, 180);
        // One frame after the release has already run inside Drag, so the glide is measured from
        // there.
        float released = content.AnchoredPosition.Y;
        ui.Host.RunFrames(5);
        float glided = content.AnchoredPosition.Y;
        Assert.True(glided > released + 5, $"still moving after release: {released} → {glided}");

        ui.Host.RunSeconds(5);
        float settled = content.AnchoredPosition.Y;
        ui.Host.RunFrames(10);
        // Compared without a tolerance: the motion must really end and not just fade, which is
        // also why the velocity has to be exactly zero.
        Assert.Equal(settled, content.AnchoredPosition.Y);
        Assert.InRange(settled, glided, 400);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void TheWheelMovesTheContentByTheSensitivityAndClamps()
    {
        var (ui, scroll, content) = Setup(ScrollMovementType.Clamped);
        using var _ = ui;
        var wheel = new PointerEventData(ui.Events) { ScrollDelta = new Vector2(0, -3) }; // towards the user: further down the list
        scroll.ScrollSensitivity = 20;
        // OnScroll is called directly, so no frame is needed. The content moves by 3 × 20 = 60,
        // and the 10 × 20 = 200 back the other way stops at 0.
        scroll.OnScroll(wheel);
        Assert.Equal(60, content.AnchoredPosition.Y, 2);
        wheel.ScrollDelta = new Vector2(0, 10);
        scroll.OnScroll(wheel);
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void AVerticalScrollbarShowsTheVisibleShareAndMovesTheContent()
    {
        var (ui, scroll, content) = Setup(ScrollMovementType.Clamped);
        using var _ = ui;
        var track = ui.Add<Image>("track", new Vector2(300, 100), new Vector2(320, 300));
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        var handle = UiHost.Add<Image>(track.SceneObject, "handle", Vector2.Zero, Vector2.One).Node;
        handle.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle;
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        ui.Host.Step();

        Assert.Equal(1f / 3, bar.Size, 3);   // 200 of 600 visible
        Assert.Equal(1f, bar.Value, 3);      // at the top
        // The handle fills a third of the 200 high track, from 233.3 to 300, so its middle is 33.3
        // below the top.
        Assert.Equal(200f / 3, handle.Size.Y, 2);

        // Grab the handle in its middle and pull it to the track's middle.
        float handleMiddle = 300 - 100f / 3;
        ui.Host.PressPointerAt(ui.Screen(310, handleMiddle));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(310, handleMiddle - 20));
        ui.Host.Step();
        // The handle can travel 200 - 66.7 = 133.3. Moving its middle from 266.7 to 200 covers
        // half of that, hence a value of 0.5 and content at 400 / 2 = 200.
        ui.Host.MovePointer(ui.Screen(310, 200));
        ui.Host.Step();
        ui.Host.ReleasePointer();
        ui.Host.Step();

        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(200, content.AnchoredPosition.Y, 1);

        scroll.NormalizedPosition = new Vector2(0, 0); // the other way: the bar follows the view
        ui.Host.Step();
        Assert.Equal(0f, bar.Value, 3);
    }
}
