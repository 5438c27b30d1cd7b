namespace Lantern.Engine.UI.Layout;

/// <summary>How a <see cref="CanvasScaler"/> picks the canvas scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.ScaleFactor"/>: one UI unit is that many screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scale so the reference resolution fills the screen, weighting width against height.</summary>
    ScaleWithScreenSize,
}
