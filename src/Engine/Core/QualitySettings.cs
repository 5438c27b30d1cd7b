namespace Lantern.Engine.Core;

/// <summary>
/// Named quality levels and the frame-pacing settings. The engine only stores them; the backend reads
/// <see cref="VSyncCount"/> and <see cref="TargetFrameRate"/>, and game code reads the current level.
/// </summary>
public sealed class QualitySettings
{
    private readonly List<string> _names = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    private int _level = 3;

    public IReadOnlyList<string> Names => _names;

    /// <summary>Index into <see cref="Names"/>; setting clamps to the valid range.</summary>
    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0, Math.Max(0, _names.Count - 1));
    }

    public string LevelName => _names.Count == 0 ? "" : _names[_level];

    /// <summary>0 = no vsync, 1 = every vertical blank, 2 = every second one.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Frames per second the backend aims for; -1 means the platform default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Mip levels skipped for every texture: 0 full resolution, 1 half, 2 quarter.</summary>
    public int GlobalTextureMipmapLimit { get; set; }

    /// <summary>Multisample count: 0 (off), 2, 4 or 8.</summary>
    public int AntiAliasing { get; set; }

    public bool SoftParticles { get; set; } = true;
    public bool SoftVegetation { get; set; } = true;
    public ShadowQuality Shadows { get; set; } = ShadowQuality.All;
    public ShadowResolution ShadowResolution { get; set; } = ShadowResolution.Medium;

    /// <summary>Distance in world units beyond which no shadows are drawn.</summary>
    public float ShadowDistance { get; set; } = 150f;

    /// <summary>Level-of-detail bias; smaller values switch to coarser models sooner.</summary>
    public float LodBias { get; set; } = 1f;

    public bool StreamingMipmapsActive { get; set; }

    /// <summary>Memory budget of mip streaming in MB.</summary>
    public float StreamingMipmapsMemoryBudget { get; set; } = 512f;

    /// <summary>
    /// Selects a level by index. <paramref name="applyExpensiveChanges"/> is kept for callers that
    /// distinguish deferred changes; this engine applies every change at once.
    /// </summary>
    public void SetQualityLevel(int index, bool applyExpensiveChanges = true) => Level = index;

    /// <summary>Replaces the list of level names; the current level is clamped into it.</summary>
    public void SetNames(IEnumerable<string> names)
    {
        _names.Clear();
        _names.AddRange(names);
        Level = _level;
    }

    /// <summary>Selects the level of that name; returns false (level unchanged) when there is none.</summary>
    public bool SetLevel(string name)
    {
        int i = _names.IndexOf(name);
        if (i < 0) return false;
        _level = i;
        return true;
    }
}
