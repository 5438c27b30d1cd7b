/*
 * Checks the particle system: emission, lifetime, playback, shapes, simulation spaces, collisions
 * and drawing. Each test makes a host first, then builds a system through a helper that switches
 * off everything that would disturb exact counts and positions, and turns on only what it needs.
 * Emit adds particles at once, while ageing, movement and timed emission happen as the host runs
 * frames. Results are read from the particle count, from copies of the particles or from the draws
 * the null renderer recorded.
 */
using System.Numerics;
using Lantern.Engine.Effects;
using Lantern.Engine.Hosting;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>Frames of 1/8 s: exact in binary, so emission counts come out whole.</summary>
    private static HeadlessHost Host() =>
        new(new HeadlessOptions { FrameDuration = 0.125, RethrowExceptions = true });

    /// <summary>
    /// Starts from a system that emits nothing by itself and whose particles stay put. The setup
    /// action runs last, so it can override any of these values. A host has to exist before this is
    /// called.
    /// </summary>
    private static ParticleSystem System(string name = "ps", Action<ParticleSystem>? setup = null)
    {
        var so = new SceneObject(name);
        var ps = so.AddComponent<ParticleSystem>();
        // Playback begins only when a test calls Play, so the frames it counts start at a known
        // moment.
        ps.PlayOnAwake = false;
        ps.EmissionRate = 0;
        ps.GravityModifier = 0;
        ps.StartSpeed = 0;
        ps.Shape = ParticleShapeType.Point;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void RateEmitsPerSecondOfGameTimeAndBurstsFireInEachCycle()
    {
        using var host = Host();
        var ps = System(setup: p =>
        {
            // At 8 per second and 1/8 s per frame, the rate gives one particle per frame.
            p.EmissionRate = 8;
            p.Duration = 1;
            // Far longer than the test runs, so no particle dies and the counts only grow.
            p.StartLifetime = 100;
            p.Bursts.Add(new ParticleBurst(0, 5));
            // Fires 3 particles at 0.5 s and 3 more at 0.75 s in every one-second cycle.
            p.Bursts.Add(new ParticleBurst(0.5f, 3, Cycles: 2, Interval: 0.25f));
        });
        ps.Play();
        host.RunFrames(1);                      // t = 0.125: the burst at 0 and one from the rate
        Assert.Equal(6, ps.ParticleCount);
        host.RunFrames(3);                      // t = 0.5: three more from the rate, the first of the second burst
        Assert.Equal(6 + 3 + 3, ps.ParticleCount);
        host.RunFrames(4);                      // t = 1.0: four from the rate, the second cycle of the burst at 0.75, and the next loop's burst at 0
        Assert.Equal(12 + 4 + 3 + 5, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void ASystemThatDoesNotLoopStopsAfterItsLastParticleAndSaysSoOnce()
    {
        using var host = Host();
        var stops = 0;
        var scriptStops = 0;
        var ps = System(setup: p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.StartLifetime = 1;
            p.Bursts.Add(new ParticleBurst(0, 4));
        });
        ps.Stopped += _ => stops++;
        ps.StopCallback = () => scriptStops++;
        ps.Play();
        host.RunFrames(4);  // 0.5 s: emission over, particles alive
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // The lower-case members have to agree with the upper-case ones.
        Assert.True(ps.isPlaying);
        Assert.Equal(4, ps.particleCount);
        host.RunFrames(5);  // 1.125 s: every particle has died
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        // The event and the callback both report the same stop. The extra frames below show that
        // an already stopped system does not report it again.
        Assert.Equal((1, 1), (stops, scriptStops));
        host.RunFrames(3);
        Assert.Equal(1, stops);
    }

    public static TheoryData<bool, int, int> Stops => new()
    {
        // clear, particles right after Stop, stop events right after Stop
        { false, 3, 0 },
        { true, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void StopEndsEmissionAndLetsParticlesPlayOutUnlessCleared(bool clear, int left, int events)
    {
        using var host = Host();
        // Three frames give three particles, and each lives for four frames.
        var ps = System(setup: p => { p.StartLifetime = 0.5f; p.EmissionRate = 8; });
        int stops = 0;
        ps.Stopped += _ => stops++;
        ps.Play();
        host.RunFrames(3);
        ps.Stop(clear: clear);
        Assert.Equal(left, ps.ParticleCount);
        Assert.Equal(events, stops);
        // Five frames outlast the youngest particle. Without clearing, the stop event comes during
        // these frames, once the last one has died; with clearing it has already come, and must
        // not come twice.
        host.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, stops);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void PauseFreezesParticlesAndPlayResumesThem()
    {
        using var host = Host();
        // A box of zero size puts the particle at the origin and aims it along +y, which makes its
        // position predictable.
        var ps = System(setup: p => { p.StartLifetime = 10; p.StartSpeed = 8; p.Shape = ParticleShapeType.Box; p.ShapeBoxSize = Vector3.Zero; });
        ps.Emit(1);
        ps.Play();
        host.RunFrames(1);
        // Larger than needed: only the first slot is filled, as one particle is alive.
        var buffer = new Particle[4];
        ps.GetParticles(buffer);
        Assert.Equal(1f, buffer[0].Position.Y, 4); // 8 units/s for 1/8 s along +y
        ps.Pause();
        Assert.True(ps.IsPaused);
        Assert.False(ps.IsPlaying);
        host.RunFrames(4);
        ps.GetParticles(buffer);
        Assert.Equal(1f, buffer[0].Position.Y, 4);
        // Resumes instead of restarting: the particle goes on from 1 to 2, and the four paused
        // frames add nothing.
        ps.Play();
        host.RunFrames(1);
        ps.GetParticles(buffer);
        Assert.Equal(2f, buffer[0].Position.Y, 4);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        // Clear removes the particles without stopping playback.
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void GravityColourAndSizeOverLifetime()
    {
        using var host = Host();
        var ps = System(setup: p =>
        {
            p.StartLifetime = 1;
            p.GravityModifier = 2;
            p.StartColor = new Color(1, 0.5f, 0, 1);
            p.StartSize = 2;
            p.ColorOverLifetime = ParticleGradient.Linear(Color.White, new Color(1, 1, 1, 0));
            p.SizeOverLifetime = ParticleCurve.Linear(1, 0);
        });
        ps.Emit(1);
        ps.Play();
        host.RunFrames(4); // half its life
        var buffer = new Particle[1];
        ps.GetParticles(buffer);
        var p = buffer[0];
        // Gravity of 9.81 doubled by the modifier, acting for 0.5 s, gives -9.81.
        Assert.Equal(-9.81f * 2 * 0.5f, p.Velocity.Y, 3);
        Assert.Equal(0.5f, p.Age01, 4);
        // The start colour is multiplied by the gradient at half life, whose alpha is 0.5. Both
        // halves become 127.5, rounded up to 128.
        Assert.Equal(new Color32(255, 128, 0, 128), ps.CurrentColor(p));
        // The start size 2 times the curve's value 0.5 at half life.
        Assert.Equal(1f, ps.CurrentSize(p), 4);
    }

    [Theory]
    [InlineData(ParticleShapeType.Point)]
    [InlineData(ParticleShapeType.Circle)]
    [InlineData(ParticleShapeType.Cone)]
    [InlineData(ParticleShapeType.Box)]
    public void ShapesPlaceAndAimParticles(ParticleShapeType shape)
    {
        using var host = Host();
        var ps = System(setup: p =>
        {
            p.Shape = shape;
            p.ShapeRadius = 2;
            p.ShapeAngle = 30;
            p.ShapeBoxSize = new Vector3(4, 2, 0);
            // At speed 1 the velocity equals the direction, so its length and angle can be checked
            // directly.
            p.StartSpeed = 1;
            p.MaxParticles = 200;
            p.StartLifetime = 10;
        });
        // No frame is run, so the buffer holds the particles exactly as they were emitted.
        ps.Emit(200);
        var buffer = new Particle[200];
        Assert.Equal(200, ps.GetParticles(buffer));
        foreach (var p in buffer)
        {
            Assert.Equal(1f, p.Velocity.Length(), 3);
            // Every shape emits in the plane of its object, so depth stays zero.
            Assert.Equal(0f, p.Position.Z, 5);
            switch (shape)
            {
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.Zero, p.Position);
                    break;
                case ParticleShapeType.Circle:
                    Assert.True(p.Position.Length() <= 2.0001f);
                    // Particles fly outwards from the centre. Very close to it the position is too
                    // short to give a reliable direction, so the check is skipped there.
                    if (p.Position.Length() > 1e-3f) Assert.True(Vector3.Dot(Vector3.Normalize(p.Position), p.Velocity) > 0.999f);
                    break;
                case ParticleShapeType.Cone:
                    // The cone starts from a flat line, 2 units to either side of the centre at y
                    // = 0, not from a disc.
                    Assert.True(MathF.Abs(p.Position.X) <= 2.0001f && p.Position.Y == 0);
                    // For a unit vector the y component is the cosine of the angle to +y, so its
                    // arc cosine in degrees can be compared with the 30 degree limit. The margin
                    // allows for rounding.
                    Assert.True(MathF.Acos(p.Velocity.Y) * 180 / MathF.PI <= 30.01f, $"direction {p.Velocity} leaves the cone");
                    break;
                // The limits are half the box size of 4 by 2. The direction is always +y, which is
                // why the count of distinct velocities below only has to exceed 0 for this shape.
                case ParticleShapeType.Box:
                    Assert.True(MathF.Abs(p.Position.X) <= 2 && MathF.Abs(p.Position.Y) <= 1);
                    Assert.Equal(Vector3.UnitY, p.Velocity);
                    break;
            }
        }
        // Random, not all alike.
        Assert.True(buffer.Select(p => p.Velocity).Distinct().Count() > (shape == ParticleShapeType.Box ? 0 : 100));
    }

    [Fact]
    public void MaximumParticleCountCapsEmissionAndSetParticlesWritesBack()
    {
        using var host = Host();
        var ps = System(setup: p => { p.MaxParticles = 5; p.StartLifetime = 10; });
        // Asks for more than the limit of 5; the surplus is dropped, not queued for later.
        ps.Emit(20);
        Assert.Equal(5, ps.ParticleCount);
        var buffer = new Particle[5];
        ps.GetParticles(buffer);
        // Changes only the copy. SetParticles writes it back, and the next update removes the
        // particle because its lifetime is used up.
        buffer[0].RemainingLifetime = 0; // killed by the caller
        buffer[1].Position = new Vector3(7, 0, 0);
        ps.SetParticles(buffer, 5);
        ps.Play();
        host.RunFrames(1);
        Assert.Equal(4, ps.ParticleCount);
        // Speed and gravity are zero, so x is still exactly 7 after the frame. The particle is
        // searched for because removing another may change the order.
        Assert.Contains(ps.LiveParticles.ToArray(), p => p.Position.X == 7);
    }

    public static TheoryData<ParticleSimulationSpace, float> Spaces => new()
    {
        // space, world x of the particle after the system's object moved 3 units right
        { ParticleSimulationSpace.Local, 3 },
        { ParticleSimulationSpace.World, 0 },
    };

    [Theory]
    [MemberData(nameof(Spaces))]
    public void LocalParticlesMoveWithTheirObjectAndWorldOnesStay(ParticleSimulationSpace space, float worldX)
    {
        using var host = Host();
        var ps = System(setup: p => { p.SimulationSpace = space; p.StartLifetime = 10; });
        ps.Emit(1);
        // Moved after emission: a local particle keeps position 0 relative to the object and so
        // lands at 3, while a world particle keeps world position 0.
        ps.Transform.Position = new Vector3(3, 0, 0);
        var world = Vector3.Transform(ps.LiveParticles[0].Position, ps.SimulationToWorld);
        Assert.Equal(worldX, world.X, 4);
    }

    [Fact]
    public void ACustomSpaceKeepsPositionsRelativeToItsTransform()
    {
        using var host = Host();
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var ps = System(setup: p => { p.SimulationSpace = ParticleSimulationSpace.Custom; p.CustomSimulationSpace = target.Transform; p.StartLifetime = 10; });
        ps.Emit(1);
        // The particle starts at the world origin, which is -10 as seen from the target at 10.
        Assert.Equal(-10f, ps.LiveParticles[0].Position.X, 4);
        target.Transform.Position = new Vector3(20, 0, 0);
        // The stored -10 is unchanged, so moving the target to 20 carries the particle to 20 - 10
        // = 10.
        Assert.Equal(10f, Vector3.Transform(ps.LiveParticles[0].Position, ps.SimulationToWorld).X, 4);
    }

    /// <summary>
    /// Placed on both the wall and the system's object, so each side's messages can be checked
    /// separately.
    /// </summary>
    private sealed class HitRecorder : Component, IParticleCollisionHandler
    {
        public readonly List<SceneObject> Hits = new();
        public void OnParticleCollision(SceneObject other) => Hits.Add(other);
    }

    public static TheoryData<int, float, bool> Collisions => new()
    {
        // collision layer mask, lifetime loss, hit expected
        { -1, 1f, true },
        { ~(1 << 4), 1f, false },  // the wall is on layer 4
        { -1, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Collisions))]
    public void ParticlesHit2dCollidersAndBothObjectsAreTold(int mask, float lifetimeLoss, bool hit)
    {
        using var host = Host();
        var wall = new SceneObject("wall");
        wall.Layer = 4;
        wall.Transform.Position = new Vector3(0, 2, 0);
        // One unit high and centred at y = 2, so its lower edge is at 1.5. Particles reach 1 in
        // the first frame and would cross the edge in the second.
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        var wallEars = wall.AddComponent<HitRecorder>();
        var ps = System(setup: p =>
        {
            p.Shape = ParticleShapeType.Box;
            p.ShapeBoxSize = Vector3.Zero;
            p.StartSpeed = 8;                   // one unit per frame, straight up
            p.StartLifetime = 10;
            p.CollisionEnabled = true;
            p.CollisionLayerMask = mask;
            p.CollisionLifetimeLoss = lifetimeLoss;
        });
        var systemEars = ps.SceneObject.AddComponent<HitRecorder>();
        ps.Emit(3);
        ps.Play();
        host.RunFrames(3);
        if (!hit)
        {
            Assert.Empty(wallEars.Hits);
            Assert.Equal(3, ps.ParticleCount);
            return;
        }
        // Three particles hit in the same update: one message each way.
        Assert.Equal(new[] { ps.SceneObject }, wallEars.Hits.Distinct());
        // Compares who was hit, not how many messages came.
        Assert.Equal(new[] { wall }, systemEars.Hits.Distinct());
        // A loss of 1 takes the whole lifetime and kills the particle on contact, while a loss of
        // 0 leaves all three alive below the wall.
        Assert.Equal(lifetimeLoss >= 1 ? 0 : 3, ps.ParticleCount);
        if (lifetimeLoss < 1) Assert.All(ps.LiveParticles.ToArray(), p => Assert.True(p.Position.Y < 1.5f, "stopped at the wall"));
    }

    [Fact]
    public void TheRendererDrawsASquarePerParticleWhereTheCameraSeesIt()
    {
        using var host = Host();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.ClearFlags = CameraClearFlags.Nothing;
        var ps = System(setup: p => { p.StartLifetime = 10; p.StartSize = 0.5f; p.StartColor = new Color(0, 1, 0); });
        // The helper adds no renderer, so the particle system must bring its own.
        var renderer = ps.GetComponent<ParticleSystemRenderer>();
        Assert.NotNull(renderer);
        renderer!.Texture = new Texture2D(2, 2) { Name = "dot" };
        // Set before Emit and with zero start speed, so all three particles sit at the object's
        // new position, where the draw's centre is expected.
        ps.Transform.Position = new Vector3(1, 1, 0);
        ps.Emit(3);
        host.RunFrames(1);
        var draws = ((NullRenderer)host.World.Renderer).DrawsLastFrame;
        var draw = Assert.Single(draws);
        // Three particles with four corners each, put together in a single draw.
        Assert.Equal(12, draw.VertexCount);
        Assert.Equal("dot", draw.Texture!.Name);
        var expected = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.Equal(expected.X, draw.Centre.X, 2);
        Assert.Equal(new Color32(0, 255, 0), draw.FirstColor);
        ps.Clear();
        host.RunFrames(1);
        Assert.Empty(((NullRenderer)host.World.Renderer).DrawsLastFrame);
    }
}
