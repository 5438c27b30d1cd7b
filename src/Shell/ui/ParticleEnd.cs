using Lantern.Engine.Effects;
using Lantern.Engine.Scenes;

/// <summary>Plays its object's particle system once and hides <see cref="go"/> when the system has stopped.</summary>
public class ParticleEnd : Component
{
    public SceneObject? go;

    private ParticleSystem? _system;

    /// <summary>Raised after <see cref="go"/> was hidden (for scripts and effects that follow the burst).</summary>
    public event Action? Ended;

    protected override void OnStart()
    {
        _system = GetComponent<ParticleSystem>();
        if (_system == null) return;
        _system.Looping = false;
        _system.Stopped += OnParticleSystemStopped;
    }

    protected override void OnDestroy()
    {
        if (_system != null) _system.Stopped -= OnParticleSystemStopped;
    }

    private void OnParticleSystemStopped(ParticleSystem system)
    {
        if (go != null && go.IsAlive) go.SetActive(false);
        Ended?.Invoke();
    }
}
