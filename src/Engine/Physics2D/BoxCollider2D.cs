/*
 * Gives an object a rectangular shape, with the size multiplied by the object's scale when the
 * fixture is made; a new size therefore rebuilds an existing fixture.
 */
using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;

namespace Lantern.Engine.Physics2D;

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; if (Fixture != null) Rebuild(); }
    }

    /// <summary>
    /// Abs and the 1e-4 floor keep both sides positive under mirrored or zero scale: size 2 at
    /// scale -3 gives 6.
    /// </summary>
    private protected override Fixture CreateFixture(AetherBody body, AetherVector2 centre, Vector2 scale) =>
        body.CreateRectangle(MathF.Max(1e-4f, MathF.Abs(_size.X * scale.X)), MathF.Max(1e-4f, MathF.Abs(_size.Y * scale.Y)), 1f, centre);
}
