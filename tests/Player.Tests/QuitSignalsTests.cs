using System.Runtime.InteropServices;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Player.Tests;

public sealed class QuitSignalsTests
{
    private sealed class QuitCounter : Component
    {
        public int Quits;
        protected override void OnApplicationQuit() => Quits++;
    }

    [Theory]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGTERM)]
    public void AStopSignalQuitsOnTheMainThreadWithTheQuitHooks(PosixSignal signal)
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("probe").AddComponent<QuitCounter>();
        var context = new PosixSignalContext(signal);

        QuitSignals.Handle(host.World, context);

        Assert.True(context.Cancel);
        // Nothing happens on the signal's own thread; the next frame's dispatch asks the world to quit.
        Assert.False(host.World.IsQuitRequested);
        host.Step();
        Assert.True(host.World.IsQuitRequested);
        Assert.False(host.Step());
        Assert.Equal(1, counter.Quits);
    }
}
