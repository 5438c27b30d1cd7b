using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Layout;

/// <summary>
/// Sizes its object's rectangle to the object's own minimum or preferred size (its text, image or layout
/// group) on the chosen axes, every frame before drawing; a list in a scroll view grows with its items this way.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit now.</summary>
    public void Fit()
    {
        if (Transform is not LayoutNode node) return;
        for (int axis = 0; axis < 2; axis++)
        {
            var mode = axis == 0 ? HorizontalFit : VerticalFit;
            if (mode == FitMode.Unconstrained) continue;
            float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(SceneObject, axis) : LayoutUtility.GetPreferredSize(SceneObject, axis);
            node.SetSizeWithCurrentAnchors(axis, size);
        }
    }

    protected internal override void OnLateUpdate()
    {
        // A layout group on the same object fits first as part of its own arrangement.
        if (GetComponent<HorizontalOrVerticalLayoutGroup>() is { IsActiveAndEnabled: true }) return;
        Fit();
    }
}
