namespace Lantern.Engine.Core;

/// <summary>Resolution of shadow maps.</summary>
public enum ShadowResolution
{
    Low,
    Medium,
    High,
    VeryHigh,
}
