namespace Lantern.Engine.Effects;

/// <summary>A start value: a constant, or a random value between two constants for each particle.</summary>
public readonly record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    public bool IsConstant => Min == Max;

    public float Lerp(float t) => Min + (Max - Min) * t;
}
