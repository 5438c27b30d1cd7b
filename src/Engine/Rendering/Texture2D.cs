namespace Lantern.Engine.Rendering;

/// <summary>
/// A 2D texture. Pixels are kept on the CPU (RGBA, row 0 at the top) so the headless backend and
/// tests can read them; a backend uploads them on first use and keeps its handle in <see cref="BackendHandle"/>.
/// </summary>
public class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped whenever <see cref="Pixels"/> change, so backends know to re-upload.</summary>
    public int Version { get; private set; }

    public void MarkPixelsChanged() => Version++;

    /// <summary>Backend-owned handle (for example a GPU texture id); null until uploaded.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;
}
