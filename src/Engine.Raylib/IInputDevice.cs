using System.Numerics;
using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>The input queries the backend makes each frame; Raylib answers them in a window, tests answer them directly.</summary>
public interface IInputDevice
{
    bool IsKeyPressed(KeyboardKey key);
    bool IsKeyReleased(KeyboardKey key);
    bool IsKeyDown(KeyboardKey key);
    bool IsMouseButtonPressed(MouseButton button);
    bool IsMouseButtonReleased(MouseButton button);
    bool IsMouseButtonDown(MouseButton button);
    Vector2 MousePosition { get; }
    Vector2 WheelMove { get; }

    /// <summary>The next typed character (a Unicode code point), or 0 when there is none left this frame.</summary>
    int NextChar();
}
