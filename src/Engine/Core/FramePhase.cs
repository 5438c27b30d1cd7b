namespace Lantern.Engine.Core;

/// <summary>The step of <see cref="World.Frame"/> currently running (<see cref="Idle"/> between frames).</summary>
public enum FramePhase
{
    Idle,
    TimeAdvance,
    Input,
    Dispatch,
    FixedSteps,
    Start,
    Update,
    Routines,
    LateUpdate,
    EndOfFrame,
    Destruction,
    SceneLoad,
    Rendering,
}
