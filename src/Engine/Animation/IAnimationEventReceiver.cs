namespace Lantern.Engine.Animation;

/// <summary>
/// A component that takes animation events itself instead of by method name (script-bound components whose methods
/// live in a script). Returns whether it handled the event.
/// </summary>
public interface IAnimationEventReceiver
{
    bool ReceiveAnimationEvent(AnimationEvent animationEvent);
}
