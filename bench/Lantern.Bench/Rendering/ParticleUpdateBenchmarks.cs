using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine.Effects;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Bench.Rendering;

/// <summary>
/// One frame's update of 10,000 live particles (gravity, colour and size over lifetime, no collision); the point is
/// the time (goal: under 1 ms) and the allocation column (goal: nothing).
/// </summary>
[MemoryDiagnoser]
public class ParticleUpdateBenchmarks
{
    private const int Particles = 10_000;
    private HeadlessHost _host = null!;
    private ParticleSystem _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _system = new SceneObject("sparks").AddComponent<ParticleSystem>();
        _system.Stop(clear: true);
        _system.MaxParticles = Particles;
        _system.EmissionRate = 0;
        // Lifetimes far longer than any run, so the count stays at 10,000.
        _system.StartLifetime = new ParticleRange(1e6f, 2e6f);
        _system.StartSpeed = new ParticleRange(1, 3);
        _system.GravityModifier = 0.5f;
        _system.ColorOverLifetime = Lantern.Engine.Effects.ParticleGradient.Linear(Lantern.Engine.Rendering.Color.White, new Lantern.Engine.Rendering.Color(1, 1, 1, 0));
        _system.SizeOverLifetime = ParticleCurve.Linear(1, 0);
        _system.Emit(Particles);
        _system.Play();
        var before = _system.LiveParticles[0].Position;
        _system.Simulate(1f / 60);
        if (_system.ParticleCount != Particles || _system.LiveParticles[0].Position == before)
            throw new InvalidOperationException($"{_system.ParticleCount} particles, first at {_system.LiveParticles[0].Position}: the update did not run");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "update 10000 live particles")]
    public void Update() => _system.Simulate(1f / 60);

    /// <summary>Reading the current colour and size of every particle, as a renderer does each frame.</summary>
    [Benchmark(Description = "colour and size of 10000 particles")]
    public float Evaluate()
    {
        float sum = 0;
        foreach (ref readonly var p in _system.LiveParticles)
            sum += _system.CurrentSize(p) + _system.CurrentColor(p).A;
        return sum + Vector3.Zero.X;
    }
}
