/*
 * Runs a real development server over a temporary content folder and checks that the shell's
 * requests and login-info record agree with what it serves. InitializeAsync lays out two versions
 * and starts the server; Fetch drives one request through host frames and returns its text. One
 * test follows the login answer to the version file and configuration list, the other makes the
 * server fail before it serves a bundle.
 */
using FW;
using Lantern.DevServer;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.update;

/// <summary>The shell's login-info record and retryable requests against the development server's own answers.</summary>
public sealed class RetryableRequestDevServerTests : IAsyncLifetime
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0 });
    private readonly string _contentRoot = Path.Combine(Path.GetTempPath(), "lantern-content-" + Guid.NewGuid().ToString("N"));
    private DevServerHost _server = null!;

    public async Task InitializeAsync()
    {
        // Two versions exist so that the login answer has to choose: 1.3 must win over 1.2.
        foreach (var version in new[] { "1.2", "1.3" })
        {
            string dir = Path.Combine(_contentRoot, "windows", version);
            Directory.CreateDirectory(Path.Combine(dir, "game"));
            File.WriteAllBytes(Path.Combine(dir, "game", "ui_ab12.pack"), [9, 8, 7, 6]);
            // The first line is the version, then one line per file; the last column, 4, is the
            // byte count of the pack written above.
            File.WriteAllText(Path.Combine(dir, $"version_{version}.txt"), $"{version}\ngame/ui_ab12.pack||4\n");
        }
        File.WriteAllText(Path.Combine(_contentRoot, "list.txt"), "cfg|00\n");
        _server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = _contentRoot });
    }

    public async Task DisposeAsync()
    {
        // The server stops before the folder it serves from is deleted.
        await _server.DisposeAsync();
        _host.Dispose();
        Directory.Delete(_contentRoot, recursive: true);
    }

    private string Fetch(string url)
    {
        using var request = RetryableRequest.Get(url, 3, 5);
        var routine = _host.World.Routines.Start(request.Start());
        NetworkPump.RunWhile(_host, () => routine.IsRunning);
        // A failed request ends the test here with its own error as the message, so callers can
        // rely on the text.
        Assert.True(request.isDone, request.error);
        return request.getText()!;
    }

    [Fact]
    public void LoginInfoLeadsToTheNewestVersionFileAndItsFiles()
    {
        var info = ServerBaseInfo.FromJson(Fetch(_server.BaseUrl + "center/loginUrl?pf=kopawind&gv=dev&platform=windows&v=1.0.0"));

        Assert.Equal("1.3", info.apkResVersion);
        Assert.Equal(_server.ContentUrl + "/windows/1.3/version_1.3.txt", info.VersionUrl);
        Assert.Equal("1.3\ngame/ui_ab12.pack||4\n", Fetch(info.VersionUrl));
        Assert.Equal("cfg|00\n", Fetch(info.ConfigListUrl));
    }

    [Fact]
    public void InjectedFailuresAreRetriedThroughToTheFile()
    {
        string path = "/res/windows/1.3/game/ui_ab12.pack";
        // Two failures use two of the three attempts and the third gets the file, hence the count
        // of 3 below.
        _server.Faults.Set(path, new FaultOptions { FailTimes = 2 });

        using var request = RetryableRequest.Get(_server.BaseUrl.TrimEnd('/') + path, 3, 5);
        var routine = _host.World.Routines.Start(request.Start());
        NetworkPump.RunWhile(_host, () => routine.IsRunning);

        Assert.Equal(new byte[] { 9, 8, 7, 6 }, request.getBytes());
        Assert.Equal(3, _server.Requests.CountFor(path));
    }
}
