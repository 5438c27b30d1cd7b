namespace Lantern.Engine.Core;

/// <summary>
/// The clocks of one world, advanced only by <see cref="World.Frame"/> with the durations the host passes in.
/// Game time is scaled by <see cref="TimeScale"/>; unscaled time follows the frame durations; real time
/// follows the host's measurement of wall time (the headless host reports its fixed step for both).
/// </summary>
public sealed class GameClock
{
    private double _timeScale = 1.0;
    private double _fixedStep = 0.02;

    /// <summary>Scaled seconds since the world started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Scaled duration of the current frame.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the world started (sum of frame durations).</summary>
    public double UnscaledTime { get; private set; }

    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Wall-clock seconds since the world started, as reported by the host.</summary>
    public double RealTimeSinceStart { get; private set; }

    /// <summary>Number of frames begun; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 stops game time (and game-time waits and fixed steps), real-time waits go on.</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || double.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more") : value;
    }

    /// <summary>Game seconds per fixed (physics) step.</summary>
    public double FixedStep
    {
        get => _fixedStep;
        set => _fixedStep = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive");
    }

    /// <summary>At most this many fixed steps run in one frame, so a long stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Game time not yet consumed by fixed steps.</summary>
    internal double FixedAccumulator { get; set; }

    internal void Advance(double deltaSeconds, double realElapsedSeconds)
    {
        if (deltaSeconds < 0 || double.IsNaN(deltaSeconds)) deltaSeconds = 0;
        if (realElapsedSeconds < 0 || double.IsNaN(realElapsedSeconds)) realElapsedSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = deltaSeconds;
        UnscaledTime += deltaSeconds;
        DeltaTime = deltaSeconds * _timeScale;
        GameTime += DeltaTime;
        RealTimeSinceStart += realElapsedSeconds;
        FixedAccumulator += DeltaTime;
    }
}
