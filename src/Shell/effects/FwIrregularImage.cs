using System.Numerics;
using Lantern.Engine.Physics2D;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;

namespace FW;

/// <summary>
/// An image that pointers hit only inside the 2D polygon collider on its object (a button shaped like its art).
/// The test runs in the collider's own space, so it holds wherever the image is moved, with or without physics.
/// </summary>
public class FwIrregularImage : Image, IRaycastFilter
{
    private PolygonCollider2D? _collider;
    private readonly List<Vector2> _outline = new();

    /// <summary>The polygon collider of the same object, taken on first use.</summary>
    public PolygonCollider2D? Collider => _collider != null && _collider.IsAlive ? _collider : _collider = GetComponent<PolygonCollider2D>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Vector3 worldPoint)
    {
        var c = Collider;
        if (c == null) return false;
        var local = c.Transform.InverseTransformPoint(worldPoint);
        _outline.Clear();
        foreach (var p in c.Points) _outline.Add(p + c.Offset);
        return _outline.Count >= 3 && Polygon2D.Contains(_outline, new Vector2(local.X, local.Y));
    }
}
