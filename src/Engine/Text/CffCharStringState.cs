/*
 * Collects one glyph's outline while CffOutlines.Run executes its charstring. The interpreter
 * works on Stack directly and calls MoveTo, LineTo and CurveTo with deltas, which advance the pen
 * and append absolute points. A contour must begin with MoveTo; CloseContour ends it, and is
 * called once more after the run.
 */
namespace Lantern.Engine.Text;

/// <summary>Interpreter state of one Type 2 charstring run: operand stack, hint count, pen and the outline so far.</summary>
internal struct CffCharStringState
{
    public CffIndex Local;
    public float[] Stack;
    public int Sp;
    public int Stems;
    public int Operations;
    public bool WidthSeen;
    public float X, Y;
    public bool Open;
    public bool Ended;
    public List<GlyphPoint> Points;
    public List<int> Ends;

    public CffCharStringState()
    {
        Stack = new float[CffOutlines.MaxStack];
        Points = new List<GlyphPoint>();
        Ends = new List<int>();
        Local = default;
    }

    public void MoveTo(float dx, float dy)
    {
        // The pen is not reset between contours, so the deltas count from where the previous one
        // ended.
        CloseContour();
        X += dx; Y += dy;
        Points.Add(new GlyphPoint(X, Y, true));
        Open = true;
    }

    public void LineTo(float dx, float dy)
    {
        if (!Open) throw new FontFormatException("CFF charstring draws before its first move");
        X += dx; Y += dy;
        Points.Add(new GlyphPoint(X, Y, true));
    }

    public void CurveTo(float dx1, float dy1, float dx2, float dy2, float dx3, float dy3)
    {
        if (!Open) throw new FontFormatException("CFF charstring draws before its first move");
        float x0 = X, y0 = Y;
        float x1 = x0 + dx1, y1 = y0 + dy1;
        float x2 = x1 + dx2, y2 = y1 + dy2;
        X = x2 + dx3; Y = y2 + dy3;
        CffOutlines.AddCubic(Points, x0, y0, x1, y1, x2, y2, X, Y);
    }

    public void CloseContour()
    {
        if (!Open) return;
        // Ends holds each contour's last point index: with Ends = [3] and 8 points, the open
        // contour is 4 to 7. If point 7 repeats point 4 it is removed and 6 is stored.
        int first = Ends.Count == 0 ? 0 : Ends[^1] + 1;
        // Contours close implicitly; a last point on the start adds nothing.
        var last = Points[^1];
        if (Points.Count - first > 1 && last.OnCurve && last.X == Points[first].X && last.Y == Points[first].Y)
            Points.RemoveAt(Points.Count - 1);
        Ends.Add(Points.Count - 1);
        Open = false;
    }
}
