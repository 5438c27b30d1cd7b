using System.Numerics;
using Lantern.Engine.Effects;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Layout;

/// <summary>
/// Draws the particles of its object's system into a target (coins flying into a counter): every frame each
/// particle closes a tenth of its distance to the target, and those that come within the capture distance die.
/// The capture distance is 150, or 300 once the target's parent sits at or below -148.
/// </summary>
public class GunParMove : Component
{
    public Transform? target;
    public bool isplay = true;

    private ParticleSystem? _system;
    private Particle[] _particles = Array.Empty<Particle>();
    private LayoutNode? _parentRect;
    private Transform? _boundTarget;

    protected override void OnCreate()
    {
        _system = GetComponent<ParticleSystem>();
        if (_system != null) _particles = new Particle[_system.MaxParticles];
        isplay = true;
        SetTarget(target);
    }

    public void SetTarget(Transform? transform)
    {
        target = transform;
        _boundTarget = transform;
        _parentRect = transform?.Parent?.GetComponent<LayoutNode>();
        if (_system == null || transform == null) return;
        _system.SimulationSpace = ParticleSimulationSpace.Custom;
        _system.CustomSimulationSpace = transform;
    }

    public void Settarget(Transform? transform) => SetTarget(transform);

    public void SetData(float time)
    {
        if (_system != null) _system.GetParticles(Buffer(_system));
        isplay = true;
    }

    public void SetStatus(bool play) => isplay = play;

    public void Play()
    {
        if (_system != null && _system.IsStopped) _system.Play(true);
    }

    /// <summary>The capture distance for a parent at anchored height <paramref name="parentY"/>.</summary>
    public static float CaptureDistance(float parentY) => parentY > -148 ? 150 : 300;

    protected override void OnUpdate()
    {
        // A target set in the scene after creation (or by a script) is bound on first use.
        if (target != _boundTarget) SetTarget(target);
        if (target == null || !target.IsAlive || !isplay || _system == null) return;
        var buffer = Buffer(_system);
        int n = _system.GetParticles(buffer);
        float capture = CaptureDistance(_parentRect?.AnchoredPosition.Y ?? 0);
        // The target's world position, in the space the particles live in.
        var toSimulation = Matrix4x4.Invert(_system.SimulationToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var p = Vector3.Transform(target.Position, toSimulation);
        for (int i = 0; i < n; i++)
        {
            buffer[i].Position = Vector3.Lerp(buffer[i].Position, p, 0.1f);
            if (Vector3.Distance(buffer[i].Position, p) < capture) buffer[i].RemainingLifetime = 0;
        }
        _system.SetParticles(buffer, n);
    }

    private Particle[] Buffer(ParticleSystem system)
    {
        if (_particles.Length < system.MaxParticles) _particles = new Particle[system.MaxParticles];
        return _particles;
    }
}
