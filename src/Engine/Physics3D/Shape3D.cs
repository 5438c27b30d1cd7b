using System.Numerics;

namespace Lantern.Engine.Physics3D;

/// <summary>
/// A collider in world space: either a swept sphere (a segment A–B with a radius; a sphere has A = B) or an oriented box
/// (centre, three unit axes, half extents).
/// </summary>
internal readonly struct Shape3D
{
    public readonly bool IsBox;
    public readonly Vector3 A, B;
    public readonly float Radius;
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;

    private Shape3D(bool isBox, Vector3 a, Vector3 b, float radius, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        IsBox = isBox;
        A = a;
        B = b;
        Radius = radius;
        Center = center;
        AxisX = ax;
        AxisY = ay;
        AxisZ = az;
        Half = half;
    }

    public static Shape3D Capsule(Vector3 a, Vector3 b, float radius) => new(false, a, b, radius, (a + b) / 2, default, default, default, default);

    public static Shape3D Box(Vector3 center, Quaternion rotation, Vector3 half) =>
        new(true, default, default, 0, center, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation), Vector3.Abs(half));

    /// <summary>World-space bounding box: min and max corners.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (!IsBox)
        {
            var r = new Vector3(Radius);
            return (Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
        }
        var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        return (Center - e, Center + e);
    }

    /// <summary>A point of the box's space (centre at the origin, axes as given) in world space, and back.</summary>
    public Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}
