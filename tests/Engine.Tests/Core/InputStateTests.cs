/*
 * Checks how simulated keys, pointer buttons, touches and text appear in the world's input state,
 * and how the screen announces its size. Host calls such as TapKey only queue an event, and the
 * next Step makes it visible, so the tests alternate between the two. Changes made on the input or
 * screen object itself show at once, without a frame.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;

namespace Lantern.Engine.Tests.Core;

public sealed class InputStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.World.Input;

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Home)]
    [InlineData(Key.C)]
    [InlineData(Key.F12)]
    public void TappedKeyIsDownForOneFrameAndUpInTheNext(Key key)
    {
        _host.TapKey(key);
        // The tap is still waiting here. The first Step shows it as down and held, the second as
        // up, and the third clears the up flag.
        Assert.False(Input.GetKeyDown(key));
        _host.Step();
        Assert.Equal((true, true, false), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        _host.Step();
        Assert.Equal((false, false, true), (Input.GetKeyDown(key), Input.GetKey(key), Input.GetKeyUp(key)));
        _host.Step();
        Assert.False(Input.GetKeyUp(key));
    }

    [Fact]
    public void HeldKeyReportsDownOnceAndPointerButtonsWorkAlike()
    {
        _host.PressKey(Key.Space);
        _host.PressPointerAt(new Vector2(10, 20), 1);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetPointerButtonDown(1));
        _host.Step();
        Assert.True(Input.GetKey(Key.Space) && !Input.GetKeyDown(Key.Space) && Input.AnyKey);
        // A button index of 7 simply reads as not pressed, whereas an undefined key value throws.
        Assert.True(Input.GetPointerButton(1) && !Input.GetPointerButton(0) && !Input.GetPointerButton(7));
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        _host.ReleasePointer(1);
        _host.Step();
        Assert.True(Input.GetPointerButtonUp(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetKey((Key)999));
    }

    [Fact]
    public void TouchesGoThroughTheirPhases()
    {
        _host.TouchDown(5, new Vector2(1, 1));
        _host.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(Input.Touches).Phase);
        _host.TouchMove(5, new Vector2(4, 5));
        _host.Step();
        var moved = Assert.Single(Input.Touches);
        // The delta is the movement since the last frame: (4, 5) - (1, 1) = (3, 4).
        Assert.Equal((TouchPhase.Moved, new Vector2(3, 4)), (moved.Phase, moved.DeltaPosition));
        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.Touches[0].Phase);
        _host.TouchUp(5);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Input.Touches[0].Phase);
        // An ended touch is reported for one frame and is then dropped from the list.
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void WithoutMultiTouchOnlyThePrimaryFingerIsReported()
    {
        Input.MultiTouchEnabled = false;
        _host.TouchDown(1, new Vector2(1, 1));
        _host.TouchDown(2, new Vector2(2, 2));
        _host.Step();
        Assert.Equal(1, Assert.Single(Input.Touches).Id);

        // The setting filters what is reported, not what is tracked, so the second finger appears
        // without another Step.
        Input.MultiTouchEnabled = true;
        Assert.Equal([1, 2], Input.Touches.Select(t => t.Id));
        Input.MultiTouchEnabled = false;

        // The second finger never becomes the reported one, even after the first lifts.
        _host.TouchUp(1);
        // Two frames are needed: the first reports finger 1 as ended and the second removes it,
        // leaving only the unreported finger 2 down.
        _host.RunFrames(2);
        Assert.Empty(Input.Touches);
        _host.TouchUp(2);
        _host.RunFrames(2);
        // With no finger left on the screen, the next one to touch becomes the primary finger.
        _host.TouchDown(3, new Vector2(3, 3));
        _host.Step();
        Assert.Equal(3, Assert.Single(Input.Touches).Id);
    }

    [Fact]
    public void TypedTextLastsOneFrameAndReleaseAllLetsEverythingGo()
    {
        _host.TypeText("ab");
        _host.TypeText("c");
        _host.PressKey(Key.A);
        _host.TouchDown(1, Vector2.Zero);
        _host.Step();
        Assert.Equal("abc", Input.InputString);

        // Takes effect within the current frame: the key reads as up and the touch as canceled
        // before any further Step, which then removes the touch and the text.
        Input.ReleaseAll();
        Assert.True(Input.GetKeyUp(Key.A) && !Input.AnyKey);
        Assert.Equal(TouchPhase.Canceled, Input.Touches[0].Phase);
        _host.Step();
        Assert.Equal("", Input.InputString);
        Assert.Empty(Input.Touches);
    }

    [Fact]
    public void ScreenSizeChangesAreAnnouncedAndSleepSettingIsKept()
    {
        var screen = _host.World.Screen;
        var sizes = new List<(int, int)>();
        screen.Resized += (w, h) => sizes.Add((w, h));
        // This call raises no event while the next one does, so 1280 x 720 has to be the size the
        // screen already has.
        screen.SetSize(1280, 720);
        screen.SetSize(720, 1280);
        screen.SleepTimeout = ScreenInfo.NeverSleep;

        Assert.Equal([(720, 1280)], sizes);
        Assert.Equal(ScreenInfo.NeverSleep, screen.SleepTimeout);
    }
}
