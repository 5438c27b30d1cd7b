using Lantern.Engine.Scenes;

namespace Lantern.Engine.Animation;

/// <summary>
/// Plays clips as named states: <see cref="Play"/>, <see cref="CrossFade"/> (fade in clip lengths) and
/// <see cref="CrossFadeInFixedTime"/>, <see cref="Speed"/>, normalized time. Parameters set by scripts are stored and
/// readable; there is no state graph, so they move nothing by themselves.
/// </summary>
public sealed class Animator : Component
{
    private AnimationPlayer? _player;
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();

    /// <summary>The states: each clip under its own name.</summary>
    public AnimationClip[] Clips { get; set; } = Array.Empty<AnimationClip>();

    /// <summary>The state played on enable (the first clip when empty).</summary>
    public string DefaultState { get; set; } = "";

    /// <summary>Multiplies the playback rate of every state (0 or more).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Math.Max(0, value);
    }

    private float _speed = 1f;

    /// <summary>Run on unscaled time (menus that animate while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public bool IsPlaying => Player.IsPlaying(null);

    private AnimationPlayer Player
    {
        get
        {
            if (_player != null) return _player;
            _player = new AnimationPlayer(this);
            foreach (var c in Clips)
                if (c != null && _player.Get(c.Name) == null) _player.Add(c);
            return _player;
        }
    }

    public bool HasState(string stateName) => Player.Get(stateName) != null;

    /// <summary>Plays the state from <paramref name="normalizedTime"/> (in clip lengths).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var state = Find(stateName, nameof(Play));
        if (state == null) return;
        Player.Play(state, restart: true);
        state.NormalizedTime = Math.Max(0, normalizedTime);
    }

    /// <summary>Fades to the state over <paramref name="normalizedTransitionDuration"/> of its length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1)
    {
        var state = Find(stateName, nameof(CrossFade));
        if (state != null) Player.CrossFade(state, normalizedTransitionDuration * state.Length);
    }

    /// <summary>Fades to the state over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1)
    {
        var state = Find(stateName, nameof(CrossFadeInFixedTime));
        if (state != null) Player.CrossFade(state, fixedTransitionDuration);
    }

    public void Stop() => Player.Stop(null);

    /// <summary>The state with the highest weight (the one being faded to during a cross-fade); empty when nothing plays.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        AnimationState? best = null;
        foreach (var s in Player.States)
            if (s.Enabled && (best == null || s.TargetWeight > best.TargetWeight || (s.TargetWeight == best.TargetWeight && s.Weight > best.Weight))) best = s;
        return best == null
            ? new AnimatorStateInfo("", 0, 0, 0, false)
            : new AnimatorStateInfo(best.Name, best.NormalizedTime, best.Length, best.Speed * _speed, best.WrapMode is WrapMode.Loop or WrapMode.PingPong);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _floats[name] = value;
    public int GetInteger(string name) => (int)_floats.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger was set and not reset.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    protected internal override void OnEnable()
    {
        string first = DefaultState.Length > 0 ? DefaultState : Clips.FirstOrDefault(c => c != null)?.Name ?? "";
        if (first.Length > 0 && Player.Get(first) is { } state) Player.Play(state, restart: true);
    }

    protected internal override void OnDisable() => _player?.Stop(null);

    protected internal override void OnUpdate()
    {
        var time = World!.Time;
        _player?.Advance((UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * _speed);
    }

    private AnimationState? Find(string name, string what)
    {
        var state = Player.Get(name);
        if (state == null) World?.Log.Warning($"Animator.{what}: '{Name}' has no state named '{name}'");
        return state;
    }
}
