namespace Lantern.Engine.Routines;

/// <summary>Yield to resume once this many seconds of real time have passed, whatever the time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}
