using Lantern.Engine.Rendering;

namespace Lantern.Engine.Animation;

/// <summary>A sprite shown from <see cref="Time"/> until the next key; <see cref="AssetPath"/> names it when it is loaded later.</summary>
public sealed record SpriteKeyframe(float Time, Sprite? Sprite, string? AssetPath = null)
{
    internal Sprite? Resolved { get; set; } = Sprite;
}
