using System.Numerics;
using Lantern.Engine.Effects;
using Lantern.Engine.Scenes;

/// <summary>
/// Pulls the particles of its object's system towards a target (a UI rectangle): the system simulates in the
/// target's space and every frame the older half of the live particles closes a quarter of its distance to the
/// target's origin, the rest a tenth.
/// </summary>
public class ParMove : Component
{
    public bool isplay;

    private ParticleSystem? _system;
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private Transform? _target;

    public Transform? Target => _target;

    protected override void OnCreate()
    {
        _system = GetComponent<ParticleSystem>();
        if (_system != null) _particles = new Particle[_system.MaxParticles];
    }

    public void SetTarget(Transform? transform)
    {
        _target = transform;
        if (_system == null || transform == null) return;
        _system.SimulationSpace = ParticleSimulationSpace.Custom;
        _system.CustomSimulationSpace = transform;
    }

    public void Settarget(Transform? transform) => SetTarget(transform);

    public void SetData(float time)
    {
        if (_system != null) _count = _system.GetParticles(Buffer(_system));
        isplay = true;
    }

    public void SetStatus(bool play) => isplay = play;

    public void Play()
    {
        if (_system != null && _system.IsStopped) _system.Play(true);
    }

    protected override void OnUpdate()
    {
        if (_target == null || !_target.IsAlive || !isplay || _system == null) return;
        var buffer = Buffer(_system);
        _count = _system.GetParticles(buffer);
        int fast = _count / 2;
        for (int i = 0; i < _count; i++)
            buffer[i].Position = Vector3.Lerp(buffer[i].Position, Vector3.Zero, i < fast ? 0.25f : 0.1f);
        _system.SetParticles(buffer, _count);
    }

    // Sized to the system's maximum; grows when a script raises the maximum later.
    private Particle[] Buffer(ParticleSystem system)
    {
        if (_particles.Length < system.MaxParticles) _particles = new Particle[system.MaxParticles];
        return _particles;
    }
}
