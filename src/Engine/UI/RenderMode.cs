namespace Lantern.Engine.UI;

/// <summary>Where a root canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything, laid out for the screen, after every camera (works with no camera at all).</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>
    /// By its <see cref="Canvas.WorldCamera"/>, laid out for that camera's viewport (a render texture's size when the
    /// camera draws into one), over the camera's world content. Without a camera it draws as an overlay.
    /// </summary>
    ScreenSpaceCamera = 1,

    /// <summary>As a flat object in the world, seen by every camera whose culling mask has the canvas's layer.</summary>
    WorldSpace = 2,
}
