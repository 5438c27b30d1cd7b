using System.Drawing;
using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI;

/// <summary>
/// Clips the graphics below it (and pointer hits on them) to its rectangle's screen bounds. Nested masks
/// intersect. Rotated masks clip to the bounding box of their corners.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The rectangle in screen pixels (origin top-left) for a screen <paramref name="screenHeight"/> pixels tall.</summary>
    public RectangleF GetScreenRect(float screenHeight)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var node = Transform as LayoutNode;
        if (node == null) return RectangleF.Empty;
        node.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            float y = screenHeight - c.Y;
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return RectangleF.FromLTRB(minX, minY, maxX, maxY);
    }
}
