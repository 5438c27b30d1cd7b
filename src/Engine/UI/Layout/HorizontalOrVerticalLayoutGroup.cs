using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;

namespace Lantern.Engine.UI.Layout;

/// <summary>
/// Places the active children of its object in a row or a column inside its rectangle, minus the padding,
/// with <see cref="Spacing"/> between them, aligned by <see cref="ChildAlignment"/>. With child control on an
/// axis the children get their preferred sizes there (plus a share of the spare room by flexible size, or an
/// even share with force expand). The outermost group arranges every nested group below it, top down, once per
/// frame before drawing; <see cref="Arrange"/> does it at once.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Component, ILayoutSource
{
    private readonly List<LayoutNode> _children = new();
    private readonly List<LayoutNode> _arranging = new();
    private readonly List<float> _sizes = new();
    private readonly List<float> _flex = new();

    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>Place the children from the end (right to left, bottom to top).</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public float GetPreferredSize(int axis)
    {
        Collect();
        float padding = axis == 0 ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom;
        float total = 0;
        foreach (var child in _children)
        {
            float size = ChildSize(child, axis, preferred: true);
            total = axis == MainAxis ? total + size : MathF.Max(total, size);
        }
        if (axis == MainAxis && _children.Count > 1) total += Spacing * (_children.Count - 1);
        return total + padding;
    }

    /// <summary>Fits a <see cref="ContentSizeFitter"/> on this object, places the children, then arranges nested groups.</summary>
    public void Arrange()
    {
        GetComponent<ContentSizeFitter>()?.Fit();
        if (Transform is not LayoutNode node) return;
        Collect();
        // Preferred sizes read below may collect again; arrange from a list of our own.
        var children = _arranging;
        children.Clear();
        children.AddRange(_children);
        var rect = node.Rect;
        ArrangeMain(children, rect);
        ArrangeCross(children, rect);
        for (int i = 0; i < children.Count; i++)
        {
            var comps = children[i].SceneObject.Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is HorizontalOrVerticalLayoutGroup { IsActiveAndEnabled: true } group) group.Arrange();
        }
    }

    protected internal override void OnLateUpdate()
    {
        // Nested groups are arranged by the outermost one, after it has sized them.
        var parent = SceneObject.Parent;
        if (parent != null && parent.GetComponentInParent<HorizontalOrVerticalLayoutGroup>() is { IsActiveAndEnabled: true }) return;
        Arrange();
    }

    private void ArrangeMain(List<LayoutNode> children, Rect rect)
    {
        int axis = MainAxis;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float padStart = axis == 0 ? PaddingLeft : PaddingTop;
        float padding = axis == 0 ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom;
        float available = (axis == 0 ? rect.Width : rect.Height) - padding;

        var sizes = _sizes;
        var flex = _flex;
        sizes.Clear();
        flex.Clear();
        float used = Spacing * Math.Max(0, children.Count - 1);
        float flexTotal = 0;
        for (int i = 0; i < children.Count; i++)
        {
            sizes.Add(ChildSize(children[i], axis, preferred: control));
            flex.Add(control ? MathF.Max(LayoutUtility.GetFlexibleSize(children[i].SceneObject, axis), expand ? 1 : 0) : 0);
            used += sizes[i];
            flexTotal += flex[i];
        }
        float spare = available - used;
        if (spare > 0 && flexTotal > 0)
        {
            for (int i = 0; i < children.Count; i++) sizes[i] += spare * flex[i] / flexTotal;
            spare = 0;
        }
        // Leftover room goes before the children by the alignment: start, middle or end of the axis.
        int along = axis == 0 ? (int)ChildAlignment % 3 : (int)ChildAlignment / 3;
        float pos = padStart + MathF.Max(0, spare) * along / 2f;
        for (int k = 0; k < children.Count; k++)
        {
            int i = ReverseArrangement ? children.Count - 1 - k : k;
            Place(children[i], axis, pos, sizes[i], control, rect);
            pos += sizes[i] + Spacing;
        }
    }

    private void ArrangeCross(List<LayoutNode> children, Rect rect)
    {
        int axis = 1 - MainAxis;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float padStart = axis == 0 ? PaddingLeft : PaddingTop;
        float available = (axis == 0 ? rect.Width - PaddingLeft - PaddingRight : rect.Height - PaddingTop - PaddingBottom);
        int along = axis == 0 ? (int)ChildAlignment % 3 : (int)ChildAlignment / 3;
        foreach (var child in children)
        {
            float size = ChildSize(child, axis, preferred: control);
            if (control && (expand || LayoutUtility.GetFlexibleSize(child.SceneObject, axis) > 0)) size = MathF.Max(size, available);
            float pos = padStart + (available - size) * along / 2f;
            Place(child, axis, pos, size, control, rect);
        }
    }

    private static float ChildSize(LayoutNode child, int axis, bool preferred) =>
        preferred ? LayoutUtility.GetPreferredSize(child.SceneObject, axis) : axis == 0 ? child.Size.X : child.Size.Y;

    // pos is measured from the rectangle's left edge (x) or top edge (y, downwards).
    private static void Place(LayoutNode child, int axis, float pos, float size, bool setSize, Rect rect)
    {
        var anchor = new Vector2(0, 1);
        if (child.AnchorMin != anchor || child.AnchorMax != anchor)
        {
            var keep = child.Size;
            child.AnchorMin = child.AnchorMax = anchor;
            child.SizeDelta = keep;
        }
        if (setSize)
        {
            var sd = child.SizeDelta;
            if (axis == 0) sd.X = size; else sd.Y = size;
            child.SizeDelta = sd;
        }
        float actual = axis == 0 ? child.Size.X : child.Size.Y;
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + child.Pivot.X * actual;
        else ap.Y = -(pos + (1 - child.Pivot.Y) * actual);
        child.AnchoredPosition = ap;
    }

    private void Collect()
    {
        _children.Clear();
        var kids = SceneObject.Children;
        for (int i = 0; i < kids.Count; i++)
            if (LayoutUtility.TakesPart(kids[i])) _children.Add((LayoutNode)kids[i].Transform);
    }
}
