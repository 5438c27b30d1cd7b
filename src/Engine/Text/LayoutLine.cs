namespace Lantern.Engine.Text;

/// <summary>A line of a layout in pixels: items [First, End), printed width, and its vertical metrics.</summary>
internal struct LayoutLine
{
    public int First, End;
    public float Width;
    public float Ascent, Descent, Gap;

    /// <summary>Vertical room of the line: (ascent + descent + gap) × line spacing.</summary>
    public float Band;

    /// <summary>Top of the band and baseline, pixels from the block top (downwards).</summary>
    public float Top, Baseline;
}
