namespace Lantern.Engine.Animation;

/// <summary>
/// A call at a clip time: the method <see cref="FunctionName"/> of the components of the animated object, with one
/// parameter (string, float, int or the event itself) or none.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string StringParameter { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }

    /// <summary>The state that raised the event (set when it fires).</summary>
    public AnimationState? AnimationState { get; internal set; }
}
