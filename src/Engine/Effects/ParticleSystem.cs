using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Effects;

/// <summary>
/// Emits and moves particles every frame on game time: a rate per second and bursts over a cycle of
/// <see cref="Duration"/> seconds (repeated when <see cref="Looping"/>), start lifetime, speed, size and colour,
/// gravity, colour and size over lifetime, an emission shape, and a simulation space. With <see cref="CollisionEnabled"/>
/// particles hit 2D colliders on <see cref="CollisionLayerMask"/>: they lose <see cref="CollisionLifetimeLoss"/> of their
/// lifetime (all of it by default) and bounce by <see cref="CollisionBounce"/>, and <see cref="IParticleCollisionHandler"/>
/// components on both objects are told. A world object gets a <see cref="ParticleSystemRenderer"/> to draw it; UI
/// objects draw through a UI graphic instead. The particle buffer is allocated once per maximum size; updates
/// allocate nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly Vector3 EarthGravity = new(0, -9.81f, 0);

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _time;
    private float _emitCarry;
    private int _burstCycle;
    private int[] _burstDone = Array.Empty<int>();
    private bool _playing, _paused, _emitting, _startedOnce;
    private uint _random = 0x9E3779B9u;
    private readonly List<SceneObject> _hitThisUpdate = new();

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Largest number of live particles; emission stops at it.</summary>
    public int MaxParticles { get; set; } = 1000;

    public ParticleRange StartLifetime { get; set; } = 5f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle's start colour is a random blend between <see cref="StartColor"/> and this.</summary>
    public Color? StartColorMax { get; set; }

    /// <summary>Scales the pull of (0, -9.81, 0) per second², in simulation space.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; } = new();

    public ParticleShapeType Shape { get; set; } = ParticleShapeType.Cone;
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>The space of <see cref="ParticleSimulationSpace.Custom"/> (local space when unset).</summary>
    public Transform? CustomSimulationSpace { get; set; }

    /// <summary>Multiplies the start colour over each particle's life; null leaves it.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }

    /// <summary>Multiplies the start size over each particle's life; null leaves it.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }

    public bool CollisionEnabled { get; set; }
    public int CollisionLayerMask { get; set; } = -1;

    /// <summary>Share of the normal speed kept on a hit (0: the particle stops against the collider).</summary>
    public float CollisionBounce { get; set; }

    /// <summary>Share of the start lifetime lost on a hit (1: the particle dies).</summary>
    public float CollisionLifetimeLoss { get; set; } = 1f;

    /// <summary>Seed of the system's random numbers; set it for the same particles every run.</summary>
    public uint RandomSeed
    {
        get => _random;
        set => _random = value == 0 ? 1u : value;
    }

    /// <summary>Playing: emitting or with live particles, and not paused.</summary>
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused;
    public bool IsEmitting => _playing && _emitting && !_paused;

    /// <summary>Live particles.</summary>
    public int ParticleCount => _count;

    /// <summary><see cref="IsPlaying"/> under the name game scripts use.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "the name game scripts use")]
    public bool isPlaying => IsPlaying;

    /// <summary><see cref="ParticleCount"/> under the name game scripts use.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "the name game scripts use")]
    public int particleCount => ParticleCount;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Raised once when the system has stopped emitting and its last particle died (or it was stopped and cleared).</summary>
    public event Action<ParticleSystem>? Stopped;

    /// <summary>Called with <see cref="Stopped"/>; the form scripts set.</summary>
    public Action? StopCallback { get; set; }

    /// <summary>The live particles, for renderers (read-only use).</summary>
    public ReadOnlySpan<Particle> LiveParticles => _particles.AsSpan(0, _count);

    /// <summary>Starts (or resumes after <see cref="Pause"/>) this system and, by default, those below it.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            if (ps._paused) { ps._paused = false; continue; }
            if (ps._playing && ps._emitting) continue;
            ps._playing = true;
            ps._emitting = true;
            ps._time = 0;
            ps._emitCarry = 0;
            ps._burstCycle = 0;
            Array.Clear(ps._burstDone);
        }
    }

    /// <summary>Stops emitting; the live particles play out unless <paramref name="clear"/>, then it stops at once.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._emitting = false;
            ps._paused = false;
            if (clear) ps._count = 0;
            if (ps._playing && ps._count == 0) ps.Finish();
        }
    }

    /// <summary>Freezes emission and movement until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
            if (ps._playing) ps._paused = true;
    }

    /// <summary>Removes every live particle (the system keeps playing).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren)) ps._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) EmitOne();
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, _count);
        _particles.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = Math.Clamp(count, 0, Math.Min(buffer.Length, MaxParticles));
        EnsureCapacity(count);
        buffer.AsSpan(0, count).CopyTo(_particles);
        _count = count;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame does this with the game time step).</summary>
    public void Simulate(float dt)
    {
        if (_paused || dt <= 0) return;
        if (_playing && _emitting) RunEmission(dt);
        Move(dt);
        if (_playing && !_emitting && _count == 0) Finish();
    }

    /// <summary>Simulation space to world.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace switch
    {
        ParticleSimulationSpace.World => Matrix4x4.Identity,
        ParticleSimulationSpace.Custom when CustomSimulationSpace is { IsAlive: true } t => t.LocalToWorld,
        _ => Transform.LocalToWorld,
    };

    /// <summary>The colour of a particle now (start colour × colour over lifetime).</summary>
    public Color32 CurrentColor(in Particle p) =>
        ColorOverLifetime == null ? p.StartColor : (Color32)((Color)p.StartColor * ColorOverLifetime.Evaluate(p.Age01));

    /// <summary>The size of a particle now (start size × size over lifetime).</summary>
    public float CurrentSize(in Particle p) => SizeOverLifetime == null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.Age01);

    protected internal override void OnCreate()
    {
        // World objects draw through a renderer; UI objects through their UI graphic.
        if (Transform is not LayoutNode && GetComponent<ParticleSystemRenderer>() == null) SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    protected internal override void OnEnable()
    {
        if (_startedOnce) return;
        _startedOnce = true;
        if (PlayOnAwake) Play(withChildren: false);
    }

    protected internal override void OnUpdate()
    {
        if (World != null) Simulate((float)World.Time.DeltaTime);
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : new[] { this };

    private void RunEmission(float dt)
    {
        float start = _time;
        float end = _time + dt;
        int cycleEnds = 0;
        while (true)
        {
            float segmentEnd = MathF.Min(end, Duration);
            FireBursts(start, segmentEnd);
            _emitCarry += EmissionRate * (segmentEnd - start);
            while (_emitCarry >= 1f) { _emitCarry -= 1f; EmitOne(); }
            if (end < Duration || Duration <= 0) { _time = end; break; }
            if (!Looping)
            {
                _time = Duration;
                _emitting = false;
                break;
            }
            // Next cycle: bursts fire again.
            end -= Duration;
            start = 0;
            _burstCycle++;
            Array.Clear(_burstDone);
            if (++cycleEnds > 1000) { _time = 0; break; }
        }
    }

    private void FireBursts(float from, float to)
    {
        if (Bursts.Count == 0) return;
        if (_burstDone.Length != Bursts.Count) Array.Resize(ref _burstDone, Bursts.Count);
        for (int b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            while (_burstDone[b] < Math.Max(1, burst.Cycles))
            {
                float at = burst.Time + _burstDone[b] * burst.Interval;
                // A burst at time 0 fires at the very start of the cycle.
                if (at > to || (at < from && !(at == 0 && from == 0))) break;
                _burstDone[b]++;
                Emit(burst.Count);
            }
        }
    }

    private void EmitOne()
    {
        if (_count >= MaxParticles) return;
        EnsureCapacity(_count + 1);
        SampleShape(out var position, out var direction);
        float speed = StartSpeed.Lerp(Next01());
        var toSim = LocalToSimulation();
        ref var p = ref _particles[_count++];
        p.Position = Vector3.Transform(position, toSim);
        p.Velocity = Vector3.TransformNormal(direction * speed, toSim);
        p.StartLifetime = MathF.Max(1e-4f, StartLifetime.Lerp(Next01()));
        p.RemainingLifetime = p.StartLifetime;
        p.StartSize = StartSize.Lerp(Next01());
        p.StartColor = StartColorMax is { } max ? Color.Lerp(StartColor, max, Next01()) : StartColor;
    }

    private Matrix4x4 LocalToSimulation()
    {
        switch (SimulationSpace)
        {
            case ParticleSimulationSpace.World:
                return Transform.LocalToWorld;
            case ParticleSimulationSpace.Custom when CustomSimulationSpace is { IsAlive: true } space:
                return Transform.LocalToWorld * space.WorldToLocal;
            default:
                return Matrix4x4.Identity;
        }
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShapeType.Point:
            {
                float a = Next01() * MathF.Tau;
                position = Vector3.Zero;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                return;
            }
            case ParticleShapeType.Circle:
            {
                float a = Next01() * MathF.Tau;
                float r = ShapeRadius * MathF.Sqrt(Next01());
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                position = direction * r;
                return;
            }
            case ParticleShapeType.Box:
                position = new Vector3((Next01() - 0.5f) * ShapeBoxSize.X, (Next01() - 0.5f) * ShapeBoxSize.Y, (Next01() - 0.5f) * ShapeBoxSize.Z);
                direction = Vector3.UnitY;
                return;
            default:
            {
                float x = (Next01() * 2f - 1f) * ShapeRadius;
                float angle = (Next01() * 2f - 1f) * ShapeAngle * MathF.PI / 180f;
                position = new Vector3(x, 0, 0);
                direction = new Vector3(MathF.Sin(angle), MathF.Cos(angle), 0);
                return;
            }
        }
    }

    private void Move(float dt)
    {
        var gravity = EarthGravity * (GravityModifier * dt);
        bool collide = CollisionEnabled && World != null;
        var toWorld = collide ? SimulationToWorld : default;
        bool invertible = collide && Matrix4x4.Invert(toWorld, out _);
        var physics = collide ? PhysicsScene2D.Of(World!) : null;
        _hitThisUpdate.Clear();
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            var previous = p.Position;
            p.Position += p.Velocity * dt;
            if (collide && invertible && physics!.Colliders.Count > 0 && Collide(ref p, previous, toWorld, physics) && p.RemainingLifetime <= 0)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            i++;
        }
        _hitThisUpdate.Clear();
    }

    private bool Collide(ref Particle p, Vector3 previous, in Matrix4x4 toWorld, PhysicsScene2D physics)
    {
        var world = Vector3.Transform(p.Position, toWorld);
        var point = new Vector2(world.X, world.Y);
        Collider2D? hit = null;
        foreach (var c in physics.Colliders)
        {
            if (!c.IsAlive || !c.IsActiveAndEnabled || (c.LayerBit & CollisionLayerMask) == 0) continue;
            if (c.OverlapPoint(point)) { hit = c; break; }
        }
        if (hit == null) return false;
        p.RemainingLifetime -= p.StartLifetime * CollisionLifetimeLoss;
        // Back to where it was, moving away again with what the bounce keeps.
        p.Position = previous;
        p.Velocity = -p.Velocity * CollisionBounce;
        Notify(hit.SceneObject);
        return true;
    }

    private void Notify(SceneObject other)
    {
        if (_hitThisUpdate.Contains(other)) return;
        _hitThisUpdate.Add(other);
        Tell(other, SceneObject);
        Tell(SceneObject, other);
    }

    private void Tell(SceneObject target, SceneObject other)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IParticleCollisionHandler handler || !comps[i].IsActiveAndEnabled) continue;
            try { handler.OnParticleCollision(other); }
            catch (Exception e) { comps[i].HookFailed(e, nameof(IParticleCollisionHandler.OnParticleCollision)); }
        }
    }

    private void Finish()
    {
        _playing = false;
        _emitting = false;
        try
        {
            Stopped?.Invoke(this);
            StopCallback?.Invoke();
        }
        catch (Exception e) { HookFailed(e, "particle system stop callback"); }
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        int size = Math.Max(n, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(n, MaxParticles)));
        Array.Resize(ref _particles, size);
    }

    private float Next01()
    {
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
