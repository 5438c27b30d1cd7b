using Lantern.Engine.Rendering;

namespace Lantern.Engine.Text;

/// <summary>
/// A dynamic cache of rasterized glyphs in one texture, keyed by font, glyph, pixel size and
/// synthetic bold and italic. Pixels are white with the coverage in alpha, so vertex colours tint the text.
/// Glyphs are packed on shelves with 1 px of empty padding around each, so bilinear sampling of a
/// quad never picks up a neighbour. UV (0, 0) is the top-left pixel corner (row 0 of
/// <see cref="Texture2D.Pixels"/>).
/// <para>When the texture is full it is replaced by one twice the size (old glyphs keep their pixel
/// positions but their UVs change); at the maximum size all glyphs are dropped and re-rasterized on
/// demand. Both bump <see cref="Generation"/> and raise <see cref="Rebuilt"/>: meshes built before
/// must be generated again.</para>
/// Main thread only.
/// </summary>
public sealed class FontAtlas
{
    private const int Padding = 1;

    /// <summary>Horizontal slant of synthesized italic per unit of height above the baseline (about 11 degrees).</summary>
    public const float SyntheticItalicShear = 0.2f;

    private readonly Dictionary<GlyphKey, AtlasGlyph> _glyphs = new();
    private readonly List<AtlasShelf> _shelves = new();
    private readonly GlyphRasterizer _rasterizer = new();
    private int _nextShelfY = Padding;
    private bool _rebuiltPending;

    /// <param name="initialSize">Side of the first texture, pixels.</param>
    /// <param name="maxSize">Largest side the texture grows to before the cache is cleared instead.</param>
    public FontAtlas(int initialSize = 256, int maxSize = 4096)
    {
        if (initialSize < 16 || maxSize < initialSize) throw new ArgumentOutOfRangeException(nameof(initialSize));
        MaxSize = maxSize;
        Texture = CreateTexture(initialSize, initialSize);
    }

    /// <summary>The current texture; replaced (a new object) when the atlas grows.</summary>
    public Texture2D Texture { get; private set; }

    public int MaxSize { get; }

    /// <summary>Changes whenever previously handed-out UVs become invalid (growth or clearing).</summary>
    public int Generation { get; private set; }

    /// <summary>Raised after the texture grew or the cache was cleared; texts should rebuild their meshes.</summary>
    public event Action<FontAtlas>? Rebuilt;

    public int GlyphCount => _glyphs.Count;

    /// <summary>How often the cache was emptied (pixel rectangles handed out before are gone); growth doesn't count.</summary>
    internal int ResetCount { get; private set; }

    /// <summary>
    /// Returns the glyph's place in the texture, rasterizing and packing it first when it is not
    /// cached. Glyphs that cannot fit even into an empty texture of the maximum size, and glyphs
    /// whose outline data is damaged (logged as a warning), come back empty.
    /// </summary>
    /// <param name="font">The font the glyph belongs to.</param>
    /// <param name="glyph">The glyph index in that font (not a character code).</param>
    /// <param name="pixelSize">The em size in pixels.</param>
    /// <param name="embolden">Synthesize bold: thicken the strokes (the advance grows by <see cref="GlyphRasterizer.SyntheticBoldStrength"/>).</param>
    /// <param name="italic">Synthesize italic: slant the outline by <see cref="SyntheticItalicShear"/>.</param>
    public AtlasGlyph GetGlyph(Font font, ushort glyph, int pixelSize, bool embolden, bool italic = false)
    {
        var key = new GlyphKey(font, glyph, pixelSize, embolden, italic);
        if (_glyphs.TryGetValue(key, out var cached)) return cached;

        float scale = (float)pixelSize / font.UnitsPerEm;
        GlyphOutline outline;
        try
        {
            outline = font.GetGlyphOutline(glyph);
        }
        catch (FontFormatException e)
        {
            // A damaged glyph draws blank (and is cached as such) instead of failing the whole text.
            Core.Log.Warning($"[FontAtlas] glyph {glyph} of {font.Name} cannot be drawn: {e.Message}");
            outline = GlyphOutline.Empty;
        }
        var bitmap = _rasterizer.Rasterize(outline, scale, embolden ? GlyphRasterizer.SyntheticBoldStrength(pixelSize) : 0,
            italic ? SyntheticItalicShear : 0);
        AtlasGlyph entry;
        if (bitmap.IsEmpty)
        {
            entry = new AtlasGlyph(0, 0, 0, 0, bitmap.Left, bitmap.Top);
        }
        else if (!TryPlace(bitmap.Width, bitmap.Height, out int x, out int y))
        {
            entry = new AtlasGlyph(0, 0, 0, 0, 0, 0);
        }
        else
        {
            Blit(bitmap, x, y);
            entry = new AtlasGlyph(x, y, bitmap.Width, bitmap.Height, bitmap.Left, bitmap.Top);
        }
        _glyphs[key] = entry;
        // Raised only once the glyph is placed, so a handler that lays text out again finds the atlas settled.
        if (_rebuiltPending)
        {
            _rebuiltPending = false;
            Rebuilt?.Invoke(this);
        }
        return entry;
    }

