using System.Numerics;

namespace Lantern.Engine.Physics3D;

public sealed class BoxCollider : Collider
{
    /// <summary>Edge lengths in the object's local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Shape3D WorldShape() =>
        Shape3D.Box(Transform.TransformPoint(Center), Transform.Rotation, Size * Transform.LossyScale / 2);
}
