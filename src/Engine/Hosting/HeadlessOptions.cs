using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Hosting;

/// <summary>Settings of a <see cref="HeadlessHost"/>. Unset paths are made in a temporary folder that the host deletes on dispose.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Seconds each frame advances the clocks (game, unscaled and real).</summary>
    public double FrameDuration { get; set; } = 1.0 / 60.0;

    public string? PackagedDataPath { get; set; }
    public string? WritableDataPath { get; set; }
    public string? TemporaryCachePath { get; set; }

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Exceptions from game code propagate out of the frame instead of being logged.</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Also write the log to the console (the player's --headless mode does).</summary>
    public bool LogToConsole { get; set; }

    /// <summary>Scenes of the build list; with <see cref="LoadFirstScene"/>, scene 0 is loaded in the first frame.</summary>
    public IList<SceneEntry> BuildList { get; set; } = new List<SceneEntry>();

    public bool LoadFirstScene { get; set; } = true;
}
