/*
 * Drives a MyButton with simulated pointer and key input and checks how many clicks, long presses
 * and double clicks it raises and which sounds are played. The constructor places the button in a
 * UiBed and hooks a counting listener to each of its three events. PressOnButton and Release feed
 * the input and step the host so that the button sees it, while RunSeconds supplies the holding
 * time. Most tests differ in how the press ends: release, drag, disabling, hiding or a scroll
 * area.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Logging;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Shell.Tests.ui;

public sealed class ButtonTests : IDisposable
{
    private readonly UiBed _bed = new();
    private readonly MyButton _button;
    private int _clicks, _longPresses, _doubleClicks;

    public ButtonTests()
    {
        // The two vectors are opposite corners, so the button covers x 100 to 200 and y 100 to
        // 150: the press point (150, 120) lies inside and (400, 400) outside.
        var image = _bed.Add<Image>("button", new Vector2(100, 100), new Vector2(200, 150));
        _button = image.SceneObject.AddComponent<MyButton>();
        _button.onClick.AddListener(() => _clicks++);
        _button.onLongPress.AddListener(() => _longPresses++);
        _button.OnDoubleClick.AddListener(() => _doubleClicks++);
    }

    public void Dispose() => _bed.Dispose();

    private void PressOnButton()
    {
        _bed.Host.MovePointer(_bed.Screen(150, 120));
        _bed.Host.Step();
        _bed.Host.PressPointer();
        _bed.Host.Step();
    }

    private void Release()
    {
        _bed.Host.ReleasePointer();
        _bed.Host.Step();
    }

    [Fact]
    public void HoldingHalfASecondFiresTwoLongPressesAndTheReleaseNoClick()
    {
        PressOnButton();
        // Long presses repeat during a hold: the first has fired by 0.25 s in the tests below, the
        // second by 0.5 s. Once one has fired, a release on the button gives neither click nor
        // sound.
        _bed.Host.RunSeconds(0.5);
        Assert.Equal(2, _longPresses);
        Release();
        Assert.Equal(0, _clicks);
        Assert.Empty(_bed.Audio());
        Assert.False(_button.IsStartPress);
        Assert.False(_button.LongPressTriggered);
    }

    [Theory]
    [InlineData(0.5, 1)]
    [InlineData(0.1, 0)]
    public void DraggingOffGivesAClickWithSoundOnlyAfterALongPress(double held, int clicks)
    {
        PressOnButton();
        _bed.Host.RunSeconds(held);
        // After 0.5 s a long press has fired, and leaving the button then yields the click that a
        // release on it would not. After 0.1 s none has fired and the drag yields nothing.
        _bed.Host.MovePointer(_bed.Screen(400, 400));
        _bed.Host.Step();
        Release();
        Assert.Equal(clicks, _clicks);
        Assert.Equal(clicks, _bed.Audio().Length);
        // No long press fires after the pointer left.
        int fired = _longPresses;
        _bed.Host.RunSeconds(0.5);
        Assert.Equal(fired, _longPresses);
    }

    [Fact]
    public void ADoubleClickFiresOneClickAndOneDoubleClickEachWithTheSound()
    {
        _button.my_audioId = 7;
        PressOnButton();
        Release();
        // The pointer has not moved, so this press lands on the button again right after the
        // release. It counts as the double click and not as a second click, yet id 7 is played for
        // both.
        _bed.Host.PressPointer();
        _bed.Host.Step();
        Release();
        Assert.Equal(1, _clicks);
        Assert.Equal(1, _doubleClicks);
        Assert.Equal(new long[] { 7, 7 }, _bed.Audio());
    }

    [Fact]
    public void ANotInteractableButtonFiresNothingAndPlaysNoSound()
    {
        _button.Interactable = false;
        PressOnButton();
        _bed.Host.RunSeconds(0.5);
        Release();
        Assert.Equal((0, 0, 0), (_clicks, _longPresses, _doubleClicks));
        Assert.Empty(_bed.Audio());
    }

    [Fact]
    public void DisablingTheButtonDuringALongPressEndsIt()
    {
        PressOnButton();
        _bed.Host.RunSeconds(0.25);
        Assert.Equal(1, _longPresses);
        _button.Interactable = false;
        _bed.Host.RunSeconds(0.5);
        Assert.Equal(1, _longPresses);
        // Enabled again while still held: the interrupted press does not resume.
        _button.Interactable = true;
        _bed.Host.RunSeconds(0.5);
        Assert.Equal(1, _longPresses);
        Release();
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void ALongPressHandlerThatHidesTheButtonEndsThePress()
    {
        _button.onLongPress.AddListener(() => _button.SceneObject.SetActive(false));
        PressOnButton();
        _bed.Host.RunSeconds(0.25);
        Assert.Equal(1, _longPresses);
        // Shown again (the release went elsewhere while it was hidden): the old press does not fire again.
        _bed.Host.ReleasePointer();
        _bed.Host.Step();
        _button.SceneObject.SetActive(true);
        _bed.Host.RunSeconds(0.5);
        Assert.Equal(1, _longPresses);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void SwitchingTheButtonOffDuringALongPressEndsIt()
    {
        PressOnButton();
        _bed.Host.RunSeconds(0.25);
        _button.Enabled = false;
        // The release arrives while the component is off, so the button has to drop the press by
        // itself or it would go on firing once switched on.
        Release();
        _button.Enabled = true;
        _bed.Host.RunSeconds(0.5);
        Assert.Equal(1, _longPresses);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void ADragTakenOverByAScrollAreaEndsTheLongPressWithoutAClick()
    {
        var area = _bed.Add<Image>("area", new Vector2(0, 0), new Vector2(400, 400));
        area.SceneObject.AddComponent<ScrollRect>();
        _button.SceneObject.SetParent(area.SceneObject, false);
        PressOnButton();
        _bed.Host.RunSeconds(0.05);
        // After 0.05 s, too short for a long press, the pointer climbs 6 units a frame from y 126
        // to 150. The scroll area takes this drag, so the further hold no longer counts for the
        // button.
        for (int i = 1; i <= 5; i++)
        {
            _bed.Host.MovePointer(_bed.Screen(150, 120 + 6 * i));
            _bed.Host.Step();
        }
        _bed.Host.RunSeconds(0.5);
        Release();
        Assert.Equal(0, _longPresses);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void SubmitFiresTheClickWithoutSoundAndShowsThePressedStateForTheFade()
    {
        var colors = ColorBlock.Default;
        colors.FadeDuration = 0.1f;
        _button.Colors = colors;
        _button.Select();
        _bed.Host.TapKey(Lantern.Engine.Core.Key.Enter);
        _bed.Host.Step();
        Assert.Equal(1, _clicks);
        Assert.Empty(_bed.Audio());
        var graphic = _button.TargetGraphic!;
        Assert.Equal(colors.PressedColor.R, graphic.CurrentTint.R, 3);
        // The 0.1 s fade is over well within 0.3 s, and the tint settles on the selected colour
        // because the button is still selected.
        _bed.Host.RunSeconds(0.3);
        Assert.Equal(colors.SelectedColor.R, graphic.CurrentTint.R, 3);
    }

    [Fact]
    public void AFailingPlayAudioIsLoggedAndTheClickStillFires()
    {
        // PlayAudio raises an error that carries the id. This test sets no my_audioId, so 51 is
        // the id the button starts with.
        _bed.Scripts.Files["assets/toolgen/gamescripts/main.bytes"] = "function PlayAudio(id) error('no sound ' .. id) end";
        PressOnButton();
        Release();
        Assert.Equal(1, _clicks);
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message.Contains("no sound 51"));
    }

    [Fact]
    public void RemoveAddListenerEmptiesAllThreeEvents()
    {
        _button.RemoveAddListener();
        Assert.Equal((0, 0, 0), (_button.onClick.ListenerCount, _button.onLongPress.ListenerCount, _button.OnDoubleClick.ListenerCount));
    }
}
