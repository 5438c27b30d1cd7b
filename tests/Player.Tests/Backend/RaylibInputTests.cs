/*
 * Checks how device polls become the engine's input state: key edges, typed text, and the mouse
 * acting as a finger on phones. A test sets up a FakeDevice, calls Feed once per simulated frame
 * and reads the InputState. Between frames it calls NextPoll to drop the old edges and then sets
 * the new ones.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;
using Raylib_cs;

namespace Lantern.Player.Tests.Backend;

public class RaylibInputTests
{
    /// <summary>One poll's worth of device state, set by the test.</summary>
    private sealed class FakeDevice : IInputDevice
    {
        /// <summary>
        /// Pressed and Released hold the edges of one poll and Down the keys held now. They are
        /// independent, so a test must keep them consistent itself.
        /// </summary>
        public HashSet<KeyboardKey> Pressed = new(), Released = new(), Down = new();
        public bool MousePressed, MouseReleased, MouseDown;
        public Vector2 Mouse;
        public Queue<int> Chars = new();

        /// <summary>
        /// Clears the edges alone. Held keys, the held button, the mouse position and queued
        /// characters carry over, as they would on a real device.
        /// </summary>
        public void NextPoll()
        {
            Pressed.Clear();
            Released.Clear();
            MousePressed = MouseReleased = false;
        }

        public bool IsKeyPressed(KeyboardKey key) => Pressed.Contains(key);
        public bool IsKeyReleased(KeyboardKey key) => Released.Contains(key);
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public bool IsMouseButtonPressed(MouseButton button) => button == MouseButton.Left && MousePressed;
        public bool IsMouseButtonReleased(MouseButton button) => button == MouseButton.Left && MouseReleased;
        public bool IsMouseButtonDown(MouseButton button) => button == MouseButton.Left && MouseDown;
        public Vector2 MousePosition => Mouse;
        public Vector2 WheelMove => Vector2.Zero;
        /// <summary>
        /// Zero means that no character is left, which ends the reader's loop.
        /// </summary>
        public int NextChar() => Chars.Count > 0 ? Chars.Dequeue() : 0;
    }

    [Fact]
    public void KeysGoDownOnceStayHeldAndAPressWithinOnePollShowsBothEdges()
    {
        var device = new FakeDevice();
        var input = new InputState();
        var feed = new RaylibInput(device);

        device.Pressed.Add(KeyboardKey.Escape);
        device.Down.Add(KeyboardKey.Escape);
        feed.Feed(input);
        Assert.True(input.GetKeyDown(Key.Escape) && input.GetKey(Key.Escape));

        device.NextPoll();
        feed.Feed(input);
        Assert.False(input.GetKeyDown(Key.Escape));
        Assert.True(input.GetKey(Key.Escape));

        // Escape is let go while C is pressed and released inside the same poll. C is never in
        // Down, so both of its edges must come from the edge sets, and it must not be left held.
        device.Down.Clear();
        device.Released.Add(KeyboardKey.Escape);
        device.Pressed.Add(KeyboardKey.C);
        device.Released.Add(KeyboardKey.C);
        feed.Feed(input);
        Assert.True(input.GetKeyUp(Key.Escape));
        Assert.False(input.GetKey(Key.Escape));
        Assert.True(input.GetKeyDown(Key.C) && input.GetKeyUp(Key.C) && !input.GetKey(Key.C));
    }

    [Fact]
    public void TypedCharactersArriveAsTextIncludingOnesOutsideTheBasicPlane()
    {
        var device = new FakeDevice();
        var input = new InputState();
        // 0x6570 is 数, and 0x1F600 needs a surrogate pair in a string. 0xD800 is half a pair and
        // no character by itself, so it is dropped without stopping the z behind it.
        foreach (int c in new[] { 'a', 0x6570, 0x1F600, 0xD800, 'z' }) device.Chars.Enqueue(c);
        new RaylibInput(device).Feed(input);
        Assert.Equal("a数\U0001F600z", input.InputString);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAPhoneTheMouseIsFingerZero(bool phone)
    {
        var device = new FakeDevice();
        var input = new InputState { TouchSupported = phone };
        var feed = new RaylibInput(device);

        device.MousePressed = device.MouseDown = true;
        device.Mouse = new Vector2(10, 20);
        feed.Feed(input);
        Assert.True(input.GetPointerButtonDown(0));
        // Without touch support the press is still a pointer button but makes no touch.
        if (!phone)
        {
            Assert.Equal(0, input.TouchCount);
            return;
        }
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);

        device.NextPoll();
        device.Mouse = new Vector2(15, 20);
        feed.Feed(input);
        var moved = Assert.Single(input.Touches);
        // The delta is measured from the previous poll: (15, 20) - (10, 20) = (5, 0).
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (moved.Phase, moved.DeltaPosition));

        device.NextPoll();
        device.MouseDown = false;
        device.MouseReleased = true;
        feed.Feed(input);
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);

        // The ended touch is reported for one frame and then removed.
        device.NextPoll();
        feed.Feed(input);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void ATapShorterThanAFrameBeginsInOneFrameAndEndsInTheNext()
    {
        // Press and release arrive in one poll with the button no longer down. The end has to wait
        // for the second feed, or the game would never see the touch begin.
        var device = new FakeDevice { MousePressed = true, MouseReleased = true, Mouse = new Vector2(3, 4) };
        var input = new InputState { TouchSupported = true };
        var feed = new RaylibInput(device);

        feed.Feed(input);
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);
        device.NextPoll();
        feed.Feed(input);
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
        feed.Feed(input);
        Assert.Equal(0, input.TouchCount);
    }
}
