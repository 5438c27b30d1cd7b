namespace Lantern.Engine.Animation;

/// <summary>What an <see cref="Animator"/> is playing now.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;

    internal AnimatorStateInfo(string name, double normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>Playing time in clip lengths (keeps growing over loops).</summary>
    public double NormalizedTime { get; }

    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => _name == name;
}
