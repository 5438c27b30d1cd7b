using System.Numerics;

namespace Lantern.Engine.UI.Layout;

/// <summary>
/// The anchor arithmetic of layout nodes, kept free of scene objects so the rules can be checked on their own.
/// A node's anchors pick a point or a region of the parent's rectangle; its size delta is what the node adds
/// to that region, and its anchored position is the offset of its pivot from the anchor reference point.
/// </summary>
public static class LayoutMath
{
    /// <summary>Size of a node: the anchored share of the parent's size plus the size delta.</summary>
    public static Vector2 Size(Vector2 parentSize, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta) =>
        parentSize * (anchorMax - anchorMin) + sizeDelta;

    /// <summary>
    /// The point of the parent's rectangle from which the anchored position is measured: the anchors'
    /// region interpolated at the node's pivot.
    /// </summary>
    public static Vector2 AnchorReference(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot) =>
        parentRect.PointAt(anchorMin + (anchorMax - anchorMin) * pivot);

    /// <summary>Local position of the node's pivot in the parent's space.</summary>
    public static Vector2 LocalPosition(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition) =>
        AnchorReference(parentRect, anchorMin, anchorMax, pivot) + anchoredPosition;

    /// <summary>The anchored position that puts the pivot at <paramref name="localPosition"/>.</summary>
    public static Vector2 AnchoredPosition(Rect parentRect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 localPosition) =>
        localPosition - AnchorReference(parentRect, anchorMin, anchorMax, pivot);

    /// <summary>The node's rectangle in its own space (its pivot at the origin).</summary>
    public static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>
    /// Scale factor of a canvas scaled with the screen size: the width and height ratios to the reference
    /// resolution are averaged in log-2 space by <paramref name="matchWidthOrHeight"/> (0 follows the width,
    /// 1 the height), so a screen twice as wide and half as tall comes out at 1 with an even match.
    /// </summary>
    public static float ScaleWithScreenSize(Vector2 screenSize, Vector2 referenceResolution, float matchWidthOrHeight)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0) return 1f;
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(screenSize.X / referenceResolution.X);
        float logHeight = MathF.Log2(screenSize.Y / referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
