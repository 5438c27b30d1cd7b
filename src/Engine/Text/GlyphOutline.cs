namespace Lantern.Engine.Text;

/// <summary>
/// The quadratic contours of one glyph in font units (y up), with composite glyphs already
/// flattened into their components' transformed points. Empty for blank glyphs such as the space.
/// </summary>
public sealed class GlyphOutline
{
    public static readonly GlyphOutline Empty = new(Array.Empty<GlyphPoint>(), Array.Empty<int>());

    public GlyphOutline(GlyphPoint[] points, int[] contourEnds)
    {
        Points = points;
        ContourEnds = contourEnds;
        if (points.Length == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        XMin = x0; YMin = y0; XMax = x1; YMax = y1;
    }

    public IReadOnlyList<GlyphPoint> Points { get; }

    /// <summary>Index of the last point of each contour, ascending.</summary>
    public IReadOnlyList<int> ContourEnds { get; }

    /// <summary>Bounds of all points (control points included, so never smaller than the curves).</summary>
    public float XMin { get; }
    public float YMin { get; }
    public float XMax { get; }
    public float YMax { get; }

    public bool IsEmpty => Points.Count == 0;

    /// <summary>
    /// Replays the contours as move/line/quad commands, resolving implied on-curve points and
    /// contours that start off-curve.
    /// </summary>
    public void Decompose(IGlyphPathSink sink)
    {
        int start = 0;
        foreach (int end in ContourEnds)
        {
            int count = end - start + 1;
            if (count >= 2) DecomposeContour(sink, start, count);
            start = end + 1;
        }
    }

    private void DecomposeContour(IGlyphPathSink sink, int start, int count)
    {
        // Start at an on-curve point; a contour made only of control points starts at the
        // midpoint of its first two.
        int first = -1;
        for (int i = 0; i < count; i++)
        {
            if (Points[start + i].OnCurve) { first = i; break; }
        }
        float sx, sy;
        if (first >= 0)
        {
            sx = Points[start + first].X;
            sy = Points[start + first].Y;
        }
        else
        {
            var a = Points[start];
            var b = Points[start + 1];
            sx = (a.X + b.X) / 2; sy = (a.Y + b.Y) / 2;
            first = 0;
        }
        sink.MoveTo(sx, sy);

        bool pendingControl = false;
        float cx = 0, cy = 0;
        // Walk every point after the start once, wrapping round to the start.
        int steps = Points[start + first].OnCurve ? count : count + 1;
        for (int k = 1; k <= steps; k++)
        {
            int idx = start + (first + k) % count;
            var p = Points[idx];
            bool isStart = k == steps;
            float px = isStart ? sx : p.X, py = isStart ? sy : p.Y;
            bool on = isStart || p.OnCurve;
            if (on)
            {
                if (pendingControl) sink.QuadTo(cx, cy, px, py);
                else sink.LineTo(px, py);
                pendingControl = false;
            }
            else
            {
                if (pendingControl)
                {
                    float mx = (cx + px) / 2, my = (cy + py) / 2;
                    sink.QuadTo(cx, cy, mx, my);
                }
                cx = px; cy = py;
                pendingControl = true;
            }
        }
        sink.Close();
    }
}
