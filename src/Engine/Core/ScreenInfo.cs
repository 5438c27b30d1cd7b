namespace Lantern.Engine.Core;

/// <summary>Size of the drawing surface in pixels, its density, and the screen-sleep setting.</summary>
public sealed class ScreenInfo
{
    /// <summary><see cref="SleepTimeout"/> value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value that follows the device's own setting.</summary>
    public const int SystemSetting = -2;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Dots per inch; 0 when the backend cannot tell.</summary>
    public float Dpi { get; set; } = 96f;

    /// <summary><see cref="NeverSleep"/>, <see cref="SystemSetting"/>, or seconds of inactivity before the screen dims.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised when a backend reports a new surface size (window resize, rotation).</summary>
    public event Action<int, int>? Resized;

    /// <summary>Sets the size and raises <see cref="Resized"/> when it changed.</summary>
    public void SetSize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
