namespace Lantern.Engine.Text;

/// <summary>What lines below the rectangle's height do.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that don't fit completely are not drawn.</summary>
    Truncate,

    /// <summary>All lines are drawn, past the bottom of the rectangle if need be.</summary>
    Overflow,
}
