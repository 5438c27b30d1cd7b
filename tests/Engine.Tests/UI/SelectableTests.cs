/*
 * Checks how buttons and a slider react to pointer, keyboard and property changes by driving a
 * headless UI world frame by frame. Except in the late-graphic test, buttons come from MakeButton;
 * a test then queues input on the host, steps it, and compares the selection state and the target
 * graphic's tint through AssertColor. Queued input takes effect in a step, so it must be followed
 * by Step or RunFrames before an assertion. The fade tests use 0.05 s frames, so the number of
 * frames run converts directly into a fraction of the fade.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.UI;

public class SelectableTests
{
    private static readonly Color Normal = new(1, 1, 1, 1), Highlighted = new(0.8f, 0.8f, 0.8f, 1),
        Pressed = new(0.4f, 0.4f, 0.4f, 1), Disabled = new(0.2f, 0.2f, 0.2f, 0.5f);

    /// <summary>
    /// The image goes on first so that the button has a graphic to tint. SelectedColor equals
    /// Normal, so a button left selected by a click or by Select still rests at Normal. The
    /// rectangle spans (100, 100) to (200, 150), which is why the tests point at (150, 120).
    /// </summary>
    private static Button MakeButton(UiHost ui, float fade)
    {
        var image = ui.Add<Image>("button", new Vector2(100, 100), new Vector2(200, 150));
        var button = image.SceneObject.AddComponent<Button>();
        var colors = ColorBlock.Default;
        colors.NormalColor = Normal;
        colors.HighlightedColor = Highlighted;
        colors.PressedColor = Pressed;
        colors.SelectedColor = Normal;
        colors.DisabledColor = Disabled;
        colors.FadeDuration = fade;
        button.Colors = colors;
        return button;
    }

    /// <summary>
    /// Compares to three decimals because lerped tints carry float error.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }

    [Fact]
    public void TintFadesBetweenStatesOverTheFadeDurationOfGameTime()
    {
        using var ui = new UiHost(frameDuration: 0.05);
        var button = MakeButton(ui, fade: 0.2f);
        var graphic = button.TargetGraphic!;
        AssertColor(Normal, graphic.CurrentTint);

        ui.Host.MovePointer(ui.Screen(150, 120));
        ui.Host.Step(); // enter at t = 0.05
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        // The step that enters the button only starts the fade, so two more frames give 0.1 / 0.2
        // = 0.5, a grey of 0.9 between 1 and 0.8.
        ui.Host.RunFrames(2); // 0.1 s into a 0.2 s fade: half way
        AssertColor(Color.Lerp(Normal, Highlighted, 0.5f), graphic.CurrentTint);
        ui.Host.RunFrames(2);
        AssertColor(Highlighted, graphic.CurrentTint);

        ui.World.Time.TimeScale = 0; // game time stops: so does the fade
        ui.Host.PressPointer();
        ui.Host.Step();
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        // The state is already Pressed, but ten frames of zero game time leave the tint where the
        // last fade ended.
        ui.Host.RunFrames(10);
        AssertColor(Highlighted, graphic.CurrentTint);
        ui.World.Time.TimeScale = 1;
        // One frame is 0.05 / 0.2 = 0.25 of the fade, so the grey goes from 0.8 to 0.7. The frozen
        // frames add nothing to its progress.
        ui.Host.RunFrames(1);
        AssertColor(Color.Lerp(Highlighted, Pressed, 0.25f), graphic.CurrentTint);
        ui.Host.RunFrames(3);
        AssertColor(Pressed, graphic.CurrentTint);
    }

    [Fact]
    public void AFadeInterruptedMidwayContinuesFromTheColourShown()
    {
        using var ui = new UiHost(frameDuration: 0.05);
        var button = MakeButton(ui, fade: 0.2f);
        var graphic = button.TargetGraphic!;
        ui.Host.MovePointer(ui.Screen(150, 120));
        ui.Host.RunFrames(3); // entered at 0.05 s, now 0.15 s
        ui.Host.MovePointer(ui.Screen(500, 500));
        ui.Host.Step(); // exit at 0.2 s, three quarters of the way: fade back to normal from there
        // The old fade still advances in the frame that handles the exit: 0.15 / 0.2 = 0.75, a
        // grey of 0.85. The new fade must start from that value, not from Highlighted, or the
        // colour would jump.
        var midway = Color.Lerp(Normal, Highlighted, 0.75f);
        AssertColor(midway, graphic.CurrentTint);
        // The return takes a full 0.2 s again rather than the 0.15 s already spent, so two frames
        // are half of it: 0.85 becomes 0.925.
        ui.Host.RunFrames(2);
        AssertColor(Color.Lerp(midway, Normal, 0.5f), graphic.CurrentTint);
    }

    [Fact]
    public void ButtonClicksOnlyWhileInteractableAndShowsDisabled()
    {
        using var ui = new UiHost();
        // With no fade, the disabled tint can be checked right after the property is set, without
        // running a frame.
        var button = MakeButton(ui, fade: 0f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = ui.Screen(150, 120);

        ui.Host.PressPointerAt(at); ui.Host.Step(); ui.Host.ReleasePointer(); ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Same(button.SceneObject, ui.Events.SelectedObject);

        // Turning interaction off acts inside the setter: state, tint and the event system's
        // selection are all checked before the next step.
        button.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
        AssertColor(Disabled, button.TargetGraphic!.CurrentTint);
        Assert.Null(ui.Events.SelectedObject);
        ui.Host.PressPointerAt(at); ui.Host.Step(); ui.Host.ReleasePointer(); ui.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SubmitClicksShowsPressedAndReturnsAfterTheFadeOnUnscaledTime()
    {
        using var ui = new UiHost(frameDuration: 0.05);
        var button = MakeButton(ui, fade: 0.1f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Enter is delivered to the selected object, so without this the key would not reach the
        // button.
        button.Select();
        ui.World.Time.TimeScale = 0; // the return to the state runs on unscaled time
        button.FadeOnUnscaledTime = true;
        ui.Host.TapKey(Key.Enter);
        ui.Host.Step();
        Assert.Equal(1, clicks);
        // Time scale is 0, so this progress comes from unscaled time: 0.05 / 0.1 = 0.5, a grey of
        // 0.7 between 1 and 0.4.
        ui.Host.RunFrames(1);
        AssertColor(Color.Lerp(Normal, Pressed, 0.5f), button.TargetGraphic!.CurrentTint);
        // Six frames are 0.3 s, enough to finish the press fade, return to the selected state and
        // fade back over another 0.1 s.
        ui.Host.RunFrames(6);
        AssertColor(Normal, button.TargetGraphic.CurrentTint); // selected colour is Normal here
    }

    [Fact]
    public void AGraphicAddedAfterTheControlBecomesItsTarget()
    {
        using var ui = new UiHost();
        // The button is created here with no graphic beside it; the image arrives afterwards and
        // must still be picked up.
        var so = ui.Add<Button>("late", new Vector2(0, 0), new Vector2(50, 50)).SceneObject;
        var image = so.AddComponent<Image>();
        var button = so.GetComponent<Button>()!;
        button.Interactable = false;
        Assert.Same(image, button.TargetGraphic);
        ui.Host.RunFrames(10); // past the default 0.1 s fade
        Assert.Equal(ColorBlock.Default.DisabledColor.A, image.CurrentTint.A, 3);
    }

    [Fact]
    public void SliderFollowsPressAndDragAndMovesItsFillAndHandle()
    {
        using var ui = new UiHost();
        var background = ui.Add<Image>("slider", new Vector2(100, 100), new Vector2(300, 120));
        var slider = background.SceneObject.AddComponent<Slider>();
        var fill = UiHost.Add<Image>(background.SceneObject, "fill", Vector2.Zero, Vector2.One).Node;
        fill.Stretch();
        var handle = UiHost.Add<Image>(background.SceneObject, "handle", Vector2.Zero, new Vector2(10, 20)).Node;
        // Position reports the pivot, so a centred pivot makes the handle's Position.X the middle
        // of the knob, which is compared with the pointer's x below.
        handle.Pivot = new Vector2(0.5f, 0.5f);
        handle.SizeDelta = new Vector2(10, 0);
        handle.AnchoredPosition = Vector2.Zero;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The background is 200 wide from x = 100, so (150 - 100) / 200 = 0.25, and the fill
        // becomes 0.25 * 200 = 50 wide.
        ui.Host.PressPointerAt(ui.Screen(150, 110)); // a quarter of the way
        ui.Host.Step();
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(50, fill.Size.X, 2);
        Assert.Equal(150, handle.Position.X, 2);

        // The pointer is outside the rectangle, yet the drag begun inside goes on: (400 - 100) /
        // 200 = 1.5, held to 1.
        ui.Host.MovePointer(ui.Screen(400, 110)); // dragged past the end: clamped
        ui.Host.Step();
        ui.Host.ReleasePointer();
        ui.Host.Step();
        Assert.Equal(1f, slider.Value);
        // One notification for the press and one for the drag; the release changes no value and
        // adds none.
        Assert.Equal(new[] { 0.25f, 1f }, values.Select(v => MathF.Round(v, 3)));

        // The first call moves the value silently; the second assigns the same value, which is no
        // change and so raises nothing. The fill must follow all the same, to 0.5 * 200 = 100.
        slider.SetValueWithoutNotify(0.5f);
        slider.Value = 0.5f;
        Assert.Equal(2, values.Count);
        Assert.Equal(100, fill.Size.X, 2);
    }
}
