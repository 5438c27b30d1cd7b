namespace Lantern.Engine.Physics2D;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts; writes its pose back to the transform.</summary>
    Dynamic,

    /// <summary>Follows its transform and pushes dynamic bodies, unaffected by them.</summary>
    Kinematic,

    /// <summary>Does not move during simulation.</summary>
    Static,
}
