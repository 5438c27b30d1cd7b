using System.Numerics;
using Lantern.Engine.Core;
using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Copies a device's input into the world's <see cref="InputState"/> once per frame. On an emulated phone the primary
/// mouse button also acts as finger 0, so touch code can be tried with a mouse.
/// </summary>
public sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private readonly IInputDevice _device;
    private bool _mouseFinger;
    private bool _liftFinger;

    public RaylibInput(IInputDevice device) => _device = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>Starts the input frame and feeds it everything the device reports.</summary>
    public void Feed(InputState input)
    {
        input.BeginFrame();
        foreach (var (key, rk) in KeyMapping.Pairs)
        {
            // Pressed and released within one poll still shows as a down and an up.
            if (_device.IsKeyPressed(rk)) input.SetKey(key, true);
            if (_device.IsKeyReleased(rk)) input.SetKey(key, false);
            else if (_device.IsKeyDown(rk)) input.SetKey(key, true);
        }

        var pos = _device.MousePosition;
        input.PointerPosition = pos;
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (_device.IsMouseButtonPressed(Buttons[b])) input.SetPointerButton(b, true);
            if (_device.IsMouseButtonReleased(Buttons[b])) input.SetPointerButton(b, false);
            else if (_device.IsMouseButtonDown(Buttons[b])) input.SetPointerButton(b, true);
        }
        input.ScrollDelta = _device.WheelMove;

        int ch;
        while ((ch = _device.NextChar()) != 0)
        {
            if (ch is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.AddTypedText(char.ConvertFromUtf32(ch));
        }

        if (input.TouchSupported) FeedMouseFinger(input, pos);
    }

    private void FeedMouseFinger(InputState input, Vector2 pos)
    {
        if (_liftFinger)
        {
            // A tap shorter than a frame: the finger began last frame and ends now, so both phases are seen.
            input.TouchUp(0);
            _liftFinger = false;
            _mouseFinger = false;
        }
        bool down = _device.IsMouseButtonDown(MouseButton.Left);
        bool pressed = _device.IsMouseButtonPressed(MouseButton.Left);
        bool released = _device.IsMouseButtonReleased(MouseButton.Left);
        if (!_mouseFinger && (pressed || down))
        {
            input.TouchDown(0, pos);
            _mouseFinger = true;
            if (released || !down) _liftFinger = true;
            return;
        }
        if (!_mouseFinger) return;
        if (released || !down)
        {
            input.TouchMove(0, pos);
            input.TouchUp(0);
            _mouseFinger = false;
        }
        else
        {
            input.TouchMove(0, pos);
        }
    }

    /// <summary>The window lost focus: nothing stays held.</summary>
    public void ReleaseAll(InputState input)
    {
        input.ReleaseAll();
        _mouseFinger = false;
        _liftFinger = false;
    }
}
