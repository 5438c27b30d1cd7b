using System.Drawing;
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// Clips the graphics below it (and pointer hits on them) to its rectangle's screen bounds. Nested masks
/// intersect. Rotated masks clip to the bounding box of their corners.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The rectangle in screen pixels (origin top-left) for a screen <paramref name="screenHeight"/> pixels tall.</summary>
    public RectangleF GetScreenRect(float screenHeight) =>
        GetTargetRect(new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenHeight, 0, 1), false);

    /// <summary>The bounds of the rectangle in target pixels, through a UI-world-to-target matrix (projective: divide by w).</summary>
    public RectangleF GetTargetRect(Matrix4x4 toTarget, bool projective)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var node = Transform as LayoutNode;
        if (node == null) return RectangleF.Empty;
        node.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in corners)
        {
            var p = Vector4.Transform(new Vector4(corner, 1), toTarget);
            float w = projective ? MathF.Max(p.W, 1e-4f) : 1f;
            float x = p.X / w, y = p.Y / w;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return RectangleF.FromLTRB(minX, minY, maxX, maxY);
    }
}
