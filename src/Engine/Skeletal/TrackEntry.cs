namespace Lantern.Engine.Skeletal;

/// <summary>An animation playing (or queued) on one track of a <see cref="SkeletonAnimation"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimationData animation, bool loop, float delay)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }
    internal SkeletonAnimationData Animation { get; }

    public string AnimationName => Animation.Name;

    public float AnimationEnd => Animation.Duration;

    public bool Loop { get; set; }

    /// <summary>Rate of this entry on top of the component's time scale.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds played; keeps growing over loops.</summary>
    public double TrackTime { get; internal set; }

    /// <summary>Seconds to wait before a queued entry starts.</summary>
    public float Delay { get; internal set; }

    /// <summary>The entry has played through its animation at least once.</summary>
    public bool IsComplete => Animation.Duration <= 0 ? TrackTime > 0 : TrackTime >= Animation.Duration;
}
