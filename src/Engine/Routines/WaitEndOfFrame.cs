namespace Lantern.Engine.Routines;

/// <summary>Yield to resume at the end-of-frame step of this frame (after the late hooks, before destruction).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();

    private WaitEndOfFrame()
    {
    }
}
