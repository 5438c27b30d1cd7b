namespace Lantern.Engine.Text;

/// <summary>
/// A point of a TrueType contour in font units (y up). Off-curve points are quadratic control
/// points; two off-curve points in a row imply an on-curve point halfway between them.
/// </summary>
public readonly record struct GlyphPoint(float X, float Y, bool OnCurve);
