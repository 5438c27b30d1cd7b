using System.Numerics;

namespace Lantern.Engine.Rendering;

/// <summary>A half-line in world space: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane z = <paramref name="z"/>; false when the ray runs parallel to it or away from it.</summary>
    public bool IntersectZPlane(float z, out float distance)
    {
        distance = 0;
        if (MathF.Abs(Direction.Z) < 1e-7f) return false;
        distance = (z - Origin.Z) / Direction.Z;
        return distance >= 0;
    }

    public override string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
