using Lantern.Engine.Rendering;

namespace Lantern.Engine.Text;

/// <summary>One unit of a layout (a character, a surrogate pair or a quad tag), measured in pixels.</summary>
internal struct LayoutItem
{
    public LayoutItemKind Kind;
    public int CharIndex;
    public int CharCount;
    public int Codepoint;
    public ResolvedGlyph Glyph;
    public int PixelSize;
    public Color32 Color;

    /// <summary>Advance of the item, kerning against the previous item excluded.</summary>
    public float Advance;

    /// <summary>Kerning against the previous item; dropped when the item starts a line.</summary>
    public float Kern;

    public float Ascent, Descent, Gap;

    /// <summary>Index into the generator's quad-tag list (quads only).</summary>
    public int QuadTag;
    public float QuadWidth, QuadHeight;

    public AtlasGlyph Atlas;

    /// <summary>Set by line layout: pen x relative to the line start, pixels.</summary>
    public float X;
}
