using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Physics3D;

/// <summary>
/// Marks an object whose colliders report contacts and trigger events. There is no 3D dynamics: the body moves by its
/// <see cref="Velocity"/> each physics step (or by whatever moves its transform) and pushes nothing.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>World units per second, applied each physics step.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Kept for scripts that set it; every body moves kinematically.</summary>
    public bool IsKinematic { get; set; } = true;

    /// <summary>Moves the body to a world position (as the next physics step would see it).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
}
