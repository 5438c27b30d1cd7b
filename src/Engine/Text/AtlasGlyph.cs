namespace Lantern.Engine.Text;

/// <summary>
/// Where a rasterized glyph sits in a <see cref="FontAtlas"/> texture (pixel rectangle, rows from
/// the top) and how it is placed against the pen: its top-left corner is at (pen.x + Left,
/// baseline + Top) in pixels with y up. Blank glyphs (spaces) have zero width and height.
/// </summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, int Left, int Top)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
