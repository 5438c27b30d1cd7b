using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.UI;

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
    /// texture coordinates together; the radial fill is a fan from the centre whose edge sweeps from
    /// <paramref name="origin"/>, measured in the rectangle's normalized square so that each eighth of the
    /// amount reaches the next corner or edge middle.
    /// </summary>
    public static void AddFilled(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, FillMethod method, int origin, float amount, bool clockwise)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                AddLinearFill(vh, rect, uv, color, method == FillMethod.Horizontal, origin == 1, amount);
                break;
            case FillMethod.Radial360:
                if (amount >= 1f) AddSimple(vh, rect, uv, color);
                else AddRadialFill(vh, rect, uv, color, origin, amount, clockwise);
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

    private static void AddRadialFill(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, int origin, float amount, bool clockwise)
    {
        float startAngle = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f;
        float dir = clockwise ? -1f : 1f;

        // Fan boundary in the normalized square [-1,1]²: the start ray, every corner the sweep passes, the end ray.
        Span<(float Progress, Vector2 Point)> corners = stackalloc (float, Vector2)[4];
        int cornerCount = 0;
        ReadOnlySpan<Vector2> squareCorners = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];
        foreach (var c in squareCorners)
        {
            float angle = MathF.Atan2(c.Y, c.X) * 180f / MathF.PI;
            float progress = Mod360((angle - startAngle) * dir);
            if (progress > 0f && progress < sweep) corners[cornerCount++] = (progress, c);
        }
        corners[..cornerCount].Sort((a, b) => a.Progress.CompareTo(b.Progress));

        int centre = vh.CurrentVertCount;
        AddNormalized(vh, rect, uv, color, Vector2.Zero);
        AddNormalized(vh, rect, uv, color, RayToSquare(startAngle));
        for (int i = 0; i < cornerCount; i++) AddNormalized(vh, rect, uv, color, corners[i].Point);
        AddNormalized(vh, rect, uv, color, RayToSquare(startAngle + dir * sweep));
        int last = vh.CurrentVertCount - 1;
        for (int i = centre + 1; i < last; i++) vh.AddTriangle(centre, i, i + 1);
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

    private static void AddNormalized(VertexHelper vh, Rect rect, Vector4 uv, Color32 color, Vector2 square)
    {
        var n = (square + Vector2.One) * 0.5f;
        var p = rect.PointAt(n);
        vh.AddVert(new Vector3(p.X, p.Y, 0), color, UvAt(uv, n));
    }

    private static Vector2 RayToSquare(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = 1f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        var p = d * t;
        // Snap the rounding noise of cos/sin so edge points land exactly on the edge.
        return new Vector2(Math.Clamp(MathF.Round(p.X, 5), -1f, 1f), Math.Clamp(MathF.Round(p.Y, 5), -1f, 1f));
    }

    private static float Mod360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a;
    }
}
