/*
 * Covers two controls: a RepeatButton that fires again and again while held, and a SwitchButton
 * whose knob slides between the ends of its track. MakeRepeat logs each button event with the game
 * time at which it fired, so whole timelines can be compared as strings. MakeSwitch builds a track
 * with the knob as its child, because the knob's two end positions follow from the sizes and
 * pivots of both. Frames last 0.02 s unless a test changes that.
 */
using System.Numerics;
using FW;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Shell.Tests.ui;

public sealed class RepeatAndSwitchTests : IDisposable
{
    private readonly UiBed _bed = new(frameDuration: 0.02, withLua: false);

    public void Dispose() => _bed.Dispose();

    private (RepeatButton Button, List<string> Events) MakeRepeat(bool invokeOnce = false)
    {
        var image = _bed.Add<Image>("repeat", new Vector2(100, 100), new Vector2(200, 150));
        var button = image.SceneObject.AddComponent<RepeatButton>();
        button.invokeOnce = invokeOnce;
        var events = new List<string>();
        button.onClickDown.AddListener(() => events.Add("down@" + Now()));
        button.onPress.AddListener(() => events.Add("press@" + Now()));
        button.onRelease.AddListener(() => events.Add("release@" + Now()));
        return (button, events);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on any machine, as the expected strings
    /// have it.
    /// </summary>
    private string Now() => _bed.World.Time.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    private void Press()
    {
        _bed.Host.MovePointer(_bed.Screen(150, 120));
        _bed.Host.PressPointer();
        _bed.Host.Step();
    }

    /// <summary>
    /// With frames of 0.03 s the press lands at 0.03. Three frames later, 0.09 s, is too early for
    /// a repeat, and the fourth brings it at 0.15; the others follow 0.12 s apart. Press and the 19
    /// frames end at 0.60, so the release falls at 0.63 and takes the place of a fifth repeat.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "down@0.03", "press@0.15", "press@0.27", "press@0.39", "press@0.51", "release@0.63" })]
    [InlineData(true, new[] { "down@0.03", "press@0.15", "release@0.63" })]
    public void HoldingFiresOneIntervalAfterThePressAndThenEveryInterval(bool invokeOnce, string[] expected)
    {
        // Frames that do not divide the interval, so "more than an interval" is never a rounding question.
        _bed.Host.FrameDuration = 0.03;
        var (button, events) = MakeRepeat(invokeOnce);
        Press();
        _bed.Host.RunFrames(19);
        _bed.Host.ReleasePointer();
        _bed.Host.Step();
        Assert.Equal(expected, events);
        Assert.Equal(_bed.Screen(150, 120), button.position);
    }

    [Fact]
    public void LeavingOrDisablingStopsTheRepeats()
    {
        var (button, events) = MakeRepeat();
        Press();
        _bed.Host.RunFrames(7);
        int pressed = events.Count(e => e.StartsWith("press"));
        Assert.Equal(1, pressed);
        _bed.Host.MovePointer(_bed.Screen(500, 500));
        _bed.Host.RunFrames(20);
        Assert.Equal(pressed, events.Count(e => e.StartsWith("press")));
        Assert.False(button.IsPointerDown);

        _bed.Host.ReleasePointer();
        _bed.Host.Step();
        Press();
        _bed.Host.Step();
        // Switching off and on within one frame is enough to end the press: the pointer stays down
        // for 20 more frames, 0.4 s, and no repeat comes.
        button.Enabled = false;
        button.Enabled = true;
        _bed.Host.RunFrames(20);
        Assert.Equal(pressed, events.Count(e => e.StartsWith("press")));

        button.interactable = false;
        _bed.Host.ReleasePointer();
        _bed.Host.Step();
        Press();
        _bed.Host.RunFrames(20);
        Assert.Equal(pressed, events.Count(e => e.StartsWith("press")));
    }

    private SwitchButton MakeSwitch(float trackWidth = 100, float trackPivot = 0.5f, float knobWidth = 40, float knobPivot = 0.5f)
    {
        var track = _bed.Add<Image>("track", new Vector2(100, 100), new Vector2(100 + trackWidth, 140));
        track.Node.Pivot = new Vector2(trackPivot, 0.5f);
        var knob = UiBed.Add<Image>(track.SceneObject, "knob", Vector2.Zero, new Vector2(knobWidth, 40));
        knob.Node.Pivot = new Vector2(knobPivot, 0.5f);
        return knob.SceneObject.AddComponent<SwitchButton>();
    }

    /// <summary>
    /// True puts the knob left, false right. Left is knobPivot × knobWidth - trackPivot ×
    /// trackWidth, and right is (1 - trackPivot) × trackWidth - (1 - knobPivot) × knobWidth. For
    /// the third case this gives 25 - 200 = -175 and 0 - 25 = -25.
    /// </summary>
    [Theory]
    [InlineData(100, 0.5f, 40, 0.5f, -30, 30)]
    [InlineData(100, 0f, 40, 0f, 0, 60)]
    [InlineData(200, 1f, 50, 0.5f, -175, -25)]
    public void SetSwitchStatePutsTheKnobFlushAtOnce(float trackWidth, float trackPivot, float knobWidth, float knobPivot, float left, float right)
    {
        var knob = MakeSwitch(trackWidth, trackPivot, knobWidth, knobPivot);
        var heard = new List<bool>();
        knob.SetSwitchEndAction(heard.Add);
        knob.SetSwitchState(true);
        Assert.Equal(left, knob.toggleRect!.LocalPosition.X, 3);
        knob.SetSwitchState(false);
        Assert.Equal(right, knob.toggleRect.LocalPosition.X, 3);
        Assert.Equal(new[] { true, false }, heard);
    }

    [Fact]
    public void DoSwitchSlidesInATenthOfASecondAndReportsTheNewSide()
    {
        var knob = MakeSwitch();
        knob.SetSwitchState(true);
        var heard = new List<bool>();
        knob.SetSwitchEndAction(heard.Add);
        knob.DoSwitch();
        // Two frames are 0.04 s of the 0.1 s slide, so the knob is between its ends and nothing is
        // reported yet. Five more make 0.14 s, past the end.
        _bed.Host.RunFrames(2);
        float mid = knob.toggleRect!.LocalPosition.X;
        Assert.InRange(mid, -29f, 29f);
        Assert.Empty(heard);
        _bed.Host.RunFrames(5);
        Assert.Equal(30, knob.toggleRect.LocalPosition.X, 3);
        Assert.Equal(new[] { false }, heard);

        knob.DoSwitch();
        _bed.Host.RunFrames(7);
        Assert.Equal(-30, knob.toggleRect.LocalPosition.X, 3);
        Assert.Equal(new[] { false, true }, heard);
    }

    [Fact]
    public void ToggledDuringItsSlideTheKnobTurnsBackAndStaysOnTheTrack()
    {
        var knob = MakeSwitch();
        knob.SetSwitchState(true);
        var heard = new List<bool>();
        knob.SetSwitchEndAction(heard.Add);
        knob.DoSwitch();
        _bed.Host.RunFrames(3);
        Assert.True(knob.IsSliding);
        knob.DoSwitch();
        // The extremes start at the opposite limits so that the first frame replaces both. They
        // catch a knob that overshoots the track on its way back, which the final position alone
        // would not show.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 10; i++)
        {
            _bed.Host.Step();
            lowest = Math.Min(lowest, knob.toggleRect!.LocalPosition.X);
            highest = Math.Max(highest, knob.toggleRect.LocalPosition.X);
        }
        Assert.Equal(-30, knob.toggleRect!.LocalPosition.X, 3);
        Assert.InRange(lowest, -30.001f, 30f);
        Assert.InRange(highest, -30f, 30.001f);
        // The interrupted slide to the right reports nothing; the one report is for the side where
        // the knob came to rest.
        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void AKnobWithoutATrackIgnoresTheCalls()
    {
        var lone = _bed.Add<Image>("lone", Vector2.Zero, new Vector2(40, 40));
        // The track is the knob's parent, so without one there are no end positions to move to.
        lone.SceneObject.SetParent(null, false);
        var knob = lone.SceneObject.AddComponent<SwitchButton>();
        bool heard = false;
        knob.SetSwitchEndAction(_ => heard = true);
        knob.DoSwitch();
        knob.SetSwitchState(true);
        _bed.Host.RunFrames(10);
        Assert.False(heard);
    }
}
