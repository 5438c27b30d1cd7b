/*
 * Moves a NavAgent through simulated frames of 0.1 s and checks position, remaining distance and
 * velocity. The host is a field, so xUnit's new instance per test gives each test a fresh world,
 * and it exists before Agent creates its scene object, which is given no world explicitly.
 */
using System.Numerics;
using Lantern.Engine.Hosting;
using Lantern.Engine.Navigation;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tests.Navigation;

public sealed class NavAgentTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });

    public void Dispose() => _host.Dispose();

    private static NavAgent Agent(Vector3 at)
    {
        var so = new SceneObject("walker");
        so.Transform.Position = at;
        return so.AddComponent<NavAgent>();
    }

    [Fact]
    public void TheAgentWalksOnItsPlaneAtItsSpeedAndStopsAtTheDestination()
    {
        var agent = Agent(new Vector3(0, 1, 0));
        agent.Speed = 2;
        // The height difference of 6 does not count: the distance is 5, from the offsets 3 and 4.
        // The later 20 frames could cover 4 units with only 3 left, so they also check for
        // overshoot.
        agent.SetDestination(new Vector3(3, 7, 4));
        Assert.Equal(5f, agent.RemainingDistance, 4);
        _host.RunFrames(10);
        // 2 units of 5 along (3, 4), height kept.
        Assert.Equal(new Vector3(1.2f, 1, 1.6f), agent.Transform.Position);
        Assert.Equal(3f, agent.RemainingDistance, 3);
        Assert.Equal(2f, agent.Velocity.Length(), 3);
        _host.RunFrames(20);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void StoppedAgentsHoldAndTheStoppingDistanceIsKept()
    {
        var agent = Agent(Vector3.Zero);
        // With Z as up the agent moves in the XY plane, so the target's Z of 9 is ignored. It
        // halts one unit short of Y = 5, and facing +Y is a turn of 90 degrees about Z.
        agent.Up = Vector3.UnitZ;
        agent.UpdateRotation = true;
        agent.StoppingDistance = 1;
        agent.Speed = 10;
        agent.Destination = new Vector3(0, 5, 9);
        agent.IsStopped = true;
        _host.RunFrames(5);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        agent.IsStopped = false;
        _host.RunFrames(5);
        Assert.Equal(1f, agent.RemainingDistance, 3);
        Assert.Equal(4f, agent.Transform.Position.Y, 3);
        Assert.Equal(0f, agent.Transform.Position.Z);
        Assert.Equal(90f, agent.Transform.LocalEulerZ, 2);

        // At time scale zero, frames still run but a new destination causes no movement.
        _host.World.Time.TimeScale = 0;
        agent.SetDestination(new Vector3(0, -5, 0));
        _host.RunFrames(3);
        Assert.Equal(4f, agent.Transform.Position.Y, 3);
        agent.Warp(new Vector3(7, 7, 0));
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
    }
}
