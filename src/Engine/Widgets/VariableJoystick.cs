using System.Numerics;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Widgets;

/// <summary>
/// A joystick whose base can appear under the finger anywhere on this object's area (<see cref="JoystickType"/>); the
/// base (<see cref="Joystick.Background"/>, a child of the area) is hidden between touches unless the type is fixed.
/// </summary>
public sealed class VariableJoystick : Joystick
{
    private JoystickType _type = JoystickType.Fixed;
    private Vector2 _fixedPosition;
    private bool _fixedKnown;

    public JoystickType Type
    {
        get => _type;
        set
        {
            _type = value;
            ApplyType();
        }
    }

    /// <summary>For a dynamic base: how far past its edge (in base radii) the finger goes before the base follows.</summary>
    public float MoveThreshold { get; set; } = 1f;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (_type != JoystickType.Fixed && Background != null && Transform is LayoutNode area && area.ScreenPointToLocalPoint(eventData.Position, out var local))
        {
            var rect = area.Rect;
            Background.AnchorMin = Background.AnchorMax = Background.Pivot = new Vector2(0.5f, 0.5f);
            Background.AnchoredPosition = local - new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            Background.SceneObject.SetActive(true);
        }
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (_type != JoystickType.Fixed) Background?.SceneObject.SetActive(false);
        base.OnPointerUp(eventData);
    }

    protected override void OnBeyondRadius(Vector2 raw, float radius)
    {
        if (_type != JoystickType.Dynamic || Background == null) return;
        float length = raw.Length();
        if (length <= MoveThreshold) return;
        // Drag the base along so the finger stays on its rim.
        var excess = raw / length * (length - MoveThreshold) * radius;
        Background.AnchoredPosition += excess;
    }

    protected internal override void OnCreate() => ApplyType();

    private void ApplyType()
    {
        if (Background == null) return;
        if (!_fixedKnown)
        {
            _fixedPosition = Background.AnchoredPosition;
            _fixedKnown = true;
        }
        if (_type == JoystickType.Fixed)
        {
            Background.AnchoredPosition = _fixedPosition;
            Background.SceneObject.SetActive(true);
        }
        else Background.SceneObject.SetActive(false);
    }
}
