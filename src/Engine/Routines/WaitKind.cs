/*
 * Names the wait that Place records and IsReady tests.
 */
namespace Lantern.Engine.Routines;

internal enum WaitKind : byte
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Until,
    Operation,
    Routine,
    /// <summary>
    /// Resumed through its own queue, without IsReady.
    /// </summary>
    EndOfFrame,
    PhysicsStep,
}
