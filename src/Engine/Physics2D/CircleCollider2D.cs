using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Lantern.Engine.Physics2D;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's local units (scaled by the larger of x and y scale).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; if (Fixture != null) Rebuild(); }
    }

    private protected override Fixture CreateFixture(AetherBody body, AetherVector2 centre, Vector2 scale) =>
        body.CreateCircle(MathF.Max(1e-4f, _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))), 1f, centre);
}
