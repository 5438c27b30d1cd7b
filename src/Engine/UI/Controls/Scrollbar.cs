using System.Numerics;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.UI.Controls;

/// <summary>
/// A bar with a handle whose length is <see cref="Size"/> of the track and whose place is <see cref="Value"/>
/// (0..1). Dragging the handle moves it; pressing the track beside it jumps it there. A scroll view drives its
/// scroll bars and follows them.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private LayoutNode? _handleRect;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private float _grabOffset;

    /// <summary>Raised with the new value whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UIValueEvent<float> OnValueChanged { get; set; } = new();

    /// <summary>The handle; its parent is the track it moves along.</summary>
    public LayoutNode? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>Handle length as a share of the track, 0..1.</summary>
    public float Size
    {
        get => _size;
        set { _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); UpdateVisuals(); }
    }

    /// <summary>With 2 or more, the value snaps to that many evenly spaced positions.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = value; Set(_value, true); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable() || !TryPointer(eventData, out float along, out float handleStart, out float handleLength)) return;
        // Grabbing the handle keeps the grab point under the pointer; pressing the track centres the handle there.
        bool onHandle = along >= handleStart && along <= handleStart + handleLength;
        _grabOffset = onHandle ? along - handleStart : handleLength / 2;
        if (!onHandle) MoveTo(along);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActive() || !IsInteractable() || !TryPointer(eventData, out float along, out _, out _)) return;
        MoveTo(along);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Horizontal => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private LayoutNode? Track => _handleRect?.SceneObject.Parent?.Transform as LayoutNode;

    // The pointer and the handle along the track, as shares 0..1 of its length from the value's start.
    private bool TryPointer(PointerEventData eventData, out float along, out float handleStart, out float handleLength)
    {
        along = handleStart = handleLength = 0;
        var track = Track;
        if (track == null || !track.ScreenPointToLocalPoint(eventData.Position, out var local)) return false;
        var rect = track.Rect;
        float length = Horizontal ? rect.Width : rect.Height;
        if (length <= 0) return false;
        along = Horizontal ? (local.X - rect.XMin) / length : (local.Y - rect.YMin) / length;
        if (Reversed) along = 1 - along;
        handleLength = _size;
        handleStart = _value * (1 - _size);
        return true;
    }

    private void MoveTo(float along)
    {
        float free = 1 - _size;
        Value = free <= 0 ? 0 : (along - _grabOffset) / free;
    }

    private void Set(float input, bool notify)
    {
        float v = float.IsNaN(input) ? 0 : Math.Clamp(input, 0f, 1f);
        if (_numberOfSteps > 1) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (_handleRect == null) return;
        float start = _value * (1 - _size), end = start + _size;
        if (Reversed) (start, end) = (1 - end, 1 - start);
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Horizontal) { min.X = start; max.X = end; }
        else { min.Y = start; max.Y = end; }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }
}
