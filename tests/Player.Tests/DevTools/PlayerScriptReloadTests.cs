using System.Diagnostics;
using System.Text;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Player.Tests.Boot;

namespace Lantern.Player.Tests.DevTools;

/// <summary>Saving a copy of the demo's sources reaches the running scripts through the watcher and the reload.</summary>
public sealed class PlayerScriptReloadTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-reload-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(new HeadlessOptions { BuildList = { new SceneEntry("Main", new ActionSceneSource(_ => { })) } });
    private readonly Dictionary<string, byte[]> _installed = new(StringComparer.Ordinal);

    private sealed class Installed(Dictionary<string, byte[]> files) : IScriptAssetSource
    {
        public byte[]? LoadScriptBytes(string assetPath) => files.GetValueOrDefault(assetPath);
        public bool Contains(string assetPath) => files.ContainsKey(assetPath);
        public void UnloadUnusedAssets() { }
        public void UnloadAllBundles() { }
    }

    public PlayerScriptReloadTests()
    {
        CopyTree(Path.Combine(BootKit.DemoSource(), "Assets"), Path.Combine(_root, "Assets"));
        _installed["assets/toolgen/gamescripts/ui/counter.bytes"] = File.ReadAllBytes(CounterPath);
        LuaManager.Assets = new Installed(_installed);
        _host.RunFrames(1);
        var init = LuaManager.Instance.Init(new SceneObject("AppRoot"));
        while (init.MoveNext()) { }
    }

    public void Dispose()
    {
        LuaManager.Assets = null;
        if (LuaEnv.HasShared) LuaEnv.Shared.Dispose();
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    private string CounterPath => Path.Combine(_root, "Assets", "Game", "Lua", "ui", "counter.lua");

    private static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    // File events come on the system's thread: step frames until the reload is logged, bounded in real time.
    private bool StepUntil(Func<bool> done)
    {
        var limit = Stopwatch.StartNew();
        while (!done() && limit.Elapsed < TimeSpan.FromSeconds(10))
        {
            _host.Step();
            Thread.Sleep(5);
        }
        return done();
    }

    [Fact]
    public void A_saved_module_runs_in_the_game_and_a_broken_one_is_shown()
    {
        var lua = LuaManager.Instance;
        lua.SimpleDoString("Counter = require('ui.counter')", "game");
        Assert.Equal(0L, lua.SimpleDoString("return Counter.clicks", "x")[0]);

        using var reload = PlayerScriptReload.Start(_host.World, _root);
        Assert.NotNull(reload);
        // Saved with a byte-order mark, as editors on Windows do.
        File.WriteAllText(CounterPath, File.ReadAllText(CounterPath).Replace("clicks = 0", "clicks = 0, reloaded = true"), Encoding.UTF8);
        Assert.True(StepUntil(() => reload!.Timings.Count == 1), string.Join("\n", _host.Capture.Entries.Select(e => e.Message).TakeLast(10)));
        Assert.Equal(true, lua.SimpleDoString("return Counter.reloaded", "x")[0]);
        Assert.True(_host.Capture.Contains("[ScriptReload] Assets/Game/Lua/ui/counter.lua running", LogLevel.Info));
        Assert.StartsWith("Assets/Game/Lua/ui/counter.lua reloaded", reload!.Notice);

        File.WriteAllText(CounterPath, "local Counter = {", Encoding.UTF8);
        Assert.True(StepUntil(() => _host.Capture.Contains("not reloaded, the old code keeps running")));
        Assert.StartsWith("Assets/Game/Lua/ui/counter.lua not reloaded, the old code keeps running:", reload.Notice);
        Assert.Equal(true, lua.SimpleDoString("return Counter.reloaded", "x")[0]);
        Assert.Contains(_host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[ScriptReload]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_that_is_no_game_is_reported()
    {
        Assert.Null(PlayerScriptReload.Start(_host.World, Path.Combine(_root, "nothing")));
        Assert.True(_host.Capture.Contains("[ScriptReload] cannot watch", LogLevel.Error));
    }
}
