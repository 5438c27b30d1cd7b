using System.Net;
using System.Net.Sockets;

namespace Lantern.Player.Tests.Update;

/// <summary>Unattended runs (--answer-ok) against a content service that never answers end instead of looping.</summary>
public sealed class UnattendedRunTests : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly DemoContentFixture _demo;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-unattended-" + Guid.NewGuid().ToString("N"));

    public UnattendedRunTests(DemoContentFixture demo) => _demo = demo;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void AServerThatStaysDownEndsAHeadlessAnswerOkRunWithTheNoticeAndAFailureCode()
    {
        // OK on the network notice restarts the game, which meets the same notice: without a bound the run
        // restarts until its frame limit and reports success.
        using var player = new PlayerProcess("--headless", "--answer-ok", "--frames", "30000",
            "--packaged", _demo.Packaged, "--writable", Path.Combine(_root, "w"), "--server", $"http://127.0.0.1:{ClosedPort()}/");

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), player.Tail());
        Assert.Equal(PlayerRunner.ExitFailure, player.ExitCode);
        Assert.Equal(DialogAnswers.RepeatLimit, player.CountOf("----Restart------"));
        Assert.True(player.Saw("stderr: the start stopped: Please check the network and re-enter the game!"), player.Tail());
        Assert.True(player.Saw($"came back after {DialogAnswers.RepeatLimit} OKs in a row"), player.Tail());
    }
}
