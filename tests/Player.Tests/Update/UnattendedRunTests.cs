using System.Net;
using System.Net.Sockets;
using Lantern.DevServer;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// Frame-limited and unattended (--answer-ok) runs: one with answers gets through the network to the game, one without
/// ends at the update offer with a failure, and one against a content service that never answers ends instead of looping.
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
    public async Task ABundleTheServerKeepsSendingWrongEndsAHeadlessAnswerOkRunWithoutAFrameLimit()
    {
        // The offer's OK downloads, the bundle fails its check, the failure notice's OK checks again and offers it
        // again: the two dialogs take turns, neither comes back in a row, and the run looped for ever.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = _demo.ContentServer });
        var packaged = File.ReadAllLines(Path.Combine(_demo.Packaged, DemoContentFixture.Target, "version.txt"));
        string changed = File.ReadAllLines(Path.Combine(_demo.ContentServer, DemoContentFixture.Target, "1.1", "version_1.1.txt"))
            .Skip(1).First(l => l.Length > 0 && !packaged.Contains(l)).Split('|')[0];
        server.Faults.Set($"/res/{DemoContentFixture.Target}/1.1/{changed}", new FaultOptions { AnswerText = "not the bundle" });
        using var player = new PlayerProcess("--headless", "--answer-ok",
            "--packaged", _demo.Packaged, "--writable", Path.Combine(_root, "w"), "--server", server.BaseUrl);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), player.Tail());
        Assert.Equal(PlayerRunner.ExitFailure, player.ExitCode);
        Assert.True(player.Saw("stderr: the start stopped: Update failed, Please check the network!"), player.Tail());
        Assert.True(player.Saw($"came back after {DialogAnswers.RepeatLimit} OKs with \""), player.Tail());
        Assert.True(player.Saw("Download the new patch?"), player.Tail());
        Assert.Equal("1.0", File.ReadAllLines(Path.Combine(_root, "w", "version.txt"))[0]);
    }

    [Fact]
    public async Task AServerGivenOnTheCommandLineAnswersTheServicesTheBuildKeptWithItsLoginServerToo()
    {
        // The demo's build names no account or tracking address and keeps the rest with its login server: with
        // "--server" sign-in and tracking went to a bare path ("Unsupported protocol"), the store stand-in was missing.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = _demo.ContentServer });
        using var player = new PlayerProcess("--headless", "--answer-ok", "--frames", "1500",
            "--packaged", _demo.Packaged, "--writable", Path.Combine(_root, "w"), "--server", server.BaseUrl);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), player.Tail());
        Assert.True(player.ExitCode == PlayerRunner.ExitOk, player.Tail());
        Assert.False(player.Saw("Unsupported protocol"), player.Tail());
        Assert.False(player.Saw("no purchasing service on this device"), player.Tail());
        Assert.True(player.Saw("[demo] Automatic login succeeded"), player.Tail());
        var paths = server.Requests.Records.Select(r => r.Path).ToHashSet();
        Assert.Contains("/GameAccountService/Login/ThirdParty", paths);
        Assert.Contains("/TrackingService/TrackInfo", paths);
        Assert.NotEmpty(server.Tracking.Reports);
        // The region is looked up on each start (the first one and the update's restart), before the configuration
        // is read: the first went without an address and took the default region with a warning.
        Assert.False(player.Saw("no geolocation service is configured"), player.Tail());
        Assert.Equal(1, player.CountOf("----Restart------"));
        Assert.Equal(2, server.Requests.CountFor("/json.gp"));
    }

    [Fact]
    public async Task AFrameLimitedHeadlessRunWaitingOnlyOnASocketKeepsToRealTimeUntilItsServerAnswers()
    {
        // The lantern game's result screen opens the live leaderboard and gives it 10 s of game time. With no HTTP
        // request left under way the frames ran unpaced, and the board gave up long before a slow server answered.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = _demo.ContentServer });
        string writable = Path.Combine(_root, "w");
        using (var install = new PlayerProcess("--headless", "--scene", "Main", "--frames", "1200",
                   "--packaged", _demo.Packaged, "--writable", writable, "--server", server.BaseUrl))
        {
            Assert.True(install.WaitForExit(TimeSpan.FromSeconds(120)), install.Tail());
            Assert.True(File.Exists(Path.Combine(writable, "version.txt")), install.Tail());
        }
        server.Faults.Set("/ws/scores", new FaultOptions { DelaySeconds = 2 });
        using var player = new PlayerProcess("--headless", "--scene", "lanterns", "--frames", "1400",
            "--packaged", _demo.Packaged, "--writable", writable, "--server", server.BaseUrl);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), player.Tail());
        Assert.True(player.Saw("[lanterns] result: "), player.Tail());
        Assert.False(player.Saw("[lanterns] live leaderboard: nothing from"), player.Tail());
        Assert.True(player.Saw("[lanterns] live leaderboard open at "), player.Tail());
        Assert.True(player.Saw("[lanterns] live leaderboard: 1 entries"), player.Tail());
        Assert.True(player.ExitCode == PlayerRunner.ExitOk, player.Tail());
    }

    [Fact]
    public void AFrameLimitedRunWhoseStartEndsWaitingOnASilentSocketFailsAndNamesIt()
    {
        // A server that takes the connection and never answers its handshake: the socket stays connecting.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        try
        {
            int port = ((IPEndPoint)silent.LocalEndpoint).Port;
            // The game opens its board's socket as a script does, then its Init fails: the start never finishes.
            var packaged = DemoSources.BuildChanged(_root, "socket", source => DemoSources.StartInitWith(source,
                "    local ws = Host.FW.NetworkManager.Instance:WebSocket(\"ws://127.0.0.1:" + port + "/ws/scores\")\n" +
                "    ws:Connect()\n" +
                "    error(\"the board did not open\")"));
            // The start reaches Init at about frame 250 (the splash takes game time); then every frame waits for real time.
            using var player = new PlayerProcess("--headless", "--scene", "Main", "--frames", "600",
                "--packaged", packaged, "--writable", Path.Combine(_root, "w"));

            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), player.Tail());
            Assert.True(player.ExitCode == PlayerRunner.ExitFailure, player.Tail());
            Assert.True(player.Saw("stderr: the run ended at frame 600 before the start finished: the game scripts' Init failed: "), player.Tail());
            Assert.True(player.Saw("the board did not open; 1 socket(s) waiting for their server"), player.Tail());
            Assert.True(player.Saw("[WebSocket] Connect to ws://127.0.0.1:" + port + "/ws/scores"), player.Tail());
        }
        finally
        {
            silent.Stop();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AFrameLimitedHeadlessRunGetsThroughTheNetworkAndFailsWhenItEndsBeforeTheGame(bool answerOk)
    {
        // Unpaced frames ended the run before the loopback server could answer the region lookup, and the run
        // reported success with an empty picture; without answers the update offer waits for good.
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = _demo.ContentServer });
        string writable = Path.Combine(_root, "w");
        var args = new List<string> { "--headless", "--frames", "1200", "--screenshot", Path.Combine(_root, "shot.png"),
            "--packaged", _demo.Packaged, "--writable", writable, "--server", server.BaseUrl };
        if (answerOk) args.Add("--answer-ok");
        using var player = new PlayerProcess(args.ToArray());

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(120)), player.Tail());
        Assert.True(File.Exists(Path.Combine(_root, "shot.png")), player.Tail());
        string installed = File.ReadAllLines(Path.Combine(writable, "version.txt"))[0];
        if (answerOk)
        {
            Assert.True(player.ExitCode == PlayerRunner.ExitOk, player.Tail());
            Assert.False(player.Saw("FetchLoginInfo error"), player.Tail());
            Assert.Equal(1, player.CountOf("----Restart------"));
            Assert.True(player.Saw("[demo] first screen ready"), player.Tail());
            Assert.Equal("1.1", installed);
        }
        else
        {
            Assert.Equal(PlayerRunner.ExitFailure, player.ExitCode);
            Assert.True(player.Saw("stderr: the run ended at frame 1200 before the start finished: the patch screen: offering the update; " +
                "a dialog waits for an answer: \"A new patch detected. File size: "), player.Tail());
            Assert.True(player.Saw("(--answer-ok answers it)"), player.Tail());
            Assert.False(player.Saw("[demo] first screen ready"), player.Tail());
            Assert.Equal("1.0", installed);
        }
    }
}
