using Lantern.Player.Tests.Update;

namespace Lantern.Player.Tests;

/// <summary>
/// The player as a real process on the demo whose Init never returns: with the script watchdog off, the first
/// SIGTERM cannot reach the stuck main thread and a second one ends the process; with a watchdog of 1 s the loop
/// is interrupted, the game goes on and one SIGTERM quits it.
/// </summary>
public sealed class StuckScriptProcessTests : IDisposable
{
    private const string Spinning = "[demo] spinning";
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-stuck-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The demo with an endless loop at the top of Init and the watchdog set to <paramref name="watchdogSeconds"/>.</summary>
    private string BuildStuckDemo(string watchdogSeconds) => DemoSources.BuildChanged(_root, watchdogSeconds, source =>
    {
        DemoSources.StartInitWith(source, "    Host.Lantern.Engine.Core.Log.Info(\"" + Spinning + "\")\n    while true do end");
        var config = Path.Combine(source, "Assets", "Game", "FWConfig", "FWConfig.asset");
        var text = File.ReadAllText(config);
        Assert.Contains("\"FWConfigData\": [", text);
        File.WriteAllText(config, text.Replace("\"FWConfigData\": [", "\"FWConfigData\": [\n    { \"key\": \"ScriptWatchdogSeconds\", \"value\": \"" + watchdogSeconds + "\" },", StringComparison.Ordinal));
    });

    [Fact]
    public void ASecondSigtermEndsAPlayerWhoseScriptNeverReturns()
    {
        using var player = Start(BuildStuckDemo("0"), Path.Combine(_root, "writable-0"));
        Assert.True(player.WaitFor(Spinning, Bound), "Init never ran:\n" + player.Tail());

        player.Signal(15);
        // The quit is posted to the main thread, which is stuck in the script.
        Assert.False(player.WaitForExit(TimeSpan.FromSeconds(2)), "the first SIGTERM ended the player:\n" + player.Tail());
        player.Signal(15);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(15)), "the second SIGTERM did not end the player:\n" + player.Tail());
        Assert.Equal(143, player.ExitCode);
        Assert.True(player.Saw("[Player] second SIGTERM: the main thread did not stop, exiting now (143)"), player.Tail());
    }

    [Fact]
    public void TheWatchdogInterruptsTheLoopAndOneSigtermQuits()
    {
        using var player = Start(BuildStuckDemo("1"), Path.Combine(_root, "writable-1"));
        Assert.True(player.WaitFor("script ran longer than 1 s without returning; interrupted by the watchdog", Bound), "no interrupt:\n" + player.Tail());
        Assert.True(player.Saw("[ScriptWatchdog] "), player.Tail());
        Assert.True(player.Saw(Spinning));

        player.Signal(15);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(30)), "one SIGTERM did not quit the player:\n" + player.Tail());
        Assert.False(player.Saw("second SIGTERM"));
    }

    private PlayerProcess Start(string packaged, string writable) =>
        new("--headless", "--scene", "Main", "--packaged", packaged, "--writable", writable);
}
