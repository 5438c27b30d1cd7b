/*
 * Answers sizing questions about one object along one axis, where 0 is width and anything else
 * height. Each size query first asks a shared lookup for an enabled LayoutElement, whose negative
 * values count as unset. Only the preferred size then falls back to layout sources.
 */
using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Layout;

/// <summary>The sizes layout groups read from an object: its <see cref="LayoutElement"/>, else its own <see cref="ILayoutSource"/>.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(SceneObject so, int axis)
    {
        var e = Element(so);
        float v = e == null ? -1 : axis == 0 ? e.MinWidth : e.MinHeight;
        return v >= 0 ? v : 0;
    }

    public static float GetPreferredSize(SceneObject so, int axis)
    {
        var e = Element(so);
        float v = e == null ? -1 : axis == 0 ? e.PreferredWidth : e.PreferredHeight;
        // A set value bypasses the sources, yet the minimum still lifts it: preferred 50 with
        // minimum 80 gives 80.
        if (v >= 0) return MathF.Max(v, GetMinSize(so, axis));
        float own = 0;
        var comps = so.Components;
        // The largest active source wins; sizes are not summed.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSource source && comps[i].IsActiveAndEnabled) own = MathF.Max(own, source.GetPreferredSize(axis));
        return MathF.Max(own, GetMinSize(so, axis));
    }

    public static float GetFlexibleSize(SceneObject so, int axis)
    {
        var e = Element(so);
        float v = e == null ? -1 : axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
        return v >= 0 ? v : 0;
    }

    /// <summary>True when a layout group should place this object.</summary>
    public static bool TakesPart(SceneObject so) =>
        so.ActiveInHierarchy && so.Transform is LayoutNode && Element(so) is not { IgnoreLayout: true };

    private static LayoutElement? Element(SceneObject so)
    {
        var e = so.GetComponent<LayoutElement>();
        // A disabled element counts as missing, so its sizes and its IgnoreLayout flag both stop
        // applying.
        return e is { IsActiveAndEnabled: true } ? e : null;
    }
}
