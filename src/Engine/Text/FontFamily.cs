namespace Lantern.Engine.Text;

/// <summary>
/// An ordered fallback chain of fonts used as one: for each character the first font that has a
/// glyph for it wins, so a Latin font followed by a CJK font draws mixed text. Line metrics come
/// from the first font. Each chain member may have bold, italic and bold-italic faces;
/// a style without its face is synthesized (emboldening, shearing). The family owns (or shares) the <see cref="FontAtlas"/> its glyphs
/// are rasterized into. Main thread only.
/// </summary>
public sealed class FontFamily
{
    private readonly Font[] _fonts;
    private readonly Dictionary<(Font, FontStyle), Font> _faces = new();
    private readonly Dictionary<long, ResolvedGlyph> _resolved = new();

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

    /// <summary>
    /// Gives a chain member a face for <paramref name="style"/> (bold, italic or both); text of that
    /// style then uses it instead of synthesizing the style from the regular face.
    /// </summary>
    public void SetFace(Font regular, FontStyle style, Font face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (Array.IndexOf(_fonts, regular) < 0) throw new ArgumentException("the font is not part of this family", nameof(regular));
        if (style == FontStyle.Normal) throw new ArgumentException("the regular face is the chain member itself", nameof(style));
        _faces[(regular, style)] = face;
        _resolved.Clear();
    }

    /// <summary>Gives a chain member its bold face; bold text then uses it instead of synthesized bold.</summary>
    public void SetBoldFace(Font regular, Font bold) => SetFace(regular, FontStyle.Bold, bold);

    /// <summary>The face registered for a chain member and style, or null (the style is then synthesized).</summary>
    public Font? GetFace(Font regular, FontStyle style) => _faces.GetValueOrDefault((regular, style));

    public Font? GetBoldFace(Font regular) => GetFace(regular, FontStyle.Bold);

    /// <summary>Picks the font and glyph that draw <paramref name="codepoint"/> in a style (results are cached).</summary>
    public ResolvedGlyph Resolve(int codepoint, FontStyle style)
    {
        long key = (long)codepoint << 2 | (long)(style & FontStyle.BoldAndItalic);
        if (_resolved.TryGetValue(key, out var hit)) return hit;
        var result = ResolveUncached(codepoint, style & FontStyle.BoldAndItalic);
        _resolved[key] = result;
        return result;
    }

    /// <summary>Picks the font and glyph that draw <paramref name="codepoint"/> (results are cached).</summary>
    public ResolvedGlyph Resolve(int codepoint, bool bold) => Resolve(codepoint, bold ? FontStyle.Bold : FontStyle.Normal);

    private ResolvedGlyph ResolveUncached(int codepoint, FontStyle style)
    {
        foreach (var font in _fonts)
        {
            ushort g = font.GetGlyphIndex(codepoint);
            if (g == 0) continue;
            return style == FontStyle.Normal ? new ResolvedGlyph(font, g, true, false) : WithStyle(font, g, codepoint, style);
        }
        return style == FontStyle.Normal
            ? new ResolvedGlyph(_fonts[0], 0, false, false)
            : WithStyle(_fonts[0], 0, codepoint, style) with { Found = false };
    }

    // Best face of a chain member for the style: the exact face, else a face with part of the style
    // (the rest synthesized), else the regular glyph with everything synthesized. A face that lacks
    // the character is skipped so styled text never loses glyphs the regular face has.
    private ResolvedGlyph WithStyle(Font regular, ushort regularGlyph, int codepoint, FontStyle style)
    {
        bool bold = (style & FontStyle.Bold) != 0, italic = (style & FontStyle.Italic) != 0;
        Span<FontStyle> candidates = stackalloc FontStyle[3];
        int n = 0;
        candidates[n++] = style;
        if (bold && italic) { candidates[n++] = FontStyle.Bold; candidates[n++] = FontStyle.Italic; }
        foreach (var faceStyle in candidates[..n])
        {
            if (!_faces.TryGetValue((regular, faceStyle), out var face)) continue;
            ushort g = face.GetGlyphIndex(codepoint);
            if (g == 0 && regularGlyph != 0) continue;
            return new ResolvedGlyph(face, g, regularGlyph != 0 || g != 0,
                bold && (faceStyle & FontStyle.Bold) == 0, italic && (faceStyle & FontStyle.Italic) == 0);
        }
        return new ResolvedGlyph(regular, regularGlyph, regularGlyph != 0, bold, italic);
    }

    /// <summary>Whether any font of the chain has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => Resolve(codepoint, false).Found;

    /// <summary>
    /// Horizontal advance of a character at <paramref name="pixelSize"/> (em size in pixels), in
    /// pixels, unrounded. Synthesized bold is wider by its emboldening; italic doesn't change advances.
    /// </summary>
    public float GetAdvance(int codepoint, float pixelSize, FontStyle style = FontStyle.Normal)
    {
        return GetAdvance(Resolve(codepoint, style), pixelSize);
    }

    public static float GetAdvance(in ResolvedGlyph glyph, float pixelSize)
    {
        float advance = glyph.Font.GetAdvanceWidth(glyph.Glyph) * pixelSize / glyph.Font.UnitsPerEm;
        if (glyph.SynthesizeBold) advance += GlyphRasterizer.SyntheticBoldStrength((int)MathF.Round(pixelSize));
        return advance;
    }

    /// <summary>
    /// Sum of the advances of every character of <paramref name="text"/> at that size and style,
    /// pixels: the width of the text drawn on one line, tags and all (markup is not interpreted).
    /// </summary>
    public float MeasureWidth(string text, float pixelSize, FontStyle style = FontStyle.Normal)
    {
        float width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            width += GetAdvance(cp, pixelSize, style);
        }
        return width;
    }

    /// <summary>
    /// Rasterizes every character of <paramref name="text"/> into the atlas at that size and style
    /// ahead of use (rich-text tags are not interpreted here).
    /// </summary>
    public void RequestCharacters(string text, int pixelSize, FontStyle style = FontStyle.Normal)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            var r = Resolve(cp, style);
            Atlas.GetGlyph(r.Font, r.Glyph, pixelSize, r.SynthesizeBold, r.SynthesizeItalic);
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
