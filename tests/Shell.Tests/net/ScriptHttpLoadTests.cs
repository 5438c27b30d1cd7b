/*
 * Checks that no script callback is lost or doubled when 1000 downloads are queued in one go.
 * InitializeAsync writes the served file and starts the server with its fault rule; the test then
 * creates the host on its own thread, and Run steps frames while the script counts answers per
 * request. The script's totals are finally compared with the fault rate and with the server's own
 * request records.
 */
using Lantern.DevServer;
using Lantern.Engine.Hosting;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.net;

/// <summary>Many requests from a script at once against the development server, one in ten failed by the server.</summary>
public sealed class ScriptHttpLoadTests : IAsyncLifetime
{
    private const int Requests = 1000;
    /// <summary>
    /// A fresh GUID keeps runs that overlap out of each other's folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-httpload-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private DevServerHost _server = null!;

    public async Task InitializeAsync()
    {
        // The folders under the content root mirror the address the script asks for,
        // windows/1.0/hello.txt.
        var dir = Path.Combine(_root, "windows", "1.0");
        Directory.CreateDirectory(dir);
        await File.WriteAllTextAsync(Path.Combine(dir, "hello.txt"), "hello");
        _server = await DevServerHost.StartAsync(new DevServerOptions { ContentRoot = _root, TrackingLogPath = Path.Combine(_root, "tracking.log") });
        // With every tenth request failing, 1000 requests must give 100 failures and 900
        // successes.
        _server.Faults.Set(FaultInjector.AnyPath, new FaultOptions { FailEvery = 10 });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its tracking log lives in the folder; a folder that still
        // cannot be deleted does not fail the test.
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void EveryRequestIsAnsweredByExactlyOneCallback()
    {
        // The world and the script environment belong to the thread the test runs on.
        using var host = new HeadlessHost();
        // Run steps the host through this field. The finally block stops the scripts before the
        // using declaration disposes the host.
        _host = host;
        try
        {
            Run();
        }
        finally
        {
            LuaBoot.Stop();
        }
    }

    private void Run()
    {
        var lua = LuaBoot.Start();
        lua.SimpleDoString($$"""
            local net = Host.FW.NetworkManager.Instance
            calls, ok, failed, wrong = {}, 0, 0, 0
            for i = 1, {{Requests}} do
                net:HTTPGet('{{_server.ContentUrl}}/windows/1.0/hello.txt?i=' .. i,
                    function(text)
                        calls[i] = (calls[i] or 0) + 1
                        ok = ok + 1
                        if text ~= 'hello' then wrong = wrong + 1 end
                    end,
                    function(err)
                        calls[i] = (calls[i] or 0) + 1
                        failed = failed + 1
                        if not err:find('Http Error, code: ', 1, true) then wrong = wrong + 1 end
                    end)
            end
            function answered() return ok + failed end
            function once()
                for i = 1, {{Requests}} do if calls[i] ~= 1 then return i end end
                return 0
            end
            """, "load.lua");

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Answered() < Requests && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(Requests, Answered());
        // Nothing answers twice later on.
        for (int i = 0; i < 20; i++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(Requests, Answered());
        // The totals alone could hide one lost answer behind one doubled answer, so the script
        // returns the first index not answered exactly once, or 0 if there is none.
        Assert.Equal(0L, lua.CallFunction("once").Single());
        Assert.Equal("100", lua.GetString("failed"));
        Assert.Equal("900", lua.GetString("ok"));
        Assert.Equal("0", lua.GetString("wrong"));
        // The server saw each request once, failed ones included, so a failure is not quietly sent
        // again.
        Assert.Equal(Requests, _server.Requests.Records.Count(r => r.Path.EndsWith("/hello.txt", StringComparison.Ordinal)));

        // A result that is not an integer counts as -1, which stays below the target and keeps the
        // loop waiting.
        long Answered() => lua.CallFunction("answered").FirstOrDefault() is long n ? n : -1;
    }
}
