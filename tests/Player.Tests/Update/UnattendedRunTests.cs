using System.Net;
using System.Net.Sockets;
using Lantern.DevServer;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// Unattended runs (--answer-ok): a frame-limited headless run gets through the network to the game, and one against
/// a content service that never answers ends instead of looping.
/// </summary>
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

    [Fact]
    public async Task AFrameLimitedHeadlessRunWaitsForTheNetworkAndReachesTheGameWithTheUpdate()
    {
        // Unpaced frames ran a request's time-out out in milliseconds: the run never got past the login info.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = _demo.ContentServer });
        using var player = new PlayerProcess("--headless", "--answer-ok", "--frames", "3000",
            "--packaged", _demo.Packaged, "--writable", Path.Combine(_root, "w"), "--server", server.BaseUrl);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), player.Tail());
        Assert.Equal(PlayerRunner.ExitOk, player.ExitCode);
        Assert.False(player.Saw("FetchLoginInfo error"), player.Tail());
        Assert.Equal(1, player.CountOf("----Restart------"));
        Assert.True(player.Saw("[demo] first screen ready"), player.Tail());
        Assert.Equal("1.1", File.ReadAllLines(Path.Combine(_root, "w", "version.txt"))[0]);
    }
}
