namespace Lantern.Engine.Rendering;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fill the viewport with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 0,

    /// <summary>Keep the colours already there (drawing is 2D and sorted, so there is no depth buffer to clear).</summary>
    Depth = 1,

    /// <summary>Clear nothing.</summary>
    Nothing = 2,
}
