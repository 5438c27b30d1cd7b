namespace Lantern.Engine.Rendering;

/// <summary>
/// A 2D texture. Pixels are kept on the CPU (RGBA, row 0 at the top) so the headless backend and
/// tests can read them; a backend uploads them on first use and keeps its handle in <see cref="BackendHandle"/>.
/// Texture coordinates follow the pixels: uv (0, 0) is the top-left corner, (1, 1) the bottom-right.
/// </summary>
public class Texture2D : Core.EngineObject
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    /// <summary>A texture over a copy of the bitmap's pixels.</summary>
    public static Texture2D FromBitmap(Bitmap bitmap, string name = "") =>
        new(bitmap.Width, bitmap.Height, (byte[])bitmap.Pixels.Clone()) { Name = name };

    /// <summary>Decodes PNG bytes in C#; throws <see cref="InvalidDataException"/> for anything that is not a readable PNG.</summary>
    public static Texture2D FromPngBytes(byte[] png, string name = "")
    {
        var bitmap = Bitmap.DecodePng(png);
        return new Texture2D(bitmap.Width, bitmap.Height, bitmap.Pixels) { Name = name };
    }

    /// <summary>Reads and decodes a PNG file; the texture is named after the file.</summary>
    public static Texture2D FromFile(string path) => FromPngBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever <see cref="Pixels"/> change, so backends know to re-upload.</summary>
    public int Version { get; private set; }

    public void MarkPixelsChanged() => Version++;

    /// <summary>Sampling between texels; backends apply it at upload.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>What sampling outside 0..1 returns; backends apply it at upload.</summary>
    public TextureWrap Wrap { get; set; } = TextureWrap.Clamp;

    /// <summary>Set when this texture is the colour buffer of an off-screen target: its pixels live on the GPU only.</summary>
    public RenderTexture? RenderTarget { get; internal set; }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width}x{Height} texture");
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes one pixel; call <see cref="MarkPixelsChanged"/> after a batch of writes.</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {Width}x{Height} texture");
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    /// <summary>A bitmap over a copy of the CPU pixels (for PNG encoding).</summary>
    public Bitmap ToBitmap() => new(Width, Height, (byte[])Pixels.Clone());

    /// <summary>Backend-owned handle (for example a GPU texture id); null until uploaded.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;
}
