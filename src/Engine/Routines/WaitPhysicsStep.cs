namespace Lantern.Engine.Routines;

/// <summary>Yield to resume right after the next fixed (physics) step, which may be in a later frame.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();

    private WaitPhysicsStep()
    {
    }
}
