using Lantern.Engine.Bundles;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Skeletal;

/// <summary>
/// Stand-in for a skeletal animation: plays named animations of its <see cref="SkeletonData"/> on tracks, with loops and
/// queued entries, and raises their events at their times (<see cref="Event"/>, <see cref="Complete"/>, ...). It draws
/// nothing. Time is game time times <see cref="TimeScale"/>.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private readonly SortedDictionary<int, TrackEntry> _current = new();
    private readonly List<TrackEntry> _queued = new();
    private SkeletonData? _data;
    private string _animationName = "";

    /// <summary>The skeleton file (JSON, see <see cref="SkeletonData"/>).</summary>
    public TextAsset? SkeletonDataAsset { get; set; }

    /// <summary>Setting it plays the animation on track 0 (looping when <see cref="Loop"/>); empty clears the track.</summary>
    public string AnimationName
    {
        get => _current.TryGetValue(0, out var e) ? e.AnimationName : _animationName;
        set
        {
            _animationName = value ?? "";
            if (!IsActiveAndEnabled) return;
            if (_animationName.Length == 0) ClearTrack(0);
            else SetAnimation(0, _animationName, Loop);
        }
    }

    public bool Loop { get; set; } = true;

    public float TimeScale { get; set; } = 1f;

    public SkeletonData? Data
    {
        get
        {
            if (_data == null && SkeletonDataAsset != null)
            {
                try { _data = SkeletonData.FromAsset(SkeletonDataAsset); }
                catch (InvalidDataException e) { World?.Log.Error($"SkeletonAnimation '{Name}': {e.Message}"); }
            }
            return _data;
        }
        set => _data = value;
    }

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    /// <summary>Plays <paramref name="name"/> on the track now, replacing what played there. Null when there is no such animation.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string name, bool loop)
    {
        var anim = Find(name);
        if (anim == null) return null;
        _queued.RemoveAll(q => q.TrackIndex == trackIndex);
        if (_current.Remove(trackIndex, out var old)) End?.Invoke(old);
        return Begin(new TrackEntry(trackIndex, anim, loop, 0));
    }

    /// <summary>Queues <paramref name="name"/> to start <paramref name="delay"/> seconds after the track's current entry completes (at once on an empty track).</summary>
    public TrackEntry? AddAnimation(int trackIndex, string name, bool loop, float delay = 0)
    {
        var anim = Find(name);
        if (anim == null) return null;
        var entry = new TrackEntry(trackIndex, anim, loop, Math.Max(0, delay));
        if (!_current.ContainsKey(trackIndex) && entry.Delay == 0) return Begin(entry);
        _queued.Add(entry);
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => _current.GetValueOrDefault(trackIndex);

    public void ClearTrack(int trackIndex)
    {
        _queued.RemoveAll(q => q.TrackIndex == trackIndex);
        if (_current.Remove(trackIndex, out var old)) End?.Invoke(old);
    }

    public void ClearTracks()
    {
        foreach (var k in _current.Keys.ToArray()) ClearTrack(k);
        _queued.Clear();
    }

    protected internal override void OnEnable()
    {
        if (_animationName.Length > 0 && !_current.ContainsKey(0)) SetAnimation(0, _animationName, Loop);
    }

    protected internal override void OnUpdate()
    {
        double dt = World!.Time.DeltaTime * TimeScale;
        if (dt <= 0) return;
        foreach (var entry in _current.Values.ToArray())
        {
            if (!_current.TryGetValue(entry.TrackIndex, out var live) || !ReferenceEquals(live, entry)) continue;
            Advance(entry, dt * entry.TimeScale);
        }
        // Only the first queued entry of a track waits its turn; it starts when the running entry has played its animation
        // through and then the entry's delay.
        for (int i = 0; i < _queued.Count; i++)
        {
            var q = _queued[i];
            if (_queued.FindIndex(x => x.TrackIndex == q.TrackIndex) != i) continue;
            if (_current.TryGetValue(q.TrackIndex, out var running))
            {
                if (running.TrackTime < running.AnimationEnd + q.Delay) continue;
                _current.Remove(q.TrackIndex);
                End?.Invoke(running);
            }
            else
            {
                q.Delay -= (float)dt;
                if (q.Delay > 0) continue;
            }
            _queued.RemoveAt(i--);
            Begin(q);
        }
    }

    private void Advance(TrackEntry entry, double dt)
    {
        var anim = entry.Animation;
        double from = entry.TrackTime, to = from + dt;
        float len = anim.Duration;
        if (len <= 0)
        {
            entry.TrackTime = to;
            return;
        }
        if (!entry.Loop)
        {
            if (from >= len) { entry.TrackTime = to; return; }
            RaiseBetween(entry, from, Math.Min(to, len), from == 0);
            entry.TrackTime = to;
            if (to >= len) Complete?.Invoke(entry);
            return;
        }
        long c0 = (long)Math.Floor(from / len), c1 = (long)Math.Floor(to / len);
        for (long c = Math.Max(c0, c1 - 64); c <= c1; c++)
        {
            double a = c == c0 ? from - c * (double)len : 0, b = c == c1 ? to - c * (double)len : len;
            RaiseBetween(entry, a, b, c != c0 || from == 0);
            if (c < c1) Complete?.Invoke(entry);
            if (!_current.ContainsValue(entry)) return;
        }
        entry.TrackTime = to;
    }

    private void RaiseBetween(TrackEntry entry, double lo, double hi, bool inclusive)
    {
        foreach (var e in entry.Animation.Events)
        {
            if ((e.Time > lo || (inclusive && e.Time == lo)) && e.Time <= hi)
            {
                try { Event?.Invoke(entry, e); }
                catch (Exception ex) { HookFailed(ex, "skeleton event " + e.Name); }
            }
        }
    }

    private TrackEntry Begin(TrackEntry entry)
    {
        _current[entry.TrackIndex] = entry;
        entry.TrackTime = 0;
        Start?.Invoke(entry);
        return entry;
    }

    private SkeletonAnimationData? Find(string name)
    {
        var data = Data;
        var anim = data?.FindAnimation(name);
        if (anim == null) World?.Log.Warning($"SkeletonAnimation '{Name}': no animation named '{name}'{(data == null ? " (no skeleton data)" : "")}");
        return anim;
    }
}
