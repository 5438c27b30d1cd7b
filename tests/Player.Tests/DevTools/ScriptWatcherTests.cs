using System.Diagnostics;

namespace Lantern.Player.Tests.DevTools;

public sealed class ScriptWatcherTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-watch-" + Guid.NewGuid().ToString("N"));
    private TimeSpan _now;

    public ScriptWatcherTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Assets", "Game", "Lua", "ui"));
        File.WriteAllText(Path.Combine(_root, "Assets", "Game", "Lua", "main.lua"), "-- main");
    }

    public void Dispose() => Directory.Delete(_root, true);

    // File events arrive on the system's own thread: wait for them in real time, bounded; the settling is on the test's clock.
    private static List<(string Path, TimeSpan FirstSeen)> Await(ScriptWatcher watcher, Action advance, int expected)
    {
        var all = new List<(string, TimeSpan)>();
        var limit = Stopwatch.StartNew();
        int Files() => all.Select(a => a.Item1).Distinct().Count();
        while (Files() < expected && limit.Elapsed < TimeSpan.FromSeconds(10))
        {
            advance();
            all.AddRange(watcher.TakeSettled());
            if (Files() < expected) Thread.Sleep(5);
        }
        return all;
    }

    [Fact]
    public void ASavedScriptIsReportedOnceAfterItsWritesSettle()
    {
        using var watcher = new ScriptWatcher(_root, () => _now);
        string main = Path.Combine(_root, "Assets", "Game", "Lua", "main.lua");
        File.AppendAllText(main, "\nprint(1)");
        File.AppendAllText(main, "\nprint(2)");

        // Until the clock passes the settling time nothing is reported, though the events have arrived.
        var limit = Stopwatch.StartNew();
        while (watcher.PendingCount == 0 && limit.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.Equal(1, watcher.PendingCount);
        Assert.Empty(watcher.TakeSettled());

        var settled = Await(watcher, () => _now += ScriptWatcher.Settle, expected: 1);
        Assert.Equal(new[] { Path.GetFullPath(main) }, settled.Select(s => s.Path));
        Assert.Empty(watcher.TakeSettled());
    }

    [Fact]
    public void NewAndRenamedScriptsCountAndOtherFilesDoNot()
    {
        using var watcher = new ScriptWatcher(_root, () => _now);
        string lua = Path.Combine(_root, "Assets", "Game", "Lua", "ui");
        File.WriteAllText(Path.Combine(lua, "notes.txt"), "not a script");
        File.WriteAllText(Path.Combine(lua, "shop.lua"), "return {}");
        // Editors that save to a temporary file and rename it over the script.
        File.WriteAllText(Path.Combine(lua, "kit.tmp"), "return {}");
        File.Move(Path.Combine(lua, "kit.tmp"), Path.Combine(lua, "kit.lua"));

        var settled = Await(watcher, () => _now += ScriptWatcher.Settle, expected: 2);
        // The test's clock passes the settling time every few real milliseconds, so on a loaded machine a late second
        // event of the same save can be reported again; that only reloads it twice. What matters is which files count.
        Assert.Equal(new[] { "kit.lua", "shop.lua" }, settled.Select(s => Path.GetFileName(s.Path)).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AFolderWithoutAssetsIsRefused()
    {
        Assert.Throws<DirectoryNotFoundException>(() => new ScriptWatcher(Path.Combine(_root, "Assets"), () => _now));
    }

    [Theory]
    [InlineData("assets/toolgen/gamescripts/main.bytes", "main")]
    [InlineData("assets/toolgen/gamescripts/ui/shop.bytes", "ui/shop")]
    [InlineData("assets/toolgen/corescripts/util.bytes", "core/util")]
    [InlineData("assets/game/ui/main/logo.png", null)]
    public void AssetKeysMapBackToScriptNames(string key, string? name)
    {
        Assert.Equal(name, PlayerScriptReload.ScriptName(key));
        if (name != null) Assert.Equal(key, FW.LuaManager.updateScriptPath(name));
    }
}
