/*
 * Answers RaylibInput.Feed's key, mouse and typed-text queries from Raylib's global input state,
 * which RaylibRenderer.EndFrame refreshes by polling after the buffer swap.
 */
using System.Numerics;
using Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>The window's keyboard and mouse as Raylib polled them when the last frame was presented.</summary>
internal sealed class RaylibInputDevice : IInputDevice
{
    /// <summary>
    /// The class name is qualified because a bare Raylib here would bind to the enclosing
    /// Lantern.Engine.Raylib namespace.
    /// </summary>
    public bool IsKeyPressed(KeyboardKey key) => Raylib_cs.Raylib.IsKeyPressed(key);
    public bool IsKeyReleased(KeyboardKey key) => Raylib_cs.Raylib.IsKeyReleased(key);
    public bool IsKeyDown(KeyboardKey key) => Raylib_cs.Raylib.IsKeyDown(key);
    public bool IsMouseButtonPressed(MouseButton button) => Raylib_cs.Raylib.IsMouseButtonPressed(button);
    public bool IsMouseButtonReleased(MouseButton button) => Raylib_cs.Raylib.IsMouseButtonReleased(button);
    public bool IsMouseButtonDown(MouseButton button) => Raylib_cs.Raylib.IsMouseButtonDown(button);
    public Vector2 MousePosition => Raylib_cs.Raylib.GetMousePosition();
    public Vector2 WheelMove => Raylib_cs.Raylib.GetMouseWheelMoveV();
    /// <summary>
    /// Removes one code point from Raylib's queue per call; 0 means empty and ends Feed's loop.
    /// </summary>
    public int NextChar() => Raylib_cs.Raylib.GetCharPressed();
}
