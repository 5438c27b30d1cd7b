namespace Lantern.Engine.UI.Graphics;

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left or right edge (origin 0 = left, 1 = right).</summary>
    Horizontal,

    /// <summary>From the bottom or top edge (origin 0 = bottom, 1 = top).</summary>
    Vertical,

    /// <summary>A quarter sweep around a corner (origin 0 = bottom-left, 1 = top-left, 2 = top-right, 3 = bottom-right).</summary>
    Radial90,

    /// <summary>A half sweep around the middle of an edge (origin 0 = bottom, 1 = left, 2 = top, 3 = right).</summary>
    Radial180,

    /// <summary>A full sweep around the centre starting at an edge (origin 0 = bottom, 1 = right, 2 = top, 3 = left).</summary>
    Radial360,
}
