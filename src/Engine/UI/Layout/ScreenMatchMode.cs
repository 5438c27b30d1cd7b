namespace Lantern.Engine.UI.Layout;

/// <summary>How <see cref="CanvasScaleMode.ScaleWithScreenSize"/> turns the width and height ratios into one factor.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the two ratios in log space by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area stays on screen, the canvas grows along one axis.</summary>
    Expand,

    /// <summary>The larger ratio: the reference area covers the screen, the canvas shrinks along one axis.</summary>
    Shrink,
}
