/*
 * Builds the physics fixtures for a polygon outline. Assigning Points while a fixture exists
 * triggers a rebuild; CreateFixture then scales and offsets the corners, settles their winding and
 * cuts the outline into convex pieces where needed. The first usable piece is returned as the main
 * fixture and the others go to AddExtraFixture. An outline that yields no piece becomes a tiny
 * circle, so there is a fixture to return either way.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Lantern.Engine.Physics2D;

/// <summary>
/// A polygon given by its corners in the object's local units (either winding). Concave outlines and ones with more
/// corners than a single convex piece may have are split into convex pieces that act as one collider.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };

    public Vector2[] Points
    {
        get => _points;
        set { _points = value ?? Array.Empty<Vector2>(); if (Fixture != null) Rebuild(); }
    }

    private protected override Fixture CreateFixture(AetherBody body, AetherVector2 centre, Vector2 scale)
    {
        var outline = new Vertices(_points.Length);
        foreach (var p in _points) outline.Add(new AetherVector2(centre.X + p.X * scale.X, centre.Y + p.Y * scale.Y));
        // The test uses scaled corners, so a zero scale on one axis lands here too.
        if (outline.Count < 3 || MathF.Abs(outline.GetArea()) < 1e-8f)
        {
            World?.Log.Warning($"PolygonCollider2D on '{Name}': the outline needs three corners around an area; it collides as a point");
            return body.CreateFixture(new CircleShape(1e-4f, 1f) { Position = centre });
        }
        // Winding is checked after scaling because a negative scale on one axis mirrors the
        // outline and turns a counter-clockwise one clockwise.
        if (!outline.IsCounterClockWise()) outline.Reverse();
        List<Vertices> pieces = outline.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && outline.IsConvex()
            ? [outline]
            : Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f);
        Fixture? first = null;
        foreach (var piece in pieces)
        {
            // Slivers are skipped; if nothing else is left, first stays null and the circle below
            // is used.
            if (piece.Count < 3) continue;
            var fixture = body.CreateFixture(new PolygonShape(piece, 1f));
            if (first == null) first = fixture;
            else AddExtraFixture(fixture);
        }
        return first ?? body.CreateFixture(new CircleShape(1e-4f, 1f) { Position = centre });
    }
}
