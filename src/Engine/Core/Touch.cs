using System.Numerics;

namespace Lantern.Engine.Core;

/// <summary>One finger on the screen this frame; <see cref="Id"/> stays the same while the finger is down.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase)
{
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition { get; init; }
}
