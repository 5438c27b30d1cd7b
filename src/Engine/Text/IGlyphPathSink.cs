namespace Lantern.Engine.Text;

/// <summary>Receives a glyph outline as explicit path commands (implied on-curve points resolved).</summary>
public interface IGlyphPathSink
{
    void MoveTo(float x, float y);
    void LineTo(float x, float y);

    /// <summary>Quadratic Bézier from the current point through control (cx, cy) to (x, y).</summary>
    void QuadTo(float cx, float cy, float x, float y);

    /// <summary>Ends the contour; the sink closes it back to its start point.</summary>
    void Close();
}
