using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tweening;

/// <summary>
/// The running tweens of one world. A hidden persistent scene object drives them once per frame in the
/// late-update step, after the game's own updates have set their targets, so a frame's tween values are
/// what gets drawn. Tweens added while the runner ticks start moving from the next tick.
/// </summary>
public sealed class TweenRunner
{
    private static readonly ConditionalWeakTable<World, TweenRunner> Runners = new();

    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private readonly World _world;
    private SceneObject? _driverObject;

    private TweenRunner(World world) => _world = world;

    internal GameClock Clock => _world.Time;

    /// <summary>Tweens that have not ended yet (including ones added this frame).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>The runner of <paramref name="world"/>, created on first use.</summary>
    public static TweenRunner For(World world) => Runners.GetValue(world, w => new TweenRunner(w));

    internal static TweenRunner ForCurrentWorld() =>
        For(World.RequireCurrent());

    internal Tween Add(float duration, Action<float> apply)
    {
        EnsureDriver();
        var tween = new Tween(this, duration, apply);
        _added.Add(tween);
        return tween;
    }

    /// <summary>Kills every active tween whose <see cref="Tween.Target"/> is <paramref name="target"/>; returns how many.</summary>
    public int KillByTarget(object target, bool complete = false)
    {
        int n = 0;
        foreach (var list in new[] { _tweens, _added })
            foreach (var t in list.ToArray())
                if (t.IsActive && Equals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    /// <summary>Advances every tween to the world's current time; ended tweens are dropped.</summary>
    internal void Tick()
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Advance();
        _tweens.RemoveAll(t => !t.IsActive);
    }

    private void EnsureDriver()
    {
        if (_driverObject is { IsAlive: true }) return;
        _driverObject = new SceneObject("[Tweens]", _world.Scenes.PersistentScene);
        _driverObject.AddComponent<TweenDriver>().Runner = this;
    }
}
