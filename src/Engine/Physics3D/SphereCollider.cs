namespace Lantern.Engine.Physics3D;

public sealed class SphereCollider : Collider
{
    /// <summary>In local units; the object's largest scale applies.</summary>
    public float Radius { get; set; } = 0.5f;

    internal override Shape3D WorldShape()
    {
        var c = Transform.TransformPoint(Center);
        return Shape3D.Capsule(c, c, MathF.Abs(Radius) * MaxScale());
    }
}
