using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Tweening;

/// <summary>
/// A value moving from a start to an end over a duration along an easing curve. Tweens are driven once
/// per frame by their world's <see cref="TweenRunner"/> on game time (or unscaled time), measured from the
/// moment they were created, so the frame a tween is created in never counts towards it.
/// The value is applied on every frame of the tween, and exactly the end value on its last frame.
/// </summary>
public sealed class Tween
{
    // Sums of many frame steps fall a hair short of round figures, and float durations are a hair long
    // (0.2f is 0.2000000030); without the tolerance the end value would land a frame late.
    private const double TimeEpsilon = 1e-5;

    private readonly Action<float> _apply;
    private readonly double _startGameTime;
    private readonly double _startUnscaledTime;
    private Action? _onUpdate;
    private Action? _onComplete;
    private EngineObject? _link;

    internal Tween(TweenRunner runner, float duration, Action<float> apply)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "duration must be 0 or more");
        Runner = runner;
        Duration = duration;
        _apply = apply;
        _startGameTime = runner.Clock.GameTime;
        _startUnscaledTime = runner.Clock.UnscaledTime;
    }

    internal TweenRunner Runner { get; }

    /// <summary>Seconds from the first to the last value, not counting <see cref="Delay"/>.</summary>
    public float Duration { get; }

    /// <summary>Seconds to wait after creation before the tween starts moving.</summary>
    public double Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>True when the tween runs on unscaled time, so it goes on while the game is paused.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Object whose destruction kills the tween (it stops without completing).</summary>
    public EngineObject? Link => _link;

    /// <summary>Arbitrary owner the tween can be killed by (see <see cref="TweenRunner.KillByTarget"/>).</summary>
    public object? Target { get; private set; }

    /// <summary>Linear progress 0..1 after the last frame that drove it.</summary>
    public float Progress { get; private set; }

    /// <summary>True while the tween is waiting for its delay or moving.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>True once the end value was applied and the completion callback ran.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True after <see cref="Kill"/> (or when its link was destroyed).</summary>
    public bool IsKilled { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "delay must be 0 or more");
        Delay = seconds;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }

    public Tween SetLink(EngineObject? link) { _link = link; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>Called after each applied value (also the last).</summary>
    public Tween OnUpdate(Action callback) { _onUpdate += callback; return this; }

    /// <summary>Called once after the end value was applied; not called when the tween is killed.</summary>
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> the end value is applied and the completion callback
    /// runs first, as if its time had run out.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Finish();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Drives the tween to the current time; false once it has ended.</summary>
    internal bool Advance()
    {
        if (!IsActive) return false;
        if (_link != null && !_link.IsAlive)
        {
            IsKilled = true;
            return false;
        }
        double now = IgnoreTimeScale ? Runner.Clock.UnscaledTime : Runner.Clock.GameTime;
        double start = IgnoreTimeScale ? _startUnscaledTime : _startGameTime;
        double elapsed = now - start - Delay;
        if (elapsed < 0) return true;
        if (elapsed + TimeEpsilon >= Duration)
        {
            Finish();
            return false;
        }
        Progress = (float)(elapsed / Duration);
        Apply(Progress);
        return IsActive;
    }

    private void Finish()
    {
        Progress = 1f;
        Apply(1f);
        if (IsKilled) return;
        IsComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "[Tween] OnComplete"); }
    }

    private void Apply(float progress)
    {
        try
        {
            _apply(Easing.Evaluate(Ease, progress));
            _onUpdate?.Invoke();
        }
        catch (Exception e)
        {
            // A setter that throws every frame would flood the log; one report and the tween stops.
            IsKilled = true;
            Log.Exception(e, "[Tween] update");
        }
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> each frame.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter) =>
        TweenRunner.ForCurrentWorld().Add(duration, p => setter(from + (to - from) * p));

    public static Tween Vector2(Vector2 from, Vector2 to, float duration, Action<Vector2> setter) =>
        TweenRunner.ForCurrentWorld().Add(duration, p => setter(from + (to - from) * p));

    public static Tween Vector3(Vector3 from, Vector3 to, float duration, Action<Vector3> setter) =>
        TweenRunner.ForCurrentWorld().Add(duration, p => setter(from + (to - from) * p));

    /// <summary>A colour, interpolated per channel (overshooting eases may leave 0..1 on the way).</summary>
    public static Tween Color(Color from, Color to, float duration, Action<Color> setter) =>
        TweenRunner.ForCurrentWorld().Add(duration, p => setter(new Color(
            from.R + (to.R - from.R) * p, from.G + (to.G - from.G) * p,
            from.B + (to.B - from.B) * p, from.A + (to.A - from.A) * p)));

    /// <summary>A tween that moves nothing: a timer with the same delay and completion rules.</summary>
    public static Tween Interval(float duration) => TweenRunner.ForCurrentWorld().Add(duration, _ => { });
}
