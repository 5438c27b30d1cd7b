/*
 * Checks how the event system turns pointer, touch and key input into events on scene objects.
 * Most tests place images on a UiHost canvas, attach a recorder, feed input through the headless
 * host and compare the recorded sequence. Input is queued first and handled by the following Step,
 * so the steps between calls decide which changes share a frame. The raycast tests ask the event
 * system directly and need no step.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Places one 100 by 100 target with its middle at (150, 150). The caller owns the returned
    /// host and must dispose it, which the tests do with a using on a discarded name.
    /// </summary>
    private static (UiHost Ui, EventRecorder Target) Setup(double frame = 0.05)
    {
        var ui = new UiHost(frame);
        var image = ui.Add<Image>("target", new Vector2(100, 100), new Vector2(200, 200));
        return (ui, image.SceneObject.AddComponent<EventRecorder>());
    }

    /// <summary>
    /// Takes a screen position and uses two frames, one for the press and one for the release. The
    /// multi-click tests count on that length when they work out the time between presses.
    /// </summary>
    private static void Click(UiHost ui, Vector2 at)
    {
        ui.Host.PressPointerAt(at);
        ui.Host.Step();
        ui.Host.ReleasePointer();
        ui.Host.Step();
    }

    [Theory]
    [InlineData(0.1, new[] { 1, 2 })]  // second press 0.1 s after the first: a double click
    [InlineData(0.25, new[] { 1, 2 })]
    [InlineData(0.35, new[] { 1, 1 })] // past the 0.3 s window: two single clicks
    [InlineData(1.0, new[] { 1, 1 })]
    public void ClickCountGrowsOnlyWithinTheMultiClickTime(double gap, int[] expected)
    {
        var (ui, target) = Setup(frame: 0.05);
        using var _ = ui;
        var at = ui.Screen(150, 150);
        Click(ui, at);
        // Two frames have passed since the press (0.1 s); wait for the rest of the gap.
        ui.Host.RunSeconds(gap - 0.1);
        // For a gap of 0.35 s this press comes seven frames of 0.05 s after the first: two spent
        // in the first click and five waiting. The count goes by the time from press to press.
        Click(ui, at);

        Assert.Equal(expected.Select(n => "click:" + n), target.Only("click"));
    }

    [Fact]
    public void AThirdQuickPressCountsThreeAndAPressElsewhereRestartsTheCount()
    {
        // With 0.02 s frames a click lasts 0.04 s, so all five presses fall within 0.16 s. The
        // last count of 1 therefore comes from the press on the other object, not from the time
        // window running out.
        var (ui, target) = Setup(frame: 0.02);
        using var _ = ui;
        var other = ui.Add<Image>("other", new Vector2(300, 100), new Vector2(400, 200)).SceneObject.AddComponent<EventRecorder>();
        var at = ui.Screen(150, 150);
        Click(ui, at);
        Click(ui, at);
        Click(ui, at);
        Click(ui, ui.Screen(350, 150));
        Click(ui, at);

        Assert.Equal(new[] { "click:1", "click:2", "click:3", "click:1" }, target.Only("click"));
        Assert.Equal(new[] { "click:1" }, other.Only("click"));
    }

    [Fact]
    public void RefreshingTheInputModulesLetsGoOfAPressWithoutAClick()
    {
        var (ui, target) = Setup();
        using var _ = ui;
        ui.Host.PressPointerAt(ui.Screen(150, 150));
        ui.Host.Step();
        Assert.Equal(new[] { "down" }, target.Only("down"));
        // The up and exit must arrive from this call itself, as no step follows before they are
        // checked.
        ui.Events.UpdateModules();
        Assert.Contains("up", target.Only("up"));
        Assert.Contains("exit", target.Only("exit"));
        // The real release now finds no press to end: it must add neither a click nor a second up.
        ui.Host.ReleasePointer();
        ui.Host.Step();
        Assert.Empty(target.Only("click"));
        Assert.Single(target.Only("up"));
    }

    [Fact]
    public void LeavingWhilePressedAndReleasingOutsideGivesUpButNoClick()
    {
        var (ui, target) = Setup();
        using var _ = ui;
        ui.Host.MovePointer(ui.Screen(150, 150));
        ui.Host.Step();
        ui.Host.PressPointer();
        ui.Host.Step();
        // Moves off the target with the button still down. The exit comes at once, but the up at
        // release still goes to the object that was pressed.
        ui.Host.MovePointer(ui.Screen(400, 400));
        ui.Host.Step();
        ui.Host.ReleasePointer();
        ui.Host.Step();

        Assert.Equal(new[] { "enter", "down", "exit", "up" }, target.Events);
    }

    [Fact]
    public void LeavingAndComingBackBeforeReleaseStillClicks()
    {
        var (ui, target) = Setup();
        using var _ = ui;
        ui.Host.PressPointerAt(ui.Screen(150, 150));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(400, 400));
        ui.Host.Step();
        // Back over the target, two pixels from where the press began. Whether there is a click is
        // settled at release, by the pointer being over the pressed object again.
        ui.Host.MovePointer(ui.Screen(152, 150));
        ui.Host.Step();
        ui.Host.ReleasePointer();
        ui.Host.Step();

        Assert.Equal(new[] { "enter", "down", "exit", "enter", "up", "click:1" }, target.Events);
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndEndsOnRelease()
    {
        using var ui = new UiHost();
        var target = ui.Add<Image>("target", new Vector2(100, 100), new Vector2(200, 200)).SceneObject.AddComponent<DragRecorder>();
        // Distances count from the press at x = 150: 155 is 5 px away and stays below, 165 is 15
        // px away and starts the drag.
        ui.Events.DragThreshold = 10;
        ui.Host.PressPointerAt(ui.Screen(150, 150));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(155, 150)); // 5 px: below the threshold
        ui.Host.Step();
        Assert.Empty(target.Only("begindrag"));
        ui.Host.MovePointer(ui.Screen(165, 150));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(190, 160));
        ui.Host.Step();
        ui.Host.Step(); // no movement: no drag event
        ui.Host.ReleasePointer();
        ui.Host.Step();

        // The frame that passes the threshold sends both begindrag and the first drag; the second
        // drag is the move to (190, 160). Since the dragged object is also the pressed one, it
        // still gets its click, ahead of enddrag.
        Assert.Equal(new[] { "enter", "down", "begindrag", "drag", "drag", "up", "click:1", "enddrag" }, target.Events);
        // The mouse pointer is still there after release, unlike a finger's, so its state must
        // have been reset.
        Assert.False(ui.Events.GetPointer(EventSystem.MousePointerId)!.Dragging);
    }

    [Fact]
    public void ADragTakenOverByAParentEndsTheChildsPressWithoutAClick()
    {
        using var ui = new UiHost();
        var area = ui.Add<Image>("area", new Vector2(0, 0), new Vector2(400, 400));
        var areaEvents = area.SceneObject.AddComponent<DragRecorder>();
        var button = UiHost.Add<Image>(area.SceneObject, "button", new Vector2(100, 100), new Vector2(200, 200));
        var buttonEvents = button.SceneObject.AddComponent<ClickOnly>();
        // The area handles drags; the button only downs, ups and clicks.
        ui.Host.PressPointerAt(ui.Screen(150, 150));
        ui.Host.Step();
        // A move of 40 px that stays inside the button, so the missing click is due to the area
        // taking over the drag and not to the pointer leaving.
        ui.Host.MovePointer(ui.Screen(150, 190));
        ui.Host.Step();
        ui.Host.ReleasePointer();
        ui.Host.Step();

        // The up is sent when the parent takes the drag, and the later release must not send
        // another.
        Assert.Equal(new[] { "down", "up" }, buttonEvents.Events);
        Assert.Equal(new[] { "begindrag", "drag", "enddrag" }, areaEvents.Events.Where(e => e.Contains("drag")));
    }

    /// <summary>
    /// Has no drag handlers, so a drag that starts on it goes to the nearest ancestor that has
    /// them.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    [Fact]
    public void EachFingerIsItsOwnPointer()
    {
        using var ui = new UiHost();
        var left = ui.Add<Image>("left", new Vector2(0, 0), new Vector2(100, 100)).SceneObject.AddComponent<EventRecorder>();
        var right = ui.Add<Image>("right", new Vector2(200, 0), new Vector2(300, 100)).SceneObject.AddComponent<EventRecorder>();
        ui.Host.TouchDown(1, ui.Screen(50, 50));
        ui.Host.TouchDown(2, ui.Screen(250, 50));
        ui.Host.Step();
        // The second finger lifts while the first stays down, so its release must not touch the
        // first finger's press.
        ui.Host.TouchUp(2);
        ui.Host.Step();
        // Above the left image, which ends at y = 100: the finger exits first, and its later
        // release gives an up without a click.
        ui.Host.TouchMove(1, ui.Screen(50, 300));
        ui.Host.Step();
        ui.Host.TouchUp(1);
        ui.Host.Step();

        // A lifted finger no longer hovers over anything, so its click is followed by an exit,
        // which a mouse would not cause by releasing.
        Assert.Equal(new[] { "enter", "down", "up", "click:1", "exit" }, right.Events);
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, left.Events);
        // The pointer of a finger is dropped once the finger is lifted.
        Assert.Null(ui.Events.GetPointer(1));
    }

    [Fact]
    public void SecondaryButtonsPressAndClickOnTheirOwnPointerAndButtonsIgnoreThem()
    {
        using var ui = new UiHost();
        var image = ui.Add<Image>("t", new Vector2(0, 0), new Vector2(100, 100));
        var target = image.SceneObject.AddComponent<EventRecorder>();
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Button 1 is the right one. Recorder and Button sit on the same object, so both are
        // offered the click, and the Button has to ignore it.
        ui.Host.PressPointerAt(ui.Screen(50, 50), button: 1);
        ui.Host.Step();
        ui.Host.ReleasePointer(button: 1);
        ui.Host.Step();

        Assert.Equal(new[] { "enter", "down", "up", "click:Right" }, target.Events);
        Assert.Equal(0, clicks);
        // The right button has a pointer of its own, whose id is one below the mouse pointer's.
        Assert.Equal(PointerButton.Right, ui.Events.GetPointer(EventSystem.MousePointerId - 1)!.Button);
    }

    [Fact]
    public void OnATouchDeviceTheMouseIsIgnoredSoAFingerPlayedByItClicksOnce()
    {
        using var ui = new UiHost();
        ui.World.Input.TouchSupported = true;
        var target = ui.Add<Image>("t", new Vector2(0, 0), new Vector2(100, 100)).SceneObject.AddComponent<EventRecorder>();
        var at = ui.Screen(50, 50);
        // Mouse and finger go down together at the same point, as when a touch is also reported as
        // a mouse. Handling both would double the entries, and the closing exit shows that the
        // finger was the one handled.
        ui.Host.PressPointerAt(at);
        ui.Host.TouchDown(0, at);
        ui.Host.Step();
        ui.Host.ReleasePointer();
        ui.Host.TouchUp(0);
        ui.Host.Step();

        Assert.Equal(new[] { "enter", "down", "up", "click:1", "exit" }, target.Events);
    }

    [Fact]
    public void TheTopmostGraphicTakesTheHitByCanvasOrderThenHierarchy()
    {
        using var ui = new UiHost();
        var back = ui.Add<Image>("back", new Vector2(0, 0), new Vector2(200, 200));
        // Added after the back image, so it is drawn later and lies on top where the two overlap.
        var front = ui.Add<Image>("front", new Vector2(50, 50), new Vector2(150, 150));
        var point = ui.Screen(100, 100);
        Assert.Same(front.SceneObject, ui.Events.RaycastTop(point));

        front.RaycastTarget = false;
        Assert.Same(back.SceneObject, ui.Events.RaycastTop(point));
        front.RaycastTarget = true;

        front.SceneObject.SetSiblingIndex(0); // now drawn first, so underneath
        Assert.Same(back.SceneObject, ui.Events.RaycastTop(point));

        var overlayObject = new SceneObject("Overlay");
        var overlay = overlayObject.AddComponent<Canvas>();
        var popup = UiHost.Add<Image>(overlayObject, "popup", new Vector2(90, 90), new Vector2(110, 110));
        // Sorting order outranks the hierarchy: at 10 the popup's canvas lies above both images,
        // and at -10 below them.
        overlay.SortingOrder = 10;
        Assert.Same(popup.SceneObject, ui.Events.RaycastTop(point));
        overlay.SortingOrder = -10;
        Assert.Same(back.SceneObject, ui.Events.RaycastTop(point));

        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(point, hits);
        // Hits are listed from the top down. The front image is still the first sibling, so it
        // comes after the back one, and the popup on the lower canvas comes last.
        Assert.Equal(new[] { "back", "front", "popup" }, hits.Select(h => h.SceneObject.Name));
    }

    /// <summary>
    /// Accepts points left of x = 150, the middle of both images it is attached to, which span 100
    /// to 200.
    /// </summary>
    private sealed class LeftHalfOnly : Component, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Vector3 worldPoint) => worldPoint.X < 150;
    }

    [Fact]
    public void RaycastFiltersAndMasksNarrowTheHitArea()
    {
        using var ui = new UiHost();
        // The mask ends at x = 120, so of the inner image just the strip from 100 to 120 can be
        // hit.
        var masked = ui.Add<Image>("mask", new Vector2(0, 0), new Vector2(120, 300));
        masked.SceneObject.AddComponent<RectMask>();
        var inner = UiHost.Add<Image>(masked.SceneObject, "inner", new Vector2(100, 100), new Vector2(200, 200));
        inner.SceneObject.AddComponent<LeftHalfOnly>();
        var filtered = ui.Add<Image>("filtered", new Vector2(100, 400), new Vector2(200, 500));
        filtered.SceneObject.AddComponent<LeftHalfOnly>();

        Assert.Same(inner.SceneObject, ui.Events.RaycastTop(ui.Screen(110, 150)));
        // Above the inner image, which ends at y = 200, but still within the mask's own image.
        Assert.Same(masked.SceneObject, ui.Events.RaycastTop(ui.Screen(100, 250)));
        Assert.Null(ui.Events.RaycastTop(ui.Screen(130, 150))); // inside inner, outside the mask
        Assert.Same(filtered.SceneObject, ui.Events.RaycastTop(ui.Screen(140, 450)));
        // Inside the rectangle but right of 150, so the filter turns the hit down and nothing else
        // lies there.
        Assert.Null(ui.Events.RaycastTop(ui.Screen(160, 450)));
    }

    [Fact]
    public void HoverEventsReachEveryAncestorOnceAndTheLabelClickReachesTheHandlerAbove()
    {
        using var ui = new UiHost();
        var panel = ui.Add<Image>("panel", new Vector2(0, 0), new Vector2(400, 400));
        var panelEvents = panel.SceneObject.AddComponent<EventRecorder>();
        var label = UiHost.Add<Image>(panel.SceneObject, "label", new Vector2(10, 10), new Vector2(50, 50));
        ui.Host.MovePointer(ui.Screen(100, 100));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(20, 20)); // onto the child: the panel stays entered
        ui.Host.Step();
        // The label has no handlers of its own, so the press and the click go up to the panel's
        // recorder.
        Click(ui, ui.Screen(20, 20));
        // Outside both images. The panel gets a single exit, although the pointer was over its
        // child.
        ui.Host.MovePointer(ui.Screen(600, 500));
        ui.Host.Step();

        Assert.Equal(new[] { "enter", "down", "up", "click:1", "exit" }, panelEvents.Events);
        Assert.Null(label.GetComponent<EventRecorder>());
    }

    [Fact]
    public void EnterSubmitsToTheSelectedObjectAndAPressElsewhereDeselects()
    {
        using var ui = new UiHost();
        var target = ui.Add<Image>("field", new Vector2(0, 0), new Vector2(100, 100)).SceneObject.AddComponent<EventRecorder>();
        // Selecting from code sends the select event too, without any pointer input.
        ui.Events.SetSelectedObject(target.SceneObject);
        ui.Host.TapKey(Key.Enter);
        ui.Host.RunFrames(2);
        // Presses empty space outside the 100 by 100 field, which clears the selection. The Enter
        // that follows has no object to submit to, so one submit is recorded in all.
        Click(ui, ui.Screen(500, 500));
        ui.Host.TapKey(Key.Enter);
        ui.Host.RunFrames(2);

        Assert.Equal(new[] { "select", "submit", "deselect" }, target.Events);
        Assert.Null(ui.Events.SelectedObject);
    }

    [Fact]
    public void AnEventTriggerForwardsEachKindToItsListeners()
    {
        using var ui = new UiHost();
        var image = ui.Add<Image>("t", new Vector2(0, 0), new Vector2(100, 100));
        var trigger = image.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // Listeners receive the base event type, so the pointer data has to be cast before its
        // position or click count can be read.
        trigger.AddListener(EventTriggerType.PointerDown, e => seen.Add("down@" + ((PointerEventData)e).Position.X));
        trigger.AddListener(EventTriggerType.PointerClick, e => seen.Add("click" + ((PointerEventData)e).ClickCount));
        Click(ui, ui.Screen(40, 40));
        // With the listeners gone, the second click at the same place must leave the list as it
        // was.
        trigger.RemoveAllListeners();
        Click(ui, ui.Screen(40, 40));

        Assert.Equal(new[] { "down@40", "click1" }, seen);
    }
}
