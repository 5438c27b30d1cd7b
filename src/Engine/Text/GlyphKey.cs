namespace Lantern.Engine.Text;

/// <summary>Atlas cache key. Italic is absent on purpose: it is a shear of the quad, not a different bitmap.</summary>
internal readonly record struct GlyphKey(Font Font, ushort Glyph, int PixelSize, bool Embolden);
