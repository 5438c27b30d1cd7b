namespace Lantern.Engine.Routines;

/// <summary>Yield to resume on the first frame check (from the next frame on) at which the condition is true.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public Func<bool> Condition { get; }
}
