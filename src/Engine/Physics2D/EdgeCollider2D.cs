/*
 * Turns a list of local points into an open line on a physics body. Points are scaled and shifted
 * to body space when the fixture is made, and the number left after dropping repeats decides
 * between a tiny circle, one edge and a chain.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Lantern.Engine.Physics2D;

/// <summary>An open line through its points (object's local units): ground, walls and slopes that have no inside.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, 0), new(0.5f, 0) };

    public Vector2[] Points
    {
        get => _points;
        // Null becomes an empty line. Only assignment rebuilds; changing an element of the
        // returned array does not.
        set { _points = value ?? Array.Empty<Vector2>(); if (Fixture != null) Rebuild(); }
    }

    private protected override Fixture CreateFixture(AetherBody body, AetherVector2 centre, Vector2 scale)
    {
        var line = new Vertices(_points.Length);
        foreach (var p in _points)
        {
            var v = new AetherVector2(centre.X + p.X * scale.X, centre.Y + p.Y * scale.Y);
            // Repeated points would make a zero-length segment, which the solver cannot use.
            if (line.Count == 0 || (line[^1] - v).LengthSquared() > 1e-10f) line.Add(v);
        }
        // Rebuild uses the returned fixture at once, so even an unusable line must yield one.
        if (line.Count < 2)
        {
            World?.Log.Warning($"EdgeCollider2D on '{Name}': the line needs two distinct points; it collides as a point");
            return body.CreateFixture(new CircleShape(1e-4f, 1f) { Position = centre });
        }
        // The false keeps the chain open: its last point is not joined to the first.
        return line.Count == 2
            ? body.CreateFixture(new EdgeShape(line[0], line[1]))
            : body.CreateFixture(new ChainShape(line, false));
    }
}
