using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Layout;

/// <summary>
/// Sits next to a <see cref="Canvas"/> and decides how many screen pixels one UI unit takes, so a screen
/// laid out for a design resolution keeps its proportions on other screens.
/// </summary>
public sealed class CanvasScaler : Component
{
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800, 600);
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _match;

    // Every setter re-fits the canvas at once, so layout read in the same frame is already right.
    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; Changed(); } }

    /// <summary>Scale factor in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = value; Changed(); } }

    /// <summary>The design resolution the layout was made for.</summary>
    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; Changed(); } }

    public ScreenMatchMode ScreenMatchMode { get => _screenMatchMode; set { _screenMatchMode = value; Changed(); } }

    /// <summary>0 follows the width ratio, 1 the height ratio, values between blend them in log space.</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = value; Changed(); } }

    private void Changed()
    {
        if (World != null && IsAlive) GetComponent<Canvas>()?.RefreshLayout();
    }

    /// <summary>The scale factor for a screen of <paramref name="screenSize"/> pixels.</summary>
    public float ComputeScaleFactor(Vector2 screenSize) => ScaleMode switch
    {
        CanvasScaleMode.ScaleWithScreenSize when ScreenMatchMode != ScreenMatchMode.MatchWidthOrHeight && ReferenceResolution.X > 0 && ReferenceResolution.Y > 0 && screenSize.X > 0 && screenSize.Y > 0 =>
            ScreenMatchMode == ScreenMatchMode.Expand
                ? MathF.Min(screenSize.X / ReferenceResolution.X, screenSize.Y / ReferenceResolution.Y)
                : MathF.Max(screenSize.X / ReferenceResolution.X, screenSize.Y / ReferenceResolution.Y),
        CanvasScaleMode.ScaleWithScreenSize => LayoutMath.ScaleWithScreenSize(screenSize, ReferenceResolution, MatchWidthOrHeight),
        _ => ScaleFactor > 0 ? ScaleFactor : 1f,
    };
}
