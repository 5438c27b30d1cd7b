/*
 * Forwards queries and gravity to the PhysicsScene2D of the current world, which is looked up
 * again on each call, so these members need a current world. BoundsIntersect works from the two
 * colliders' fixtures alone.
 */
using System.Numerics;
using Lantern.Engine.Core;

namespace Lantern.Engine.Physics2D;

/// <summary>Queries on the 2D simulation of the world running on this thread.</summary>
public static class Physics2D
{
    private static PhysicsScene2D Scene => PhysicsScene2D.Of(World.RequireCurrent());

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1) =>
        Scene.Raycast(origin, direction, distance, layerMask);

    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = -1) => Scene.OverlapCircleAll(point, radius, layerMask);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = -1) => Scene.OverlapPointAll(point, layerMask);

    /// <summary>Whether the bounding boxes of two colliders intersect.</summary>
    public static bool BoundsIntersect(Collider2D a, Collider2D b)
    {
        // A collider has no fixture while it is disabled, and then intersects nothing.
        if (a.Fixture == null || b.Fixture == null) return false;
        a.Fixture.Body.GetTransform(out var xa);
        b.Fixture.Body.GetTransform(out var xb);
        // The boxes are axis-aligned in world space, so two rotated shapes can intersect here
        // without touching.
        a.Fixture.Shape.ComputeAABB(out var ba, ref xa, 0);
        b.Fixture.Shape.ComputeAABB(out var bb, ref xb, 0);
        return nkast.Aether.Physics2D.Collision.AABB.TestOverlap(ref ba, ref bb);
    }

    public static Vector2 Gravity
    {
        get => Scene.Gravity;
        set => Scene.Gravity = value;
    }
}
