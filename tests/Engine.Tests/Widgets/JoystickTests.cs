/*
 * Tests on-screen joysticks by pressing, dragging and releasing the pointer in a headless UI
 * world. The fixed stick is built by Fixed and run through a table of drags that maps pointer
 * positions to directions; the variable stick is taken through its floating and dynamic modes in
 * one sequence. Pointer positions are written in canvas units and converted by ui.Screen, and each
 * move needs a step before the stick reflects it. A direction is the offset from the base's centre
 * divided by its radius, limited to length 1.
 */
using System.Numerics;
using Lantern.Engine.Tests.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Engine.Widgets;

namespace Lantern.Engine.Tests.Widgets;

public sealed class JoystickTests
{
    // A 200 × 200 base at (100, 100): centre (200, 200), radius 100.
    private static (UiHost Ui, Joystick Stick, LayoutNode Handle) Fixed()
    {
        var ui = new UiHost();
        var bg = ui.Add<Image>("stick", new Vector2(100, 100), new Vector2(300, 300));
        var handle = UiHost.Add<Image>(bg.SceneObject, "knob", Vector2.Zero, new Vector2(40, 40)).Node;
        var stick = bg.SceneObject.AddComponent<Joystick>();
        stick.Handle = handle;
        return (ui, stick, handle);
    }

    /// <summary>
    /// For (250, 200) the offset from the centre is (50, 0), and dividing by the radius of 100
    /// gives (0.5, 0). For (300, 300) it is (1, 1), longer than 1, so it is scaled down to (0.7071,
    /// 0.7071). The single-axis rows share the offset (0.5, 0.8) and keep one component of it.
    /// </summary>
    public static TheoryData<float, float, float, JoystickAxes, float, float> Drags => new()
    {
        // pointer (canvas), dead zone, axes → direction
        { 250, 200, 0, JoystickAxes.Both, 0.5f, 0 },
        { 200, 150, 0, JoystickAxes.Both, 0, -0.5f },
        { 500, 200, 0, JoystickAxes.Both, 1, 0 },
        { 300, 300, 0, JoystickAxes.Both, 0.7071f, 0.7071f },
        // Pressed 0.1 from the centre and moved less than the drag threshold: inside the dead zone of 0.15.
        { 212, 206, 0.15f, JoystickAxes.Both, 0, 0 },
        { 250, 280, 0, JoystickAxes.Horizontal, 0.5f, 0 },
        { 250, 280, 0, JoystickAxes.Vertical, 0, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void DraggingSetsTheDirectionWithinTheUnitCircle(float x, float y, float deadZone, JoystickAxes axes, float dx, float dy)
    {
        var (ui, stick, handle) = Fixed();
        // The host arrives inside a tuple, so this second variable is what gets it disposed when
        // the test ends.
        using var _ = ui;
        stick.DeadZone = deadZone;
        stick.Axes = axes;
        var changes = new List<Vector2>();
        stick.OnValueChanged.AddListener(changes.Add);
        // The press has to land on the base for the stick to receive the drag, even in rows whose
        // pointer ends up outside it.
        ui.Host.PressPointerAt(ui.Screen(210, 200));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(x, y));
        ui.Host.Step();
        Assert.Equal(dx, stick.Horizontal, 3);
        Assert.Equal(dy, stick.Vertical, 3);
        // The handle moves by direction times radius, so it stops at the rim when the pointer goes
        // further. The comparison allows 0.1 units because 0.7071 is itself rounded.
        Assert.Equal(new Vector2(dx, dy) * 100, handle.AnchoredPosition, new Vector2Comparer(0.1f));

        ui.Host.ReleasePointer();
        ui.Host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
        Assert.Equal(Vector2.Zero, changes.LastOrDefault());
    }

    [Fact]
    public void AFloatingBaseAppearsUnderTheFingerAndADynamicOneFollowsIt()
    {
        using var ui = new UiHost();
        var area = ui.Add<Image>("area", new Vector2(0, 0), new Vector2(400, 400));
        var bg = UiHost.Add<Image>(area.SceneObject, "base", new Vector2(150, 150), new Vector2(250, 250)).Node;
        // The object is inactive while the stick is added and configured, so that the stick starts
        // with its background and type already set when the object is activated.
        area.SceneObject.SetActive(false);
        var stick = area.SceneObject.AddComponent<VariableJoystick>();
        stick.Background = bg;
        stick.Type = JoystickType.Floating;
        area.SceneObject.SetActive(true);
        Assert.False(bg.SceneObject.ActiveSelf);

        ui.Host.PressPointerAt(ui.Screen(100, 300));
        ui.Host.Step();
        Assert.True(bg.SceneObject.ActiveSelf);
        // The position is measured from the centre of the area, (200, 200), although the base was
        // laid out from the bottom-left corner: (100 - 200, 300 - 200) = (-100, 100).
        Assert.Equal(new Vector2(-100, 100), bg.AnchoredPosition);
        // The base is 100 wide, so its radius is 50 and a move of 25 reads 0.5.
        ui.Host.MovePointer(ui.Screen(125, 300));
        ui.Host.Step();
        Assert.Equal(0.5f, stick.Horizontal, 3);
        ui.Host.ReleasePointer();
        ui.Host.Step();
        Assert.False(bg.SceneObject.ActiveSelf);

        stick.Type = JoystickType.Dynamic;
        // A press at the area's centre puts the base at (0, 0), so the position checked below is
        // purely the distance it was dragged.
        ui.Host.PressPointerAt(ui.Screen(200, 200));
        ui.Host.Step();
        ui.Host.MovePointer(ui.Screen(300, 200));
        ui.Host.Step();
        // 100 to the right of a 50-radius base: it is dragged 50 along and the stick reads full right.
        Assert.Equal(new Vector2(50, 0), bg.AnchoredPosition);
        Assert.Equal(1f, stick.Horizontal, 3);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but may differ in their bits, so a constant
        /// is the hash that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
