/*
 * Walks the scene tree under a canvas and appends one DrawItem per drawable object to the caller's
 * list, parents before children. Clip, alpha and raycast blocking travel down the recursion as
 * by-value parameters, so a change made at one object reaches its descendants but not its
 * siblings. The list is only appended to, not cleared.
 */
using System.Drawing;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Engine.UI;

/// <summary>Lists a canvas's active graphics in drawing order (depth-first, siblings in order) with their clips and groups.</summary>
internal static class CanvasWalker
{
    /// <summary>
    /// Flips y for a top-left origin: y becomes screenHeight - y, so with a height of 600, y 100
    /// maps to 500.
    /// </summary>
    public static void Collect(Canvas canvas, float screenHeight, List<DrawItem> items) =>
        Collect(canvas, new System.Numerics.Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, 0, screenHeight, 0, 1), false, null, items);

    /// <summary>As above, for a canvas drawn through <paramref name="toTarget"/> (UI world to target pixels), inside <paramref name="clip"/>.</summary>
    public static void Collect(Canvas canvas, System.Numerics.Matrix4x4 toTarget, bool projective, RectangleF? clip, List<DrawItem> items) =>
        Walk(canvas.SceneObject, clip, 1f, true, new Projection(toTarget, projective), items);

    private readonly record struct Projection(System.Numerics.Matrix4x4 Matrix, bool Projective);

    private static void Walk(SceneObject so, RectangleF? clip, float alpha, bool blocks, Projection projection, List<DrawItem> items)
    {
        if (!so.ActiveInHierarchy || !so.IsAlive) return;
        var comps = so.Components;
        Graphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is RectMask mask)
            {
                var r = mask.GetTargetRect(projection.Matrix, projection.Projective);
                clip = clip is RectangleF outer ? RectangleF.Intersect(outer, r) : r;
            }
            else if (c is CanvasGroup group)
            {
                // Inherited 0.5 with a group of 0.5 gives 0.25, or 0.5 when the group ignores its
                // parents; the clip is inherited either way.
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }
            else if (c is Graphic g && graphic == null) graphic = g;
        }
        // An empty clip prunes the whole subtree; a null clip means unclipped and passes.
        if (clip is { Width: <= 0 } or { Height: <= 0 }) return;
        // Added after the loop so masks and groups apply whatever the component order.
        if (graphic != null) items.Add(new DrawItem(graphic, clip, alpha, blocks));
        var children = so.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], clip, alpha, blocks, projection, items);
    }
}
