/*
 * Drives playback for one owner component in two stages, time and then pose. Advance moves fade
 * weights and clip times, firing the events passed on the way, then calls Apply, and only
 * afterwards disables states that have ended. Apply makes two passes: the first gathers weighted
 * values into arrays indexed by slot, the second hands one result per slot to the bound setters.
 * Slots are given out in Bind when a state is first applied, so clips that name the same path,
 * type and property blend together. Play, CrossFade and Stop only change state fields; the tree
 * changes at the next Apply.
 */
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Animation;

/// <summary>
/// The playback core of <see cref="Animation"/> and <see cref="Animator"/>: named states, cross-fades by weight,
/// events fired in playback order as time passes their clip times, and the blended pose written to the object tree.
/// </summary>
internal sealed class AnimationPlayer
{
    // Loops one frame may run through before the rest of a huge step is skipped.
    private const int MaxCyclesPerStep = 64;

    private readonly Component _owner;
    private readonly List<AnimationState> _states = new();
    /// <summary>
    /// Maps a binding key to its index in the arrays below. Entries are only added, so a slot held
    /// by a bound channel stays valid.
    /// </summary>
    private readonly Dictionary<string, int> _slots = new();
    private readonly Dictionary<Transform, ChannelBinder.EulerState> _eulers = new();
    /// <summary>
    /// Holds curve keys and "event:" names already reported, so a problem that recurs each frame is
    /// logged once per player.
    /// </summary>
    private readonly HashSet<string> _warned = new();
    /// <summary>
    /// Per-slot totals for blended numbers, and the highest weight seen for members that cannot
    /// blend.
    /// </summary>
    private float[] _sum = new float[8], _weight = new float[8], _best = new float[8];
    private BoundChannel?[] _bestChannel = new BoundChannel?[8];
    /// <summary>
    /// Apply leaves old entries here; they are read only where _bestChannel was set in the same
    /// pass, and the two are written together.
    /// </summary>
    private AnimationState?[] _bestState = new AnimationState?[8];

