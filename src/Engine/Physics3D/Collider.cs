using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Physics3D;

/// <summary>
/// A 3D shape of an object for triggers, contacts and ray casts. Contacts and trigger events need a <see cref="Rigidbody"/>
/// on at least one of the two objects (or a parent); shapes without one never report each other. The object's layer
/// (0..31) is the collider's layer for queries.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report overlaps as trigger events instead of contacts.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's local units.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The nearest enabled rigidbody on the object or its parents.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var o = SceneObject; o != null; o = o.Parent)
                if (o.GetComponent<Rigidbody>() is { IsActiveAndEnabled: true } rb) return rb;
            return null;
        }
    }

    /// <summary>World-space bounding box of the shape: min and max corners.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => WorldShape().Bounds();

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when it is inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = WorldShape();
        if (s.IsBox) return Geometry3D.ClosestOnBox(s, point);
        var c = Geometry3D.ClosestOnSegment(s.A, s.B, point);
        var d = point - c;
        return d.Length() <= s.Radius ? point : c + Vector3.Normalize(d) * s.Radius;
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Lantern.Engine.Rendering.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled || !Geometry3D.Raycast(WorldShape(), ray.Origin, ray.Direction, maxDistance, out float d, out var n)) return false;
        hit = new RaycastHit(this, ray.GetPoint(d), n, d);
        return true;
    }

    internal abstract Shape3D WorldShape();

    protected internal override void OnEnable() => PhysicsScene3D.Of(AttachedWorld).Add(this);

    protected internal override void OnDisable()
    {
        if (World != null) PhysicsScene3D.Of(World).Remove(this);
    }

    /// <summary>The largest absolute scale of the object (radii grow with it).</summary>
    private protected float MaxScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
