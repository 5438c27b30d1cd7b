using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Navigation;

/// <summary>
/// Stand-in for a navigation agent: moves its object in a straight line toward <see cref="Destination"/> at
/// <see cref="Speed"/> within the plane across <see cref="Up"/> (the ground plane by default; the object's height along
/// <see cref="Up"/> is kept), turning to face its way when <see cref="UpdateRotation"/>. There is no navigation mesh:
/// obstacles are not avoided. Moves on game time.
/// </summary>
public sealed class NavAgent : Component
{
    private Vector3 _destination;

    /// <summary>World units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>The agent stops this close to the destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>The normal of the plane the agent moves in (y up by default; z for a 2D game's x–y plane).</summary>
    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Turn the object to face the direction it moves in (about the up axis, when that is y or z).</summary>
    public bool UpdateRotation { get; set; }

    /// <summary>When set the agent holds still (its path is kept).</summary>
    public bool IsStopped { get; set; }

    public bool HasPath { get; private set; }

    /// <summary>The destination projected onto the agent's plane.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Distance left to the destination within the plane (0 without a path).</summary>
    public float RemainingDistance => HasPath ? Flat(_destination - Transform.Position).Length() : 0;

    /// <summary>The velocity of the last step.</summary>
    public Vector3 Velocity { get; private set; }

    public bool SetDestination(Vector3 target)
    {
        var up = UnitUp;
        // Keep the agent's own height along the up axis: it walks on its plane.
        var pos = Transform.Position;
        _destination = target - up * Vector3.Dot(target - pos, up);
        HasPath = true;
        return true;
    }

    /// <summary>Drops the path; the agent stands.</summary>
    public void ResetPath()
    {
        HasPath = false;
        Velocity = Vector3.Zero;
    }

    /// <summary>Jumps to <paramref name="position"/> and drops the path.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
        return true;
    }

    protected internal override void OnUpdate()
    {
        Velocity = Vector3.Zero;
        if (!HasPath || IsStopped || Speed <= 0) return;
        float dt = (float)AttachedWorld.Time.DeltaTime;
        if (dt <= 0) return;
        var pos = Transform.Position;
        var offset = Flat(_destination - pos);
        float left = offset.Length();
        if (left <= MathF.Max(StoppingDistance, 1e-5f)) return;
        float step = MathF.Min(Speed * dt, left - StoppingDistance);
        if (step <= 0) return;
        var dir = offset / left;
        Transform.Position = pos + dir * step;
        Velocity = dir * (step / dt);
        if (UpdateRotation)
        {
            var up = UnitUp;
            if (MathF.Abs(up.Z) > 0.99f) Transform.LocalEulerZ = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
            else if (MathF.Abs(up.Y) > 0.99f) Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        }
    }

    private Vector3 UnitUp => Up.LengthSquared() > 0 ? Vector3.Normalize(Up) : Vector3.UnitY;

    private Vector3 Flat(Vector3 v)
    {
        var up = UnitUp;
        return v - up * Vector3.Dot(v, up);
    }
}
