namespace Lantern.Engine.Hosting;

/// <summary>
/// Holds frames to one fixed step of real time each. A headless run would otherwise run as fast as the processor
/// allows (game time racing ahead of real network and file work, a core busy for nothing); a window waits here
/// after presenting instead of spinning on the clock.
/// </summary>
public sealed class FramePacer
{
    private readonly TimeSpan _step;
    private readonly Func<TimeSpan> _now;
    private readonly Action<TimeSpan> _sleep;
    private TimeSpan _due;

    /// <param name="stepSeconds">Real time each frame should take.</param>
    /// <param name="now">A monotonic clock.</param>
    /// <param name="sleep">Blocks the calling thread for the given time.</param>
    public FramePacer(double stepSeconds, Func<TimeSpan> now, Action<TimeSpan> sleep)
    {
        if (!(stepSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(stepSeconds));
        _step = TimeSpan.FromSeconds(stepSeconds);
        _now = now;
        _sleep = sleep;
        _due = now();
    }

    /// <summary>Call after each frame: waits until the next frame is due.</summary>
    public void FrameDone()
    {
        _due += _step;
        var now = _now();
        var wait = _due - now;
        if (wait > TimeSpan.Zero) _sleep(wait);
        // A frame that ran a little long (or a wait that woke late) is made up by a shorter next wait, so the rate
        // holds; one more than a step behind is not made up with a burst of unpaced frames.
        else if (-wait > _step) _due = now;
    }
}