    /// <summary>True when the glyph is already rasterized at that size (nothing to do for it).</summary>
    public bool Contains(Font font, ushort glyph, int pixelSize, bool embolden, bool italic = false) =>
        _glyphs.ContainsKey(new GlyphKey(font, glyph, pixelSize, embolden, italic));

    /// <summary>Drops every glyph and empties the texture (same size); bumps <see cref="Generation"/>.</summary>
    public void Clear()
    {
        ResetPacking();
        FillTransparentWhite(Texture.Pixels);
        Texture.MarkPixelsChanged();
        Generation++;
        Rebuilt?.Invoke(this);
    }

    private void ResetPacking()
    {
        ResetCount++;
        _glyphs.Clear();
        _shelves.Clear();
        _nextShelfY = Padding;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        if (w + 2 * Padding > MaxSize || h + 2 * Padding > MaxSize)
        {
            x = y = 0;
            return false;
        }
        while (true)
        {
            if (TryPlaceInCurrent(w, h, out x, out y)) return true;
            if (Texture.Width < MaxSize) Grow();
            else
            {
                // Full at the largest size: start over; glyphs still in use come back on the next layout.
                ResetPacking();
                FillTransparentWhite(Texture.Pixels);
                Texture.MarkPixelsChanged();
                Generation++;
                _rebuiltPending = true;
            }
        }
    }

    private bool TryPlaceInCurrent(int w, int h, out int x, out int y)
    {
        int texW = Texture.Width, texH = Texture.Height;
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // Reuse a shelf only when the glyph doesn't waste much of its height.
            if (s.Height >= h && s.Height <= h + h / 3 + 2 && s.UsedWidth + w + Padding <= texW
                && (best < 0 || s.Height < _shelves[best].Height))
                best = i;
        }
        if (best < 0 && _nextShelfY + h + Padding <= texH && Padding + w + Padding <= texW)
        {
            _shelves.Add(new AtlasShelf { Y = _nextShelfY, Height = h, UsedWidth = Padding });
            _nextShelfY += h + Padding;
            best = _shelves.Count - 1;
        }
        if (best < 0)
        {
            x = y = 0;
            return false;
        }
        var shelf = _shelves[best];
        x = shelf.UsedWidth;
        y = shelf.Y;
        shelf.UsedWidth += w + Padding;
        _shelves[best] = shelf;
        return true;
    }

    private void Grow()
    {
        var old = Texture;
        int size = Math.Min(MaxSize, old.Width * 2);
        var bigger = CreateTexture(size, size);
        for (int row = 0; row < old.Height; row++)
            Buffer.BlockCopy(old.Pixels, row * old.Width * 4, bigger.Pixels, row * size * 4, old.Width * 4);
        bigger.Name = old.Name;
        Texture = bigger;
        Generation++;
        _rebuiltPending = true;
    }

    private void Blit(GlyphBitmap bitmap, int x, int y)
    {
        var pixels = Texture.Pixels;
        int texW = Texture.Width;
        for (int row = 0; row < bitmap.Height; row++)
        {
            int dst = ((y + row) * texW + x) * 4 + 3;
            int src = row * bitmap.Width;
            for (int col = 0; col < bitmap.Width; col++, dst += 4)
                pixels[dst] = bitmap.Coverage[src + col];
        }
        Texture.MarkPixelsChanged();
    }

    private static Texture2D CreateTexture(int w, int h)
    {
        var tex = new Texture2D(w, h) { Name = "FontAtlas" };
        FillTransparentWhite(tex.Pixels);
        tex.MarkPixelsChanged();
        return tex;
    }

    // Transparent white rather than transparent black so filtering at glyph edges doesn't darken them.
    private static void FillTransparentWhite(byte[] pixels)
    {
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 255; pixels[i + 1] = 255; pixels[i + 2] = 255; pixels[i + 3] = 0;
        }
    }
}
