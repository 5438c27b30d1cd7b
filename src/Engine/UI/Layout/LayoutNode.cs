using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Layout;

/// <summary>
/// The transform of UI objects: a rectangle placed in the parent's rectangle by anchors, a pivot, a size
/// delta and an anchored position. UI space has y up. The anchored position is authoritative: when the
/// parent's rectangle changes, the local position follows; setting the local (or world) position directly
/// recomputes the anchored position. Without a parent layout node the parent rectangle is a point at the
/// parent's origin, so the size is the size delta and the anchored position is the local position.
/// </summary>
public class LayoutNode : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private bool _applying;
    private bool _anchoredKnown;

    /// <summary>Raised after the rectangle's size or pivot changed (also when caused by an ancestor).</summary>
    public event Action<LayoutNode>? RectChanged;

    /// <summary>Normalized point of the parent's rectangle the lower-left anchor sits at.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { EnsureAnchored(); _anchorMin = value; Apply(rectChanged: true); } }
    }

    /// <summary>Normalized point of the parent's rectangle the upper-right anchor sits at.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { EnsureAnchored(); _anchorMax = value; Apply(rectChanged: true); } }
    }

    /// <summary>Normalized point of the own rectangle that sits at the local position (0,0 lower-left).</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { EnsureAnchored(); _pivot = value; Apply(rectChanged: true); } }
    }

    /// <summary>What the rectangle adds to the region between its anchors (its size when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta != value) { EnsureAnchored(); _sizeDelta = value; Apply(rectChanged: true); } }
    }

    /// <summary>Offset of the pivot from the anchor reference point in the parent's rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get { EnsureAnchored(); return _anchoredPosition; }
        set { _anchoredKnown = true; if (_anchoredPosition != value) { _anchoredPosition = value; Apply(rectChanged: false); } }
    }

    /// <summary>Sets <see cref="AnchoredPosition"/> from two numbers (what a script moving things every frame passes, without a host vector).</summary>
    public void SetAnchoredPosition(float x, float y) => AnchoredPosition = new Vector2(x, y);

    /// <summary>The rectangle in the node's own space, the pivot at the origin.</summary>
    public Rect Rect => LayoutMath.LocalRect(Size, _pivot);

    /// <summary>Width and height of <see cref="Rect"/>.</summary>
    public Vector2 Size => LayoutMath.Size(ParentRect.Size, _anchorMin, _anchorMax, _sizeDelta);

    /// <summary>Sets the size along one axis (0 = x, 1 = y) whatever the anchors, by adjusting the size delta.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect.Size;
        var delta = _sizeDelta;
        if (axis == 0) delta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Makes the node fill its parent's rectangle (anchors at the corners, no size delta, centred).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        _anchoredKnown = true;
        Apply(rectChanged: true);
    }

    /// <summary>The four corners in the node's space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>
    /// Converts a screen point (pixels, origin top-left, as input reports it) to a point in this node's
    /// space. UI world space is screen pixels with the origin at the bottom-left; false when the node's
    /// matrix cannot be inverted.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        float screenHeight = World?.Screen.Height ?? 0;
        var world = new Vector3(screenPoint.X, screenHeight - screenPoint.Y, 0);
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            localPoint = default;
            return false;
        }
        var p = Vector3.Transform(world, inverse);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// <see cref="ScreenPointToLocalPoint(Vector2, out Vector2)"/> with the point as two numbers and the result as two
    /// more: what a script calling it every frame uses, since a host vector crossing into a script is a new value each time.
    /// </summary>
    public bool ScreenPointToLocalPoint(float screenX, float screenY, out float localX, out float localY)
    {
        bool ok = ScreenPointToLocalPoint(new Vector2(screenX, screenY), out var local);
        localX = local.X;
        localY = local.Y;
        return ok;
    }

    /// <summary>True when the screen point lies in the rectangle (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>The rectangle of the parent layout node in the parent's space, or an empty one at its origin.</summary>
    public Rect ParentRect => SceneObjectOrNull?.Parent?.Transform is LayoutNode parent ? parent.Rect : default;

    protected internal override void OnCreate()
    {
        EnsureAnchored();
        Apply(rectChanged: true);
    }

    protected internal override void OnParentChanged() => Apply(rectChanged: true);

    protected override void OnLocalChanged()
    {
        if (_applying) return;
        var lp = LocalPosition;
        _anchoredPosition = LayoutMath.AnchoredPosition(ParentRect, _anchorMin, _anchorMax, _pivot, new Vector2(lp.X, lp.Y));
        _anchoredKnown = true;
    }

    /// <summary>The parent's rectangle changed: re-place this node and pass it on when its own size changed.</summary>
    internal void ParentRectChanged() => Apply(rectChanged: true);

    private SceneObject? SceneObjectOrNull => World == null ? null : SceneObject;

    // A transform that replaced a plain one carries only a local position; derive the anchored one once.
    private void EnsureAnchored()
    {
        if (_anchoredKnown || SceneObjectOrNull == null) return;
        var lp = LocalPosition;
        _anchoredPosition = LayoutMath.AnchoredPosition(ParentRect, _anchorMin, _anchorMax, _pivot, new Vector2(lp.X, lp.Y));
        _anchoredKnown = true;
    }

    private void Apply(bool rectChanged)
    {
        if (SceneObjectOrNull == null) return;
        var target = LayoutMath.LocalPosition(ParentRect, _anchorMin, _anchorMax, _pivot, _anchoredPosition);
        var lp = LocalPosition;
        if (lp.X != target.X || lp.Y != target.Y)
        {
            _applying = true;
            try { LocalPosition = new Vector3(target.X, target.Y, lp.Z); }
            finally { _applying = false; }
        }
        if (!rectChanged) return;
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Transform is LayoutNode child) child.ParentRectChanged();
        RectChanged?.Invoke(this);
    }
}
