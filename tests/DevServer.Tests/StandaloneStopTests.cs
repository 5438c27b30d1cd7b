using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lantern.DevServer.Tests;

/// <summary>The standalone server process stops on SIGTERM as on Ctrl+C (SIGINT), with exit code 0.</summary>
public sealed partial class StandaloneStopTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "lantern-devserver-stop-" + Guid.NewGuid().ToString("N"));

    public StandaloneStopTests() => Directory.CreateDirectory(_content);

    public void Dispose() => Directory.Delete(_content, true);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    /// <summary>The standalone server's build output beside this test's (same configuration).</summary>
    private static string? CliPath()
    {
        var config = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "DevServer.Cli", "bin");
            if (!Directory.Exists(bin)) continue;
            var preferred = Directory.GetFiles(bin, "Lantern.DevServer.Cli.dll", SearchOption.AllDirectories)
                .OrderByDescending(f => f.Contains(Path.DirectorySeparatorChar + config + Path.DirectorySeparatorChar))
                .ThenByDescending(File.GetLastWriteTimeUtc);
            return preferred.FirstOrDefault();
        }
        return null;
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT, as Ctrl+C sends it
    public async Task TheStandaloneServerStopsOnTheSignal(int signal)
    {
        if (OperatingSystem.IsWindows()) return;
        var cli = CliPath();
        Assert.True(cli != null, "the standalone server is not built");
        // A process started in the background by a shell ignores SIGINT, its children inherit that, and the runtime
        // leaves an ignored SIGINT ignored: the server gets the signals a terminal would give it.
        var info = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", cli!, "--port", "0", "--content", _content }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        try
        {
            var listening = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("DevServer listening on http://127.0.0.1:", listening);

            Assert.Equal(0, kill(process.Id, signal));

            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, process.ExitCode);
            Assert.Contains("DevServer stopped", await process.StandardOutput.ReadToEndAsync());
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }
}
