using System.Numerics;
using Lantern.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Copies Raylib's input (polled when the previous frame was presented) into the world's <see cref="InputState"/>.
/// On an emulated phone the primary mouse button also acts as finger 0, so touch code can be tried with a mouse.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    private bool _mouseFinger;

    public void Feed(InputState input)
    {
        input.BeginFrame();
        foreach (var (key, rk) in KeyMapping.Pairs)
        {
            // Pressed and released within one poll still shows as a down and an up.
            if (IsKeyPressed(rk)) input.SetKey(key, true);
            if (IsKeyReleased(rk)) input.SetKey(key, false);
            else if (IsKeyDown(rk)) input.SetKey(key, true);
        }

        var pos = GetMousePosition();
        input.PointerPosition = pos;
        for (int b = 0; b < Buttons.Length; b++)
        {
            if (IsMouseButtonPressed(Buttons[b])) input.SetPointerButton(b, true);
            if (IsMouseButtonReleased(Buttons[b])) input.SetPointerButton(b, false);
            else if (IsMouseButtonDown(Buttons[b])) input.SetPointerButton(b, true);
        }
        input.ScrollDelta = GetMouseWheelMoveV();

        int ch;
        while ((ch = GetCharPressed()) != 0)
        {
            if (ch is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.AddTypedText(char.ConvertFromUtf32(ch));
        }

        if (input.TouchSupported) FeedMouseFinger(input, pos);
    }

    private void FeedMouseFinger(InputState input, Vector2 pos)
    {
        bool down = IsMouseButtonDown(MouseButton.Left);
        if (IsMouseButtonPressed(MouseButton.Left) || (down && !_mouseFinger))
        {
            input.TouchDown(0, pos);
            _mouseFinger = true;
        }
        else if (down && _mouseFinger)
        {
            input.TouchMove(0, pos);
        }
        if (_mouseFinger && (IsMouseButtonReleased(MouseButton.Left) || !down))
        {
            input.TouchUp(0);
            _mouseFinger = false;
        }
    }

    /// <summary>The window lost focus: nothing stays held.</summary>
    public void ReleaseAll(InputState input)
    {
        input.ReleaseAll();
        _mouseFinger = false;
    }
}
