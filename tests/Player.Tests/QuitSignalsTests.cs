/*
 * Feeds hand-made PosixSignalContext objects to QuitSignals.Handle, so no real signal is sent to
 * the test process. A first signal leaves a quit request that the world takes up at the next
 * host.Step; another one arriving before any step calls the exit callback instead, with 128 plus
 * the signal number, such as 128 + 15 = 143.
 */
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

        // The exit callback throws, so a lone signal that took the immediate exit would fail the
        // test.
        new QuitSignals(host.World, code => throw new InvalidOperationException("exit " + code)).Handle(context);

        // Cancel stops the runtime from applying the signal's default action, which would end the
        // process before the quit hooks ran.
        Assert.True(context.Cancel);
        // Nothing happens on the signal's own thread; the next frame's dispatch asks the world to quit.
        Assert.False(host.World.IsQuitRequested);
        host.Step();
        Assert.True(host.World.IsQuitRequested);
        Assert.False(host.Step());
        Assert.Equal(1, counter.Quits);
    }

    [Theory]
    [InlineData(PosixSignal.SIGINT, PosixSignal.SIGINT, 130)]
    [InlineData(PosixSignal.SIGTERM, PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGTERM, PosixSignal.SIGINT, 130)]
    public void ASecondSignalWhileTheMainThreadIsStuckEndsTheProcess(PosixSignal first, PosixSignal second, int expected)
    {
        using var host = new HeadlessHost();
        var exits = new List<int>();
        var signals = new QuitSignals(host.World, exits.Add);

        // The main thread never steps in between: the quit posted by the first signal is never taken.
        signals.Handle(new PosixSignalContext(first));
        Assert.Empty(exits);
        var context = new PosixSignalContext(second);
        signals.Handle(context);

        Assert.Equal([expected], exits);
        Assert.True(context.Cancel);
        // The callback only records and returns, so a further signal asks for the exit again.
        signals.Handle(new PosixSignalContext(second));
        Assert.Equal([expected, expected], exits);
    }
}
