namespace Lantern.Engine.Text;

/// <summary>
/// Turns glyph outlines into anti-aliased coverage bitmaps. Curves are flattened into line
/// segments; each segment adds its signed area to an accumulation buffer, and a running sum per
/// row gives the exact covered fraction of every pixel (non-zero winding). Not thread-safe: one
/// instance reuses its buffer between calls.
/// </summary>
public sealed class GlyphRasterizer : IGlyphPathSink
{
    // Largest distance (pixels) a flattened curve may stray from the true curve.
    private const float FlattenTolerance = 0.1f;
    private const int MaxCurveSegments = 32;

    private float[] _acc = new float[1024];
    private int _width, _height, _stride;
    private float _scale, _offsetX, _offsetY, _shear;
    private float _startX, _startY, _curX, _curY;

    /// <summary>Emboldening used for a synthesized bold face at a given pixel size, in pixels.</summary>
    public static float SyntheticBoldStrength(int pixelSize) => MathF.Max(0.6f, pixelSize * 0.035f);

    /// <summary>
    /// Rasterizes <paramref name="outline"/> at <paramref name="scale"/> pixels per font unit.
    /// A positive <paramref name="embolden"/> thickens the strokes by that many pixels to the
    /// right and upwards (the outline is drawn again at offsets and the union filled), which is how
    /// a bold face is synthesized when the family has none. A non-zero <paramref name="shear"/>
    /// slants the outline (x += shear × y above the baseline) before filling, which is how an
    /// italic face is synthesized without blurring the edges.
    /// </summary>
    public GlyphBitmap Rasterize(GlyphOutline outline, float scale, float embolden = 0, float shear = 0)
    {
        if (outline.IsEmpty || scale <= 0) return GlyphBitmap.Empty;
        embolden = MathF.Max(0, embolden);
        _shear = shear;
        float shearLow = MathF.Min(shear * outline.YMin, shear * outline.YMax);
        float shearHigh = MathF.Max(shear * outline.YMin, shear * outline.YMax);
        int left = (int)MathF.Floor((outline.XMin + shearLow) * scale);
        int right = (int)MathF.Ceiling((outline.XMax + shearHigh) * scale + embolden);
        int top = (int)MathF.Ceiling(outline.YMax * scale + embolden);
        int bottom = (int)MathF.Floor(outline.YMin * scale);
        _width = Math.Max(1, right - left);
        _height = Math.Max(1, top - bottom);
        _stride = _width + 2;
        int needed = _stride * _height;
        if (_acc.Length < needed) _acc = new float[Math.Max(needed, _acc.Length * 2)];
        Array.Clear(_acc, 0, needed);
        _scale = scale;

        // Offsets at most one pixel apart so the union of the copies has no gaps.
        int steps = embolden > 0 ? (int)MathF.Ceiling(embolden) : 0;
        for (int sy = 0; sy <= steps; sy++)
        {
            for (int sx = 0; sx <= steps; sx++)
            {
                float ox = steps == 0 ? 0 : embolden * sx / steps;
                float oy = steps == 0 ? 0 : embolden * sy / steps;
                _offsetX = ox - left;
                _offsetY = top - oy; // pixel rows grow downwards
                outline.Decompose(this);
            }
        }

        var coverage = new byte[_width * _height];
        for (int y = 0; y < _height; y++)
        {
            float sum = 0;
            int row = y * _stride, outRow = y * _width;
            for (int x = 0; x < _width; x++)
            {
                sum += _acc[row + x];
                float a = MathF.Min(1f, MathF.Abs(sum));
                coverage[outRow + x] = (byte)(a * 255f + 0.5f);
            }
        }
        return new GlyphBitmap(_width, _height, left, top, coverage);
    }

    void IGlyphPathSink.MoveTo(float x, float y)
    {
        _startX = _curX = ToPixelX(x, y);
        _startY = _curY = ToPixelY(y);
    }

    void IGlyphPathSink.LineTo(float x, float y)
    {
        float px = ToPixelX(x, y), py = ToPixelY(y);
        AddLine(_curX, _curY, px, py);
        _curX = px; _curY = py;
    }

    void IGlyphPathSink.QuadTo(float cx, float cy, float x, float y)
    {
        float x0 = _curX, y0 = _curY;
        float x1 = ToPixelX(cx, cy), y1 = ToPixelY(cy);
        float x2 = ToPixelX(x, y), y2 = ToPixelY(y);
        float ddx = x0 - 2 * x1 + x2, ddy = y0 - 2 * y1 + y2;
        float dd = MathF.Sqrt(ddx * ddx + ddy * ddy);
        // A quadratic split into n pieces strays at most dd / (4 n^2) from its chords.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd / (4 * FlattenTolerance))), 1, MaxCurveSegments);
        float px = x0, py = y0;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, mt = 1 - t;
            float qx = mt * mt * x0 + 2 * mt * t * x1 + t * t * x2;
            float qy = mt * mt * y0 + 2 * mt * t * y1 + t * t * y2;
            AddLine(px, py, qx, qy);
            px = qx; py = qy;
        }
        _curX = x2; _curY = y2;
    }

    void IGlyphPathSink.Close()
    {
        AddLine(_curX, _curY, _startX, _startY);
        _curX = _startX; _curY = _startY;
    }

    private float ToPixelX(float x, float y) => (x + _shear * y) * _scale + _offsetX;
    private float ToPixelY(float y) => _offsetY - y * _scale;

    private void AddLine(float x0, float y0, float x1, float y1)
    {
        if (y0 == y1) return;
        float dir = 1;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            dir = -1;
        }
        float dxdy = (x1 - x0) / (y1 - y0);
        int rowStart = Math.Max(0, (int)MathF.Floor(y0));
        int rowEnd = Math.Min(_height, (int)MathF.Ceiling(y1));
        for (int row = rowStart; row < rowEnd; row++)
        {
            float top = MathF.Max(row, y0), bottom = MathF.Min(row + 1, y1);
            float dy = bottom - top;
            if (dy <= 0) continue;
            float xa = x0 + (top - y0) * dxdy, xb = x0 + (bottom - y0) * dxdy;
            AccumulateRow(row * _stride, xa, xb, dy * dir);
        }
    }

    // Adds a segment piece that crosses one pixel row from xa to xb with signed height d: each
    // cell gets the part of d that lies right of the line inside it, the next cell the rest, so the
    // running sum along the row is d for every cell fully right of the piece.
    private void AccumulateRow(int rowBase, float xa, float xb, float d)
    {
        if (xa > xb) (xa, xb) = (xb, xa);
        xa = Math.Clamp(xa, 0, _width);
        xb = Math.Clamp(xb, 0, _width);
        int ia = (int)xa, ib = (int)xb;
        if (ia == ib || xb - xa < 1e-6f)
        {
            float m = (xa + xb) * 0.5f - ia;
            _acc[rowBase + ia] += d * (1 - m);
            _acc[rowBase + ia + 1] += d * m;
            return;
        }
        float perX = d / (xb - xa);
        float xPrev = xa;
        for (int col = ia; col <= ib; col++)
        {
            float xNext = MathF.Min(col + 1, xb);
            float h = (xNext - xPrev) * perX;
            float m = (xPrev + xNext) * 0.5f - col;
            _acc[rowBase + col] += h * (1 - m);
            _acc[rowBase + col + 1] += h * m;
            xPrev = xNext;
        }
    }
}
