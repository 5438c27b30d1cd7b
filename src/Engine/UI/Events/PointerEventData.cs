using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Events;

/// <summary>
/// The state of one pointer (the mouse, or one finger) as the event system tracks it from frame to frame.
/// The same instance is handed to every handler of that pointer, so handlers see positions in screen
/// pixels with the origin at the top-left, as the input reports them.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    /// <summary>-1 for the mouse; the finger id for touches.</summary>
    public int PointerId { get; internal set; }

    public PointerButton Button { get; internal set; }

    /// <summary>Current position in screen pixels (origin top-left).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current (or last) press went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame, for scroll handlers.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Number of presses in a row on the same object, each within the double-click time of the previous one.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last press that counted towards <see cref="ClickCount"/>.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the current press (down handler, or click handler when none).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that took the last press; kept after release.</summary>
    public SceneObject? LastPress { get; internal set; }

    /// <summary>The object hit when the press went down, before looking for handlers.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that would be or is being dragged.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The topmost graphic's object under the pointer this frame.</summary>
    public SceneObject? CurrentRaycastObject { get; internal set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>True while the press may still end in a click (cleared when a drag takes it over).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>True while the button or finger is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Objects currently entered, from the hit object up to the top of the hierarchy.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public override string ToString() =>
        $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} clicks {ClickCount} dragging {Dragging}";
}