    public AnimationPlayer(Component owner) => _owner = owner;

    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState? Get(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimationState Add(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        // Keeps names unique: an earlier state of this name is dropped even while playing, and the
        // new one stays disabled until played.
        _states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(name, clip);
        _states.Add(state);
        return state;
    }

    public void Remove(string name) => _states.RemoveAll(s => s.Name == name);

    public bool IsPlaying(string? name) => _states.Any(s => s.Enabled && (name == null || s.Name == name));

    /// <summary>Plays <paramref name="state"/> alone at full weight.</summary>
    public void Play(AnimationState state, bool restart)
    {
        foreach (var s in _states)
            if (!ReferenceEquals(s, state)) Disable(s);
        // Without restart, a state that is already playing keeps its time, and only its weight and
        // fade are reset.
        if (restart || !state.Enabled) state.Restart();
        state.Enabled = true;
        state.Weight = state.TargetWeight = 1f;
        state.FadeRate = 0;
    }

    /// <summary>Fades <paramref name="state"/> in and every other state out over <paramref name="seconds"/>.</summary>
    public void CrossFade(AnimationState state, float seconds)
    {
        if (seconds <= 0)
        {
            Play(state, restart: !state.Enabled);
            return;
        }
        // The rate covers a full 0 to 1 change in the given time. A state caught at weight 0.4
        // with seconds = 0.5 fades at 2 per second and is gone after 0.2 s.
        float rate = 1f / seconds;
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, state) || !s.Enabled) continue;
            s.TargetWeight = 0;
            s.FadeRate = rate;
        }
        // A state that is still playing, perhaps fading out, keeps its time and weight, so turning
        // back to it causes no jump.
        if (!state.Enabled)
        {
            state.Restart();
            state.Enabled = true;
            state.Weight = 0;
        }
        state.TargetWeight = 1;
        state.FadeRate = rate;
    }

    public void Stop(string? name)
    {
        foreach (var s in _states)
            if (name == null || s.Name == name) Disable(s);
    }

    /// <summary>Advances every playing state by <paramref name="dt"/> seconds, firing events, then writes the pose.</summary>
    public void Advance(double dt)
    {
        // Events may start or stop states; walk a snapshot.
        int count = _states.Count;
        // The fixed count leaves out states a handler appends beyond it; the live count stops an
        // overrun when a handler removes some.
        for (int i = 0; i < count && i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            if (s.FadeRate > 0)
            {
                float step = (float)(s.FadeRate * dt);
                // Min and Max stop the weight exactly on the target, which the equality test below
                // and the clean-up after Apply rely on.
                s.Weight = s.Weight < s.TargetWeight ? Math.Min(s.TargetWeight, s.Weight + step) : Math.Max(s.TargetWeight, s.Weight - step);
                if (s.Weight == s.TargetWeight) s.FadeRate = 0;
            }
            AdvanceState(s, dt * s.Speed);
        }
        // The pose goes out before finished states are disabled, because Disable rewinds to 0 and
        // the last frame of a Once clip would never be shown.
        Apply();
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (s.Enabled && s.TargetWeight == 0 && s.Weight == 0) Disable(s);
            else if (s.Enabled && s.WrapMode == WrapMode.Once && s.Length > 0 && s.Time >= s.Length) Disable(s);
        }
    }

    /// <summary>Writes the pose of the playing states now, without advancing time.</summary>
    public void Apply()
    {
        Array.Clear(_weight);
        Array.Clear(_sum);
        Array.Clear(_best);
        Array.Clear(_bestChannel);
        foreach (var s in _states)
        {
            if (!s.Enabled || s.Weight <= 0) continue;
            // Binding happens once per state and the result is kept, so a curve whose target was
            // missing then is not looked up again.
            var channels = s.Channels ??= Bind(s);
            // Bind may have added slots in mid-pass. Growing copies the arrays, so sums from
            // earlier states survive.
            EnsureCapacity(_slots.Count);
            float t = s.LocalTime;
            foreach (var c in channels)
            {
                int k = c.Slot;
                if (c.SetFloat != null && c.Binding.Curve != null)
                {
                    _sum[k] += s.Weight * c.Binding.Curve.Evaluate(t);
                    _weight[k] += s.Weight;
                }
                else if (s.Weight > _best[k])
                {
                    // The comparison is strict, so of two states at equal weight the one earlier
                    // in the list wins.
                    _best[k] = s.Weight;
                    _bestChannel[k] = c;
                    _bestState[k] = s;
                }
            }
        }
        foreach (var s in _states)
        {
            if (s.Channels == null || !s.Enabled || s.Weight <= 0) continue;
            foreach (var c in s.Channels)
            {
                int k = c.Slot;
                if (c.SetFloat != null)
                {
                    if (_weight[k] <= 0) continue;
                    // Dividing by the total weight gives an average: 10 at weight 0.25 and 20 at
                    // 0.75 give 17.5. A lone state at weight 0.5 still writes its full value.
                    c.SetFloat(_sum[k] / _weight[k]);
                    // Marks the slot as written, so other states' channels for the same member
                    // skip it.
                    _weight[k] = 0;
                }
                else if (ReferenceEquals(_bestChannel[k], c))
                {
                    float t = _bestState[k]!.LocalTime;
                    if (c.SetBool != null) c.SetBool(c.Binding.Curve!.Evaluate(t) > 0.5f);
                    else c.SetSprite?.Invoke(SpriteAt(_bestState[k]!.Clip, c.Binding.SpriteKeys!, t));
                    _bestChannel[k] = null;
                }
            }
        }
    }

    private static Sprite? SpriteAt(AnimationClip clip, IReadOnlyList<SpriteKeyframe> keys, float t)
    {
        SpriteKeyframe? key = null;
        foreach (var k in keys)
        {
            // Relies on keys sorted by time, which CurveBinding ensures. With keys at 0.2 and 0.5,
            // t = 0.3 picks the first; t = 0.1 finds none and falls back to the first as well.
            if (k.Time > t) break;
            key = k;
        }
        key ??= keys.Count > 0 ? keys[0] : null;
        return key == null ? null : clip.SpriteOf(key);
    }

    private void AdvanceState(AnimationState s, double dt)
    {
        double from = s.Time;
        bool inclusive = s.FromInclusive;
        // Cleared before any event fires, so a handler that restarts the state or sets its Time
        // can raise it again for the next step.
        s.FromInclusive = false;
        double to = from + dt;
        float len = s.Length;
        // A clip without length cannot be divided into cycles; its events at time 0 fire once
        // after a start or jump.
        if (len <= 0)
        {
            s.AdvanceTime(dt);
            if (inclusive) FireRange(s, 0, 0, true, forward: true);
            return;
        }
        if (s.WrapMode is WrapMode.Once or WrapMode.ClampForever)
        {
            double end = Math.Min(to, len);
            // Time keeps growing past the end under ClampForever, so once it is there nothing more
            // fires unless Time was just set.
            if (from < len || inclusive) FireRange(s, from, end, inclusive, forward: true);
            s.AdvanceTime(dt);
            return;
        }
        // Splits the step at clip boundaries. With length 2, going from 1.5 to 2.5 covers cycles 0
        // and 1: events in (1.5, 2] fire, then those in [0, 0.5].
        long c0 = (long)Math.Floor(from / len), c1 = (long)Math.Floor(to / len);
        if (c1 - c0 > MaxCyclesPerStep) c0 = c1 - MaxCyclesPerStep;
        for (long c = c0; c <= c1 && s.Enabled; c++)
        {
            // After cycles were skipped, from lies before cycle c and the difference is negative,
            // hence the floor at 0.
            double a = c == c0 ? Math.Max(0, from - c * (double)len) : 0;
            double b = c == c1 ? to - c * (double)len : len;
            bool incl = c == c0 ? inclusive : true;
            if (c > c0 && b == 0) break;
            // Odd PingPong cycles run backwards, so the range is mirrored: with length 2, going
            // from 2.5 to 3 passes clip times 1.5 down to 1.
            bool forward = s.WrapMode != WrapMode.PingPong || c % 2 == 0;
            if (forward) FireRange(s, a, b, incl, forward: true);
            else FireRange(s, len - b, len - a, incl, forward: false);
        }
        s.AdvanceTime(dt);
    }

    // Forward: events with lo < t <= hi (lo itself too when inclusive). Backward: hi > t >= lo, in falling order.
    private void FireRange(AnimationState s, double lo, double hi, bool inclusive, bool forward)
    {
        var events = s.Clip.Events;
        if (events.Count == 0) return;
        if (forward)
        {
            // Tests the whole list, so only the firing order depends on Events being sorted by
            // time. A handler that stops the state ends the loop.
            for (int i = 0; i < events.Count && s.Enabled; i++)
            {
                var e = events[i];
                if ((e.Time > lo || (inclusive && e.Time == lo)) && e.Time <= hi) Fire(s, e);
            }
        }
        else
        {
            for (int i = events.Count - 1; i >= 0 && s.Enabled; i--)
            {
                var e = events[i];
                if ((e.Time < hi || (inclusive && e.Time == hi)) && e.Time >= lo) Fire(s, e);
            }
        }
    }

    private void Fire(AnimationState s, AnimationEvent e)
    {
        e.AnimationState = s;
        if (!AnimationEventDispatch.Fire(_owner.SceneObject, e) && _warned.Add("event:" + e.FunctionName))
            _owner.World?.Log.Warning($"Animation event '{e.FunctionName}' of clip '{s.Clip.Name}' on '{_owner.Name}' has no receiver");
    }

    private BoundChannel[] Bind(AnimationState s)
    {
        var list = new List<BoundChannel>();
        foreach (var binding in s.Clip.Curves)
        {
            if (!_slots.TryGetValue(binding.Key, out int slot)) _slots[binding.Key] = slot = _slots.Count;
            var channel = ChannelBinder.Bind(_owner.SceneObject, binding, slot, _eulers, out var problem);
            if (channel != null) list.Add(channel);
            else if (_warned.Add(binding.Key))
                _owner.World?.Log.Warning($"Animation clip '{s.Clip.Name}' on '{_owner.Name}': {binding.Property} not animated ({problem})");
        }
        return list.ToArray();
    }

    private void EnsureCapacity(int n)
    {
        if (_sum.Length >= n) return;
        // Doubling keeps regrowth rare: 9 slots take 8 up to 16. The five arrays must keep one
        // length, as only _sum is checked.
        int size = Math.Max(n, _sum.Length * 2);
        Array.Resize(ref _sum, size);
        Array.Resize(ref _weight, size);
        Array.Resize(ref _best, size);
        Array.Resize(ref _bestChannel, size);
        Array.Resize(ref _bestState, size);
    }

    private static void Disable(AnimationState s)
    {
        s.Enabled = false;
        s.Weight = 0;
        s.TargetWeight = 0;
        s.FadeRate = 0;
        s.Restart();
    }
}
