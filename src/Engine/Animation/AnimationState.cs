namespace Lantern.Engine.Animation;

/// <summary>The playback of one clip on an <see cref="Animation"/> or <see cref="Animator"/>: time, speed, weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Seconds played since the start; it keeps growing over loops (the clip position is <see cref="LocalTime"/>).</summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = Math.Max(0, value);
            FromInclusive = true;
        }
    }

    private double _time;

    /// <summary><see cref="Time"/> in clip lengths: 2.5 is halfway through the third loop.</summary>
    public double NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    public float Length => Clip.Length;

    /// <summary>Playback rate, 0 or more (0 holds the pose).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Math.Max(0, value);
    }

    private float _speed = 1f;

    public WrapMode WrapMode { get; set; }

    /// <summary>Blend weight 0..1 (a cross-fade moves it).</summary>
    public float Weight { get; set; }

    /// <summary>The state is playing.</summary>
    public bool Enabled { get; internal set; }

    /// <summary>The position within the clip the pose is sampled at.</summary>
    public float LocalTime
    {
        get
        {
            float len = Length;
            if (len <= 0) return 0;
            double t = _time;
            switch (WrapMode)
            {
                case WrapMode.Loop:
                    return (float)(t % len);
                case WrapMode.PingPong:
                    long cycle = (long)Math.Floor(t / len);
                    double within = t - cycle * (double)len;
                    return (float)(cycle % 2 == 0 ? within : len - within);
                default:
                    return (float)Math.Min(t, len);
            }
        }
    }

    internal float TargetWeight { get; set; }
    internal float FadeRate { get; set; }

    /// <summary>Events exactly at the current time still fire on the next advance (start of playback, or after a jump).</summary>
    internal bool FromInclusive { get; set; }

    internal BoundChannel[]? Channels { get; set; }

    internal void Restart()
    {
        _time = 0;
        FromInclusive = true;
    }

    internal void AdvanceTime(double dt) => _time += dt;
}
