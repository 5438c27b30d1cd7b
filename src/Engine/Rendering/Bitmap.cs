namespace Lantern.Engine.Rendering;

/// <summary>
/// A CPU-side RGBA image (8 bits per channel, row 0 at the top). Screenshots, render-target read-backs and
/// decoded PNG files all arrive as bitmaps; textures are made from them.
/// </summary>
public sealed class Bitmap
{
    /// <summary>Creates a bitmap, either blank (transparent black) or over the given RGBA bytes (not copied).</summary>
    public Bitmap(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"bitmap size must be positive, got {width}x{height}");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[checked(width * height * 4)];
        if (Pixels.Length != width * height * 4) throw new ArgumentException($"pixel buffer holds {Pixels.Length} bytes, a {width}x{height} RGBA image needs {width * height * 4}", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; }

    public Color32 GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = Offset(x, y);
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
        }
    }

    /// <summary>Mirrors the rows in place; GPU read-backs arrive bottom row first.</summary>
    public void FlipVertical()
    {
        int stride = Width * 4;
        var tmp = new byte[stride];
        for (int top = 0, bottom = Height - 1; top < bottom; top++, bottom--)
        {
            var a = Pixels.AsSpan(top * stride, stride);
            var b = Pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }

    /// <summary>Sets every alpha byte to 255 (a screen read-back has no meaningful alpha).</summary>
    public void MakeOpaque()
    {
        for (int i = 3; i < Pixels.Length; i += 4) Pixels[i] = 255;
    }

    public Bitmap Clone() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>Encodes as PNG: 8-bit RGBA, or 8-bit RGB when <paramref name="withAlpha"/> is false (alpha dropped).</summary>
    public byte[] EncodePng(bool withAlpha = true) => PngCodec.Encode(this, withAlpha);

    /// <summary>
    /// Decodes a non-interlaced PNG of any standard colour type (grey, RGB, palette, grey+alpha, RGBA) and bit depth
    /// into RGBA. Throws <see cref="InvalidDataException"/> naming the fault for anything else.
    /// </summary>
    public static Bitmap DecodePng(byte[] png) => PngCodec.Decode(png);

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width}x{Height} bitmap");
        return (y * Width + x) * 4;
    }
}
