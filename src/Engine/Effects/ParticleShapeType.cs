namespace Lantern.Engine.Effects;

/// <summary>Where particles are born and which way they start moving (in the system's own space, y up).</summary>
public enum ParticleShapeType
{
    /// <summary>At the origin, in a random direction of the xy plane.</summary>
    Point = 0,

    /// <summary>Anywhere in a circle of <see cref="ParticleSystem.ShapeRadius"/> in the xy plane, moving away from its centre.</summary>
    Circle = 1,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, moving within <see cref="ParticleSystem.ShapeAngle"/> degrees of +y.</summary>
    Cone = 2,

    /// <summary>Anywhere in a box of <see cref="ParticleSystem.ShapeBoxSize"/>, moving along +y.</summary>
    Box = 3,
}
