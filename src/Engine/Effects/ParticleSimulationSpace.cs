namespace Lantern.Engine.Effects;

/// <summary>The space particle positions live in once born.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>The system's own space: particles move with the system's object.</summary>
    Local = 0,

    /// <summary>World space: particles stay where they were born when the system moves.</summary>
    World = 1,

    /// <summary>The space of <see cref="ParticleSystem.CustomSimulationSpace"/>.</summary>
    Custom = 2,
}
