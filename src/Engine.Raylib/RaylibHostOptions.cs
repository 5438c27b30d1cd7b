namespace Lantern.Engine.Raylib;

/// <summary>Window settings of a <see cref="RaylibHost"/>.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Lantern";
    public int TargetFps { get; set; } = 60;
    public bool Resizable { get; set; } = true;

    /// <summary>4x multisampling of the window: by default on with a graphics card and off on a software renderer.</summary>
    public Multisampling Multisampling { get; set; } = Multisampling.Auto;

    /// <summary>Creates the window hidden (benchmarks and captures that need a GL context but no visible window).</summary>
    public bool Hidden { get; set; }

    /// <summary>
    /// When set, every frame advances the game clock by exactly this many seconds instead of the measured time,
    /// so a run of N frames is reproducible (screenshots, tests).
    /// </summary>
    public double? FixedFrameDuration { get; set; }

    /// <summary>Font file merged into the debug GUI's font for Chinese text; none when null.</summary>
    public string? DebugGuiFallbackFont { get; set; }

    /// <summary>Open the sound output; without it (or without a sound device) sources play silently.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Longest game-time step one frame may take; a stall (breakpoint, window drag) is not replayed all at once.</summary>
    public double MaxFrameDuration { get; set; } = 1.0 / 3.0;
}
