using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.UI.Controls;

/// <summary>
/// A scroll view: dragging or the wheel moves <see cref="Content"/> inside <see cref="Viewport"/> (its own
/// rectangle unless set; put a <see cref="RectMask"/> on it to clip). After a drag the content glides on with
/// decelerating speed (<see cref="Inertia"/>) and an elastic view springs back inside its edges. Movement after
/// release runs on unscaled time, so a paused game still scrolls.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private LayoutNode? _viewport;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    /// <summary>The moving rectangle (usually a child of the viewport holding the items).</summary>
    public LayoutNode? Content { get; set; }

    /// <summary>The visible area; this object's own node when not set.</summary>
    public LayoutNode? Viewport
    {
        get => _viewport ?? Transform as LayoutNode;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic view takes to spring back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>UI units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Shows and sets the horizontal position; its handle size follows the visible share.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set { Hook(_horizontalBar, value, OnHorizontalBar); _horizontalBar = value; }
    }
    private Scrollbar? _horizontalBar;

    /// <summary>Shows and sets the vertical position; its handle size follows the visible share.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set { Hook(_verticalBar, value, OnVerticalBar); _verticalBar = value; }
    }
    private Scrollbar? _verticalBar;

    /// <summary>Current gliding speed in UI units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> after the content moved.</summary>
    public UIValueEvent<Vector2> OnValueChanged { get; set; } = new();

    /// <summary>
    /// Where the view is within the scrollable range: (0, 0) shows the content's bottom-left corner, (1, 1) its
    /// top-right. An axis whose content fits in the viewport reads 0.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content)) return Vector2.Zero;
            return new Vector2(Normalized(view, content, 0), Normalized(view, content, 1));
        }
        set
        {
            if (Content == null || !TryBounds(out var view, out var content)) return;
            var pos = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float hidden = Size(content, axis) - Size(view, axis);
                float target = Min(view, axis) - Axis(value, axis) * hidden; // content min that shows this position
                float shift = target - Min(content, axis);
                if (hidden > 0) SetAxis(ref pos, axis, Axis(pos, axis) + shift);
            }
            SetContentPosition(pos);
            _velocity = Vector2.Zero;
        }
    }

    /// <summary>Stops gliding.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || Content == null || Viewport == null || !IsActiveAndEnabled) return;
        // From the press, so the travel below the drag threshold is not lost and the content stays under the finger.
        if (!Viewport.ScreenPointToLocalPoint(eventData.PressPosition, out _pointerStart)) return;
        _contentStart = Content.AnchoredPosition;
        _velocity = Vector2.Zero;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerButton.Left || Content == null || Viewport == null) return;
        if (!Viewport.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovementType.Elastic && TryBounds(out var view, out _))
        {
            // Pulled past an edge: give way less and less the further it goes.
            for (int axis = 0; axis < 2; axis++)
            {
                float o = Axis(offset, axis);
                if (o != 0) SetAxis(ref position, axis, Axis(position, axis) - RubberDelta(o, Size(view, axis)));
            }
        }
        SetContentPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var delta = eventData.ScrollDelta;
        // Wheel away from the user shows what is above, so the content moves down; a horizontal-only view takes the
        // vertical wheel as sideways.
        if (Horizontal && !Vertical && delta.X == 0) delta.X = delta.Y;
        var position = Content.AnchoredPosition + new Vector2(-delta.X, -delta.Y) * ScrollSensitivity;
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        _velocity = Vector2.Zero;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void OnLateUpdate()
    {
        var content = Content;
        if (content == null || World == null) return;
        float dt = (float)World.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = Axis(offset, axis);
                float v = Axis(_velocity, axis);
                if (MovementType == ScrollMovementType.Elastic && o != 0)
                {
                    float p = Axis(position, axis);
                    float next = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    SetAxis(ref position, axis, next);
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    SetAxis(ref position, axis, Axis(position, axis) + v * dt);
                }
                else
                {
                    v = 0;
                }
                SetAxis(ref _velocity, axis, v);
            }
            if (MovementType == ScrollMovementType.Clamped)
            {
                var clamp = CalculateOffset(position - content.AnchoredPosition);
                position += clamp;
                if (clamp.X != 0) _velocity.X = 0;
                if (clamp.Y != 0) _velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia)
        {
            var speed = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, speed, MathF.Min(1f, dt * 10f));
        }
        _prevPosition = content.AnchoredPosition;
        UpdateScrollbars();
        var normalized = NormalizedPosition;
        if (normalized != _lastNormalized)
        {
            _lastNormalized = normalized;
            OnValueChanged.Invoke(normalized);
        }
    }

    private static void Hook(Scrollbar? old, Scrollbar? next, Action<float> handler)
    {
        old?.OnValueChanged.RemoveListener(handler);
        next?.OnValueChanged.AddListener(handler);
    }

    private void OnHorizontalBar(float value) => SetNormalizedAxis(0, value);

    private void OnVerticalBar(float value) => SetNormalizedAxis(1, value);

    private void SetNormalizedAxis(int axis, float value)
    {
        var n = NormalizedPosition;
        SetAxis(ref n, axis, value);
        NormalizedPosition = n;
    }

    private void UpdateScrollbars()
    {
        if ((_horizontalBar == null && _verticalBar == null) || !TryBounds(out var view, out var content)) return;
        var n = NormalizedPosition;
        if (_horizontalBar != null)
        {
            _horizontalBar.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
            _horizontalBar.SetValueWithoutNotify(n.X);
        }
        if (_verticalBar != null)
        {
            _verticalBar.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
            _verticalBar.SetValueWithoutNotify(n.Y);
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        Content.AnchoredPosition = position;
    }

    /// <summary>How far the content must move (after moving it by <paramref name="delta"/>) to be back inside the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovementType.Unrestricted || !TryBounds(out var view, out var content)) return Vector2.Zero;
        content = new Rect(content.X + delta.X, content.Y + delta.Y, content.Width, content.Height);
        var offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            float vMin = Min(view, axis), vMax = Max(view, axis), cMin = Min(content, axis), cMax = Max(content, axis);
            float o = 0;
            // Content smaller than the view keeps its top (or left) edge at the view's.
            if (cMax - cMin <= vMax - vMin) o = axis == 0 ? vMin - cMin : vMax - cMax;
            else if (cMin > vMin) o = vMin - cMin;
            else if (cMax < vMax) o = vMax - cMax;
            SetAxis(ref offset, axis, o);
        }
        return offset;
    }

    // The view's rectangle and the content's bounds, both in the viewport's space.
    private bool TryBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var viewport = Viewport;
        if (viewport == null || Content == null || World == null) return false;
        view = viewport.Rect;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = viewport.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        content = Rect.FromMinMax(min, max);
        return true;
    }

    private static float Normalized(Rect view, Rect content, int axis)
    {
        float hidden = Size(content, axis) - Size(view, axis);
        return hidden <= 0 ? 0f : (Min(view, axis) - Min(content, axis)) / hidden;
    }

    // How far past the edge content pulled by overStretching actually goes: less than that, never more than the view.
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    // Critically damped spring towards the target.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if ((target - current > 0) == (output > target))
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    private static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    private static float Min(Rect r, int axis) => axis == 0 ? r.XMin : r.YMin;
    private static float Max(Rect r, int axis) => axis == 0 ? r.XMax : r.YMax;
    private static float Size(Rect r, int axis) => axis == 0 ? r.Width : r.Height;
}
