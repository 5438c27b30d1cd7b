using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Effects;

/// <summary>
/// One live particle as <see cref="ParticleSystem.GetParticles"/> hands it out: position and velocity in the system's
/// simulation space, its lifetimes in seconds, and the start values that the over-lifetime settings scale.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;

    /// <summary>Seconds left; a particle written back with 0 or less dies at the next update.</summary>
    public float RemainingLifetime;

    public float StartSize;
    public Color32 StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Age01 => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
