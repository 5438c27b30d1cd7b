using Lantern.Engine.Core;
using Lantern.Engine.Rendering;
using Lantern.Engine.Templates;

namespace Lantern.Engine.Animation;

/// <summary>Keyframed curves over an object's tree and events at clip times. Stored in bundles as ".anim" JSON (docs/formats/animation.md).</summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<CurveBinding> _curves = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "") => Name = name;

    /// <summary>Seconds; without a set length, the time of the last key or event.</summary>
    public float Length
    {
        get => _length ?? Math.Max(_curves.Count == 0 ? 0 : _curves.Max(c => c.Duration), _events.Count == 0 ? 0 : _events.Max(e => e.Time));
        set => _length = Math.Max(0, value);
    }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Keys per second the clip was authored at (informational).</summary>
    public float FrameRate { get; set; } = 60;

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Finds sprites that keys name by asset path (the bundle the clip came from).</summary>
    internal IAssetResolver? Resolver { get; set; }

    /// <summary>Animates a numeric property (see <see cref="CurveBinding"/> for paths, types and properties).</summary>
    public void SetCurve(string path, string type, string property, AnimationCurve curve) => Replace(new CurveBinding(path, type, property, curve));

    /// <summary>Animates a sprite property.</summary>
    public void SetSpriteCurve(string path, string type, string property, IReadOnlyList<SpriteKeyframe> keys) => Replace(new CurveBinding(path, type, property, keys));

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        int i = _events.FindLastIndex(e => e.Time <= animationEvent.Time);
        _events.Insert(i + 1, animationEvent);
    }

    public void ClearCurves() => _curves.Clear();

    internal Sprite? SpriteOf(SpriteKeyframe key)
    {
        if (key.Resolved == null && key.AssetPath is { Length: > 0 } path) key.Resolved = Resolver?.Resolve(path, typeof(Sprite)) as Sprite;
        return key.Resolved;
    }

    private void Replace(CurveBinding binding)
    {
        _curves.RemoveAll(c => c.Key == binding.Key);
        _curves.Add(binding);
    }
}
