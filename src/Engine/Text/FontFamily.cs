namespace Lantern.Engine.Text;

/// <summary>
/// An ordered fallback chain of fonts used as one: for each character the first font that has a
/// glyph for it wins, so a Latin font followed by a CJK font draws mixed text. Line metrics come
/// from the first font. Each chain member may have a bold face; bold text without one is
/// synthesized by emboldening. The family owns (or shares) the <see cref="FontAtlas"/> its glyphs
/// are rasterized into. Main thread only.
/// </summary>
public sealed class FontFamily
{
    private readonly Font[] _fonts;
    private readonly Dictionary<Font, Font> _boldFaces = new();
    private readonly Dictionary<int, ResolvedGlyph> _resolved = new();

    /// <param name="name">Name the game refers to the family by (for example in language settings).</param>
    /// <param name="fonts">Fallback chain, primary font first; at least one.</param>
    /// <param name="atlas">Atlas to share with other families; a new one when null.</param>
    public FontFamily(string name, IEnumerable<Font> fonts, FontAtlas? atlas = null)
    {
        _fonts = fonts.ToArray();
        if (_fonts.Length == 0) throw new ArgumentException("a font family needs at least one font", nameof(fonts));
        Name = name;
        Atlas = atlas ?? new FontAtlas();
    }

    public FontFamily(string name, params Font[] fonts) : this(name, (IEnumerable<Font>)fonts) { }

    public string Name { get; }

    /// <summary>The fallback chain, primary font first.</summary>
    public IReadOnlyList<Font> Fonts => _fonts;

    public Font Primary => _fonts[0];

    public FontAtlas Atlas { get; }

    /// <summary>Gives a chain member its bold face; bold text then uses it instead of synthesized bold.</summary>
    public void SetBoldFace(Font regular, Font bold)
    {
        if (Array.IndexOf(_fonts, regular) < 0) throw new ArgumentException("the font is not part of this family", nameof(regular));
        _boldFaces[regular] = bold;
        _resolved.Clear();
    }

    public Font? GetBoldFace(Font regular) => _boldFaces.GetValueOrDefault(regular);

    /// <summary>Picks the font and glyph that draw <paramref name="codepoint"/> (results are cached).</summary>
    public ResolvedGlyph Resolve(int codepoint, bool bold)
    {
        int key = codepoint << 1 | (bold ? 1 : 0);
        if (_resolved.TryGetValue(key, out var hit)) return hit;
        var result = ResolveUncached(codepoint, bold);
        _resolved[key] = result;
        return result;
    }

    private ResolvedGlyph ResolveUncached(int codepoint, bool bold)
    {
        foreach (var font in _fonts)
        {
            if (bold && _boldFaces.TryGetValue(font, out var boldFace))
            {
                ushort b = boldFace.GetGlyphIndex(codepoint);
                if (b != 0) return new ResolvedGlyph(boldFace, b, true, false);
            }
            ushort g = font.GetGlyphIndex(codepoint);
            if (g != 0) return new ResolvedGlyph(font, g, true, bold);
        }
        var primary = bold && _boldFaces.TryGetValue(_fonts[0], out var pb) ? pb : _fonts[0];
        return new ResolvedGlyph(primary, 0, false, bold && primary == _fonts[0]);
    }

    /// <summary>Whether any font of the chain has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => Resolve(codepoint, false).Found;

    /// <summary>
    /// Horizontal advance of a character at <paramref name="pixelSize"/> (em size in pixels), in
    /// pixels, unrounded. Synthesized bold is wider by its emboldening; italic doesn't change advances.
    /// </summary>
    public float GetAdvance(int codepoint, float pixelSize, FontStyle style = FontStyle.Normal)
    {
        var r = Resolve(codepoint, (style & FontStyle.Bold) != 0);
        return GetAdvance(r, pixelSize);
    }

    public static float GetAdvance(in ResolvedGlyph glyph, float pixelSize)
    {
        float advance = glyph.Font.GetAdvanceWidth(glyph.Glyph) * pixelSize / glyph.Font.UnitsPerEm;
        if (glyph.SynthesizeBold) advance += GlyphRasterizer.SyntheticBoldStrength((int)MathF.Round(pixelSize));
        return advance;
    }

    /// <summary>
    /// Rasterizes every character of <paramref name="text"/> into the atlas at that size and style
    /// ahead of use (rich-text tags are not interpreted here).
    /// </summary>
    public void RequestCharacters(string text, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        bool bold = (style & FontStyle.Bold) != 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            var r = Resolve(cp, bold);
            Atlas.GetGlyph(r.Font, r.Glyph, pixelSize, r.SynthesizeBold);
        }
    }

    /// <summary>Ascender of the primary font at that size, pixels (positive).</summary>
    public float GetAscent(float pixelSize) => Primary.Ascender * pixelSize / Primary.UnitsPerEm;

    /// <summary>Descender of the primary font at that size, pixels (positive, below the baseline).</summary>
    public float GetDescent(float pixelSize) => -Primary.Descender * pixelSize / Primary.UnitsPerEm;

    /// <summary>Distance between baselines at line spacing 1, pixels: ascent + descent + line gap of the primary font.</summary>
    public float GetLineHeight(float pixelSize) =>
        (Primary.Ascender - Primary.Descender + Primary.LineGap) * pixelSize / Primary.UnitsPerEm;

    /// <summary>Loads fonts from files into a family (primary first).</summary>
    public static FontFamily FromFiles(string name, params string[] paths) =>
        new(name, paths.Select(p => Font.FromFile(p)));

    public override string ToString() => $"FontFamily({Name}: {string.Join(", ", _fonts.Select(f => f.Name))})";
}
