namespace Lantern.Engine.Rendering;

public enum TextureFilter
{
    /// <summary>Nearest texel: crisp pixel art and one-to-one UI.</summary>
    Point,
    Bilinear,
}
