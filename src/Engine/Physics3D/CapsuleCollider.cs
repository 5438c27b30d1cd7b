using System.Numerics;

namespace Lantern.Engine.Physics3D;

/// <summary>A cylinder with half-sphere ends along one local axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Total length, ends included (never less than twice the radius).</summary>
    public float Height { get; set; } = 2f;

    /// <summary>The local axis the capsule runs along: 0 x, 1 y, 2 z.</summary>
    public int Direction { get; set; } = 1;

    internal override Shape3D WorldShape()
    {
        float scale = MaxScale();
        float r = MathF.Abs(Radius);
        float half = MathF.Max(0, MathF.Abs(Height) / 2 - r);
        var axis = Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var a = Transform.TransformPoint(Center - axis * half);
        var b = Transform.TransformPoint(Center + axis * half);
        return Shape3D.Capsule(a, b, r * scale);
    }
}
