using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Text;

/// <summary>
/// Everything a layout depends on besides the text. A record, so two settings with equal values
/// compare equal and an unchanged text is not laid out again. Sizes are in the rectangle's units;
/// <see cref="ScaleFactor"/> converts them to screen pixels for rasterizing (a canvas scaled by 2
/// draws a 20-unit text with 40-pixel glyphs).
/// </summary>
public sealed record class TextSettings
{
    /// <summary>Font chain; a layout without one produces no output.</summary>
    public FontFamily? Font { get; set; }

    /// <summary>Em size in rectangle units.</summary>
    public int FontSize { get; set; } = 14;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Vertex colour of text outside colour tags.</summary>
    public Color Color { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Multiplier of the distance between baselines (1 = the font's natural line height).</summary>
    public float LineSpacing { get; set; } = 1f;

    public HorizontalOverflow HorizontalOverflow { get; set; } = HorizontalOverflow.Wrap;

    public VerticalOverflow VerticalOverflow { get; set; } = VerticalOverflow.Truncate;

    /// <summary>Interpret colour, bold, italic, size and quad tags; when off, tags are plain text.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Rectangle width in rectangle units (the wrap width).</summary>
    public float Width { get; set; }

    /// <summary>Rectangle height in rectangle units (lines below it are truncated).</summary>
    public float Height { get; set; }

    /// <summary>Rectangle pivot, 0..1 from the bottom-left; output positions are relative to it.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Screen pixels per rectangle unit.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>
    /// Emit a zero-area quad (4 vertices, transparent) for every character that draws nothing
    /// (spaces, newlines, the characters of rich-text tags, characters on truncated lines), so
    /// vertex index = 4 × character index with each quad tag counting as one character. Off by
    /// default: then only visible characters and quad placeholders have quads.
    /// </summary>
    public bool QuadPerCharacter { get; set; }

    /// <summary>Takes every value of <paramref name="other"/> (a copy without a new object).</summary>
    public void CopyFrom(TextSettings other)
    {
        Font = other.Font;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Color = other.Color;
        Alignment = other.Alignment;
        LineSpacing = other.LineSpacing;
        HorizontalOverflow = other.HorizontalOverflow;
        VerticalOverflow = other.VerticalOverflow;
        RichText = other.RichText;
        Width = other.Width;
        Height = other.Height;
        Pivot = other.Pivot;
        ScaleFactor = other.ScaleFactor;
        QuadPerCharacter = other.QuadPerCharacter;
    }
}
