using System.Numerics;

namespace FW;

/// <summary>
/// Plane polygon helpers of the mesh images: simplicity check, clipping against a rectangle and ear-clipping
/// triangulation. Lists are the caller's, so a rebuild that reuses them allocates nothing once warm.
/// </summary>
public static class Polygon2D
{
    /// <summary>Twice the signed area (positive counter-clockwise).</summary>
    public static float SignedArea2(IReadOnlyList<Vector2> p)
    {
        float a = 0;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) a += (p[j].X - p[i].X) * (p[j].Y + p[i].Y);
        return a;
    }

    /// <summary>
    /// Null when <paramref name="p"/> is a simple polygon with area (at least three points, no two edges crossing),
    /// otherwise the reason it is not.
    /// </summary>
    public static string? CheckSimple(IReadOnlyList<Vector2> p)
    {
        if (p.Count < 3) return "a polygon needs at least three points, got " + p.Count;
        for (int i = 0; i < p.Count; i++)
            if (!float.IsFinite(p[i].X) || !float.IsFinite(p[i].Y)) return "point " + i + " is not a finite number";
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            var a = p[i]; var b = p[(i + 1) % n];
            for (int j = i + 1; j < n; j++)
            {
                // Neighbouring edges share a corner; only the non-adjacent pairs may not meet.
                if (j == i || (j + 1) % n == i || (i + 1) % n == j) continue;
                if (SegmentsCross(a, b, p[j], p[(j + 1) % n])) return "edges " + i + " and " + j + " cross (the polygon intersects itself)";
            }
        }
        if (MathF.Abs(SignedArea2(p)) < 1e-6f) return "the polygon has no area";
        return null;
    }

    /// <summary>Clips <paramref name="subject"/> against the rectangle (convex clip window); the result may be empty.</summary>
    public static void ClipToRect(IReadOnlyList<Vector2> subject, float xMin, float yMin, float xMax, float yMax, List<Vector2> result, List<Vector2> scratch)
    {
        result.Clear();
        result.AddRange(subject);
        ClipEdge(result, scratch, 0, xMin, true);
        ClipEdge(result, scratch, 0, xMax, false);
        ClipEdge(result, scratch, 1, yMin, true);
        ClipEdge(result, scratch, 1, yMax, false);
        // Drop repeated points the clip leaves where the polygon ran along an edge.
        for (int i = result.Count - 1; i > 0 && result.Count > 0; i--)
            if (Vector2.DistanceSquared(result[i], result[i - 1]) < 1e-12f) result.RemoveAt(i);
    }

    private static void ClipEdge(List<Vector2> poly, List<Vector2> scratch, int axis, float bound, bool keepAbove)
    {
        scratch.Clear();
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var cur = poly[i];
            var prev = poly[(i + n - 1) % n];
            bool curIn = Inside(cur, axis, bound, keepAbove), prevIn = Inside(prev, axis, bound, keepAbove);
            if (curIn != prevIn) scratch.Add(Cross(prev, cur, axis, bound));
            if (curIn) scratch.Add(cur);
        }
        poly.Clear();
        poly.AddRange(scratch);
    }

    private static bool Inside(Vector2 p, int axis, float bound, bool keepAbove)
    {
        float v = axis == 0 ? p.X : p.Y;
        return keepAbove ? v >= bound : v <= bound;
    }

    private static Vector2 Cross(Vector2 a, Vector2 b, int axis, float bound)
    {
        float av = axis == 0 ? a.X : a.Y, bv = axis == 0 ? b.X : b.Y;
        float t = (bound - av) / (bv - av);
        var p = a + (b - a) * t;
        return axis == 0 ? new Vector2(bound, p.Y) : new Vector2(p.X, bound);
    }

    /// <summary>
    /// Triangulates a simple polygon by ear clipping into indices of <paramref name="p"/> (either winding).
    /// Returns false when no ear can be found (a degenerate polygon); the triangles found so far stay.
    /// </summary>
    public static bool Triangulate(IReadOnlyList<Vector2> p, List<int> triangles, List<int> scratch)
    {
        triangles.Clear();
        scratch.Clear();
        int n = p.Count;
        if (n < 3) return false;
        bool ccw = SignedArea2(p) > 0;
        for (int i = 0; i < n; i++) scratch.Add(ccw ? i : n - 1 - i);
        int guard = 0;
        while (scratch.Count > 3)
        {
            int m = scratch.Count;
            bool clipped = false;
            for (int k = 0; k < m; k++)
            {
                int ia = scratch[(k + m - 1) % m], ib = scratch[k], ic = scratch[(k + 1) % m];
                if (!IsEar(p, scratch, ia, ib, ic)) continue;
                triangles.Add(ia); triangles.Add(ib); triangles.Add(ic);
                scratch.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) return false;
            if (++guard > n * n) return false;
        }
        if (Cross2(p[scratch[0]], p[scratch[1]], p[scratch[2]]) > 0) { triangles.Add(scratch[0]); triangles.Add(scratch[1]); triangles.Add(scratch[2]); }
        return true;
    }

    private static bool IsEar(IReadOnlyList<Vector2> p, List<int> ring, int ia, int ib, int ic)
    {
        var a = p[ia]; var b = p[ib]; var c = p[ic];
        if (Cross2(a, b, c) <= 1e-9f) return false;
        foreach (int i in ring)
        {
            if (i == ia || i == ib || i == ic) continue;
            if (p[i] == a || p[i] == b || p[i] == c) continue;
            if (InTriangle(p[i], a, b, c)) return false;
        }
        return true;
    }

    /// <summary>Even-odd point-in-polygon test.</summary>
    public static bool Contains(IReadOnlyList<Vector2> poly, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float Cross2(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross2(a, b, q) >= 0 && Cross2(b, c, q) >= 0 && Cross2(c, a, q) >= 0;

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross2(c, d, a), d2 = Cross2(c, d, b), d3 = Cross2(a, b, c), d4 = Cross2(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b)) || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 q) =>
        q.X >= MathF.Min(a.X, b.X) && q.X <= MathF.Max(a.X, b.X) && q.Y >= MathF.Min(a.Y, b.Y) && q.Y <= MathF.Max(a.Y, b.Y);
}
