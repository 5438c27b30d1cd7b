using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Widgets;

/// <summary>
/// An on-screen stick: pressing and dragging on <see cref="Background"/> moves <see cref="Handle"/> within the base's
/// radius and sets <see cref="Direction"/> (each axis -1..1, length at most 1; 0 inside the dead zone). Letting go
/// centres it. The base is round: its radius is half its smaller side.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _input;

    /// <summary>The stick's base (this object's node when not set).</summary>
    public LayoutNode? Background { get; set; }

    /// <summary>The knob moved with the finger (a child of the base).</summary>
    public LayoutNode? Handle { get; set; }

    /// <summary>How far the knob may travel, in base radii.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Input below this length reads as 0.</summary>
    public float DeadZone { get; set; }

    public JoystickAxes Axes { get; set; } = JoystickAxes.Both;

    /// <summary>The stick's position: each axis -1..1 (x right, y up).</summary>
    public Vector2 Direction => _input;

    public float Horizontal => _input.X;
    public float Vertical => _input.Y;

    /// <summary>Raised whenever <see cref="Direction"/> changes.</summary>
    public UIValueEvent<Vector2> OnValueChanged { get; set; } = new();

    protected LayoutNode? Base => Background ?? Transform as LayoutNode;

    public virtual void OnPointerDown(PointerEventData eventData) => OnDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        var bg = Base;
        if (bg == null || !bg.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        var rect = bg.Rect;
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float radius = MathF.Max(1e-3f, MathF.Min(rect.Width, rect.Height) / 2);
        var raw = (local - centre) / radius;
        OnBeyondRadius(raw, radius);
        SetInput(raw);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => SetInput(Vector2.Zero);

    /// <summary>Hook for a base that follows the finger; <paramref name="raw"/> is the pointer in base radii.</summary>
    protected virtual void OnBeyondRadius(Vector2 raw, float radius)
    {
    }

    protected internal override void OnDisable() => SetInput(Vector2.Zero);

    private void SetInput(Vector2 raw)
    {
        if (Axes == JoystickAxes.Horizontal) raw.Y = 0;
        else if (Axes == JoystickAxes.Vertical) raw.X = 0;
        float length = raw.Length();
        if (length > 1) raw /= length;
        if (length < DeadZone) raw = Vector2.Zero;
        if (Handle != null)
        {
            var rect = Base?.Rect ?? default;
            float radius = MathF.Min(rect.Width, rect.Height) / 2;
            Handle.AnchorMin = Handle.AnchorMax = Handle.Pivot = new Vector2(0.5f, 0.5f);
            Handle.AnchoredPosition = raw * radius * HandleRange;
        }
        if (raw == _input) return;
        _input = raw;
        OnValueChanged.Invoke(raw);
    }
}
