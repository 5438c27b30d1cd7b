/*
 * Selects how a texture is sampled outside the 0..1 uv range.
 */
namespace Lantern.Engine.Rendering;

public enum TextureWrap
{
    Clamp,
    Repeat,
}
