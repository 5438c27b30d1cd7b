using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// Mesh builders of images. Texture coordinates are given as (u at the left edge, v at the bottom edge,
/// u at the right edge, v at the top edge) in vertex texture space, so the builders stay correct whichever
/// way the backend numbers texture rows. Quads run bottom-left, top-left, top-right, bottom-right.
/// </summary>
public static class ImageMesh
{
    /// <summary>One quad over <paramref name="rect"/> showing the whole of <paramref name="uv"/>.</summary>
    public static void AddSimple(VertexHelper vh, Rect rect, Vector4 uv, Color32 color) =>
        AddQuad(vh, rect.Min, rect.Max, new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), color);

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with its texture corners.</summary>
    public static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int start = vh.CurrentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>
    /// The part of the image that <paramref name="amount"/> (0..1) reveals. Linear fills shrink the quad and its
    /// texture coordinates together; radial fills are a fan from a corner (90), an edge middle (180) or the
    /// centre (360) whose edge sweeps from the origin, measured in the rectangle's normalized square so that the
    /// corners are reached at even steps of the amount.
    /// </summary>
    public static void AddFilled(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, FillMethod method, int origin, float amount, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        origin &= 3;
        float dir = clockwise ? -1f : 1f;
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                AddLinearFill(vh, rect, uv, color, method == FillMethod.Horizontal, origin == 1, amount);
                break;
            case FillMethod.Radial90:
            {
                ReadOnlySpan<Vector2> centres = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
                ReadOnlySpan<float> lowAngles = [0f, -90f, 180f, 90f];
                float start = clockwise ? lowAngles[origin] + 90f : lowAngles[origin];
                AddFan(vh, rect, uv, color, centres[origin], start, dir, 90f * amount);
                break;
            }
            case FillMethod.Radial180:
            {
                ReadOnlySpan<Vector2> centres = [new(0.5f, 0), new(0, 0.5f), new(0.5f, 1), new(1, 0.5f)];
                ReadOnlySpan<float> lowAngles = [0f, -90f, 180f, 90f];
                float start = clockwise ? lowAngles[origin] + 180f : lowAngles[origin];
                AddFan(vh, rect, uv, color, centres[origin], start, dir, 180f * amount);
                break;
            }
            case FillMethod.Radial360:
                if (amount >= 1f) AddSimple(vh, rect, uv, color);
                else
                {
                    ReadOnlySpan<float> starts = [-90f, 0f, 90f, 180f];
                    AddFan(vh, rect, uv, color, new Vector2(0.5f, 0.5f), starts[origin], dir, 360f * amount);
                }
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(method));
        }
    }

    private static void AddLinearFill(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, bool horizontal, bool fromFar, float amount)
    {
        var nMin = Vector2.Zero;
        var nMax = Vector2.One;
        if (horizontal)
        {
            if (fromFar) nMin.X = 1f - amount; else nMax.X = amount;
        }
        else
        {
            if (fromFar) nMin.Y = 1f - amount; else nMax.Y = amount;
        }
        AddQuad(vh, rect.PointAt(nMin), rect.PointAt(nMax), UvAt(uv, nMin), UvAt(uv, nMax), color);
    }

    // Fan over the normalized square [0,1]²: centre, the start ray's edge point, every corner the sweep passes,
    // the end ray's edge point.
    private static void AddFan(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, Vector2 centre, float startAngle, float dir, float sweep)
    {
        Span<(float Progress, Vector2 Point)> corners = stackalloc (float, Vector2)[4];
        int cornerCount = 0;
        ReadOnlySpan<Vector2> squareCorners = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];
        foreach (var c in squareCorners)
        {
            var d = c - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float progress = Mod360((angle - startAngle) * dir);
            if (progress > 1e-3f && progress < sweep - 1e-3f) corners[cornerCount++] = (progress, c);
        }
        corners[..cornerCount].Sort((a, b) => a.Progress.CompareTo(b.Progress));

        int first = vh.CurrentVertCount;
        AddNormalized(vh, rect, uv, color, centre);
        AddNormalized(vh, rect, uv, color, RayToSquare(centre, startAngle));
        for (int i = 0; i < cornerCount; i++) AddNormalized(vh, rect, uv, color, corners[i].Point);
        AddNormalized(vh, rect, uv, color, RayToSquare(centre, startAngle + dir * sweep));
        int last = vh.CurrentVertCount - 1;
        for (int i = first + 1; i < last; i++) vh.AddTriangle(first, i, i + 1);
    }

    /// <summary>Nine-slice quads; <paramref name="border"/> (left, bottom, right, top) is in rectangle units and in texture units <paramref name="uvBorder"/>.</summary>
    public static void AddSliced(VertexHelper vh, Rect rect, Vector4 uv, Vector4 border, Vector4 uvBorder, Color32 color, bool fillCenter)
    {
        // Borders wider than the rectangle shrink evenly so opposite corners meet instead of overlapping.
        float sx = border.X + border.Z > rect.Width && border.X + border.Z > 0 ? rect.Width / (border.X + border.Z) : 1f;
        float sy = border.Y + border.W > rect.Height && border.Y + border.W > 0 ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + border.X * sx, rect.XMax - border.Z * sx, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y * sy, rect.YMax - border.W * sy, rect.YMax];
        Span<float> us = [uv.X, uv.X + uvBorder.X, uv.Z - uvBorder.Z, uv.Z];
        Span<float> vs = [uv.Y, uv.Y + uvBorder.Y, uv.W - uvBorder.W, uv.W];
        for (int ix = 0; ix < 3; ix++)
        {
            for (int iy = 0; iy < 3; iy++)
            {
                if (!fillCenter && ix == 1 && iy == 1) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                AddQuad(vh, new Vector2(xs[ix], ys[iy]), new Vector2(xs[ix + 1], ys[iy + 1]),
                    new Vector2(us[ix], vs[iy]), new Vector2(us[ix + 1], vs[iy + 1]), color);
            }
        }
    }

    /// <summary>Texture coordinate of the normalized rectangle point <paramref name="n"/> (0..1 each way).</summary>
    public static Vector2 UvAt(Vector4 uv, Vector2 n) => new(uv.X + (uv.Z - uv.X) * n.X, uv.Y + (uv.W - uv.Y) * n.Y);

    private static void AddNormalized(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, Vector2 n)
    {
        var p = rect.PointAt(n);
        vh.AddVert(new Vector3(p.X, p.Y, 0), color, UvAt(uv, n));
    }

    /// <summary>Where a ray from <paramref name="from"/> (inside the unit square) leaves the square.</summary>
    private static Vector2 RayToSquare(Vector2 from, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (1f - from.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1f - from.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -from.Y / d.Y);
        var p = from + d * t;
        // Snap the rounding noise of cos/sin so edge points land exactly on the edge.
        return new Vector2(Math.Clamp(MathF.Round(p.X, 5), 0f, 1f), Math.Clamp(MathF.Round(p.Y, 5), 0f, 1f));
    }

    private static float Mod360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a;
    }
}
