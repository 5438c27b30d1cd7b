namespace Lantern.Engine.Text;

/// <summary>Atlas cache key: synthesized bold and italic are rasterized as glyphs of their own.</summary>
internal readonly record struct GlyphKey(Font Font, ushort Glyph, int PixelSize, bool Embolden, bool Italic);
