using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Physics3D;

/// <summary>Queries on the 3D colliders of the world running on this thread.</summary>
public static class Physics
{
    private static PhysicsScene3D Scene => PhysicsScene3D.Of(World.RequireCurrent());

    /// <summary>The nearest hit along the ray; from scripts the hit comes back as a second result.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Scene.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Scene.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Scene.RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1) => Scene.OverlapSphere(center, radius, layerMask);

    public static bool QueriesHitTriggers
    {
        get => Scene.QueriesHitTriggers;
        set => Scene.QueriesHitTriggers = value;
    }
}
