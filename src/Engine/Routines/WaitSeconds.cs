namespace Lantern.Engine.Routines;

/// <summary>Yield to resume once this many seconds of game time have passed (stands still at time scale 0).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}
