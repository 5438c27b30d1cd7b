namespace Lantern.Engine.Text;

/// <summary>
/// Anti-aliased coverage of one rasterized glyph (0 = empty, 255 = fully covered), rows from the
/// top. <see cref="Left"/> and <see cref="Top"/> place the bitmap relative to the pen position on
/// the baseline: its top-left pixel corner is at (pen.x + Left, baseline + Top) with y up.
/// </summary>
public sealed class GlyphBitmap
{
    public static readonly GlyphBitmap Empty = new(0, 0, 0, 0, Array.Empty<byte>());

    public GlyphBitmap(int width, int height, int left, int top, byte[] coverage)
    {
        if (coverage.Length != width * height) throw new ArgumentException("coverage does not match the size", nameof(coverage));
        Width = width; Height = height; Left = left; Top = top; Coverage = coverage;
    }

    public int Width { get; }
    public int Height { get; }
    public int Left { get; }
    public int Top { get; }
    public byte[] Coverage { get; }

    public bool IsEmpty => Width == 0 || Height == 0;

    public byte this[int x, int y] => Coverage[y * Width + x];
}
