using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;

namespace Lantern.Engine.Animation;

/// <summary>
/// Plays clips by name on its object tree: <see cref="Play(string)"/>, <see cref="CrossFade"/>, speed and wrap mode per
/// state, events at clip times. Time is game time (scaled). The pose is written each frame after the state advanced.
/// </summary>
public sealed class Animation : Component
{
    private AnimationPlayer? _player;

    /// <summary>The clip <see cref="Play()"/> plays, and the one played on enable when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Every clip the component can play, each a state under the clip's name.</summary>
    public AnimationClip[] Clips { get; set; } = Array.Empty<AnimationClip>();

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Overrides the clips' own wrap modes when set.</summary>
    [DontSerialize] public WrapMode? WrapMode { get; set; }

    private AnimationPlayer Player
    {
        get
        {
            if (_player != null) return _player;
            _player = new AnimationPlayer(this);
            if (Clip != null) _player.Add(Clip);
            foreach (var c in Clips)
                if (c != null && _player.Get(c.Name) == null) _player.Add(c);
            return _player;
        }
    }

    /// <summary>Any state is playing.</summary>
    public bool IsPlaying() => Player.IsPlaying(null);

    public bool IsPlaying(string name) => Player.IsPlaying(name);

    public int GetClipCount() => Player.States.Count;

    /// <summary>The state of a clip by name (null when there is none).</summary>
    public AnimationState? GetState(string name) => Player.Get(name);

    public AnimationState? this[string name] => Player.Get(name);

    public void AddClip(AnimationClip clip, string name) => Configure(Player.Add(clip, name));

    public void RemoveClip(string name) => Player.Remove(name);

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip != null && Play(Clip.Name);

    /// <summary>Plays the named clip alone (others stop). A clip that is already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var state = Find(name, nameof(Play));
        if (state == null) return false;
        Player.Play(state, restart: false);
        return true;
    }

    /// <summary>Fades the named clip in and the others out over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = Find(name, nameof(CrossFade));
        if (state != null) Player.CrossFade(state, fadeLength);
    }

    public void Stop() => Player.Stop(null);

    public void Stop(string name) => Player.Stop(name);

    /// <summary>Writes the current pose now.</summary>
    public void Sample() => Player.Apply();

    protected internal override void OnEnable()
    {
        foreach (var s in Player.States) Configure(s);
        if (PlayAutomatically && Clip != null) Play(Clip.Name);
    }

    protected internal override void OnDisable() => _player?.Stop(null);

    protected internal override void OnUpdate() => _player?.Advance(World!.Time.DeltaTime);

    private void Configure(AnimationState s)
    {
        if (WrapMode is { } mode) s.WrapMode = mode;
    }

    private AnimationState? Find(string name, string what)
    {
        var state = Player.Get(name);
        if (state == null) World?.Log.Warning($"Animation.{what}: '{Name}' has no clip named '{name}'");
        return state;
    }
}
