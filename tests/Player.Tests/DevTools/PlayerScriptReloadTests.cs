/*
 * Runs the script reload end to end: a module is saved in a temporary copy of the demo's assets,
 * the watcher rebuilds the scripts' bundle, and stepped frames bring the new code into the live
 * Lua state. The constructor starts Lua from a small in-memory asset source, and each test then
 * starts its own reload on the shared host. Results are read from Lua values, the log, the
 * reload's notice and timings, and the bundle files on disk. LuaManager and LuaEnv hold
 * process-wide state, so Dispose has to reset it for the next test.
 */
using System.Diagnostics;
using System.Text;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Bundles;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Player.Tests.Boot;

namespace Lantern.Player.Tests.DevTools;

/// <summary>Saving a copy of the demo's sources rebuilds its scripts' bundle, and the script from it reaches the running game.</summary>
public sealed class PlayerScriptReloadTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-reload-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The only scene is empty, so no game code runs beyond what a test asks Lua for.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { BuildList = { new SceneEntry("Main", new ActionSceneSource(_ => { })) } });
    private readonly Dictionary<string, byte[]> _installed = new(StringComparer.Ordinal);

    private sealed class Installed(Dictionary<string, byte[]> files) : IScriptAssetSource
    {
        /// <summary>
        /// An unknown path gives null instead of throwing.
        /// </summary>
        public byte[]? LoadScriptBytes(string assetPath) => files.GetValueOrDefault(assetPath);
        public bool Contains(string assetPath) => files.ContainsKey(assetPath);
        public void UnloadUnusedAssets() { }
        public void UnloadAllBundles() { }
    }

    public PlayerScriptReloadTests()
    {
        // The order matters: CounterPath points into the copy, so the copy comes before the read,
        // and the asset source is set before Init starts Lua.
        CopyTree(Path.Combine(BootKit.DemoSource(), "Assets"), Path.Combine(_root, "Assets"));
        _installed["assets/toolgen/gamescripts/ui/counter.bytes"] = File.ReadAllBytes(CounterPath);
        LuaManager.Assets = new Installed(_installed);
        _host.RunFrames(1);
        var init = LuaManager.Instance.Init(new SceneObject("AppRoot"));
        // Init is a coroutine; it is run to its end here by hand, without waiting on anything it
        // yields.
        while (init.MoveNext()) { }
    }

    public void Dispose()
    {
        // Both statics outlive the test. Left in place, they would hand the next test this one's
        // scripts and Lua state.
        LuaManager.Assets = null;
        if (LuaEnv.HasShared) LuaEnv.Shared.Dispose();
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    private string CounterPath => Path.Combine(_root, "Assets", "Game", "Lua", "ui", "counter.lua");

    private const string CounterKey = "assets/toolgen/gamescripts/ui/counter.bytes";

    /// <summary>The rebuilt bundles in the reload's folder, unscrambled with the demo's key and opened.</summary>
    private static List<(string File, Bundle Bundle)> Rebuilt(PlayerScriptReload reload)
    {
        // Before the first rebuild there may be no folder, which counts as no bundles.
        if (!Directory.Exists(reload.BundleFolder)) return new();
        var key = Encryption.ParseKey(FWConfigSource.Load(BootKit.DemoSource())[Encryption.KeySettingName]);
        return Directory.GetFiles(reload.BundleFolder, "*", SearchOption.AllDirectories)
            .Select(f => (f, Bundle.OpenDetached(Encryption.Apply(File.ReadAllBytes(f), key))))
            .ToList();
    }

    private string Log => string.Join("\n", _host.Capture.Entries.Select(e => e.Message).TakeLast(10));

    private static void CopyTree(string from, string to)
    {
        // Folders first, because File.Copy does not create them. Each path starts with the source
        // root, so replacing that text gives the target path.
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
            // Gives the file watcher's thread time to deliver its event between frames.
            Thread.Sleep(5);
        }
        // Asked once more, so a condition met by the very last step still counts.
        return done();
    }

    [Fact]
    public void ASavedModuleRunsInTheGameAndABrokenOneIsShown()
    {
        var lua = LuaManager.Instance;
        lua.SimpleDoString("Counter = require('ui.counter')", "game");
        // Lua integers arrive as long, hence 0L here and 2L further down.
        Assert.Equal(0L, lua.SimpleDoString("return Counter.clicks", "x")[0]);

        using var reload = PlayerScriptReload.Start(_host.World, _root);
        Assert.NotNull(reload);
        // Saved with a byte-order mark, as editors on Windows do.
        File.WriteAllText(CounterPath, File.ReadAllText(CounterPath).Replace("clicks = 0", "clicks = 0, reloaded = true"), Encoding.UTF8);
        // Timings gains an entry for each successful reload and none for a failed one, so its
        // count tells which save has arrived.
        Assert.True(StepUntil(() => reload!.Timings.Count == 1), Log);
        Assert.Equal(true, lua.SimpleDoString("return Counter.reloaded", "x")[0]);
        Assert.True(_host.Capture.Contains("[ScriptReload] Assets/Game/Lua/ui/counter.lua running", LogLevel.Info));
        Assert.True(_host.Capture.Contains("(bundle game/scripts.pack rebuilt in", LogLevel.Info));
        Assert.StartsWith("Assets/Game/Lua/ui/counter.lua reloaded", reload!.Notice);
        // Only the scripts' bundle was built, and it holds the saved text (the shell serves the chunk from it).
        var (first, bundle) = Assert.Single(Rebuilt(reload));
        // The file name carries 32 hex digits that differ between the two builds, which is how the
        // second save is told from the first below.
        Assert.Matches("game/scripts_[0-9a-f]{32}\\.pack$", first.Replace('\\', '/'));
        Assert.Contains("reloaded = true", bundle.LoadAsset<TextAsset>(CounterKey)!.Text);
        Assert.All(bundle.GetAllAssetNames(), n => Assert.StartsWith(LuaManager.GameScriptsPath, n));
        // _installed still holds the bytes read in the constructor, so the new text can only come
        // from the rebuilt bundle: the reload has put it in front of the installed source.
        Assert.Contains("reloaded = true", Encoding.UTF8.GetString(LuaManager.Assets!.LoadScriptBytes(CounterKey)!));

        // A second save replaces the first rebuilt bundle.
        File.WriteAllText(CounterPath, File.ReadAllText(CounterPath).Replace("reloaded = true", "reloaded = 2"));
        // Waiting for the count of 2 keeps the first reload from satisfying the wait.
        Assert.True(StepUntil(() => reload.Timings.Count == 2), Log);
        Assert.Equal(2L, lua.SimpleDoString("return Counter.reloaded", "x")[0]);
        var (second, _) = Assert.Single(Rebuilt(reload));
        Assert.NotEqual(first, second);

        // Installed before the broken save, so that an error from it would be caught here.
        var errors = ScriptErrorOverlay.Install(_host.World);
        // The unclosed table is a syntax error, so the chunk never runs and Counter.reloaded keeps
        // the 2 of the save before.
        File.WriteAllText(CounterPath, "local Counter = {", Encoding.UTF8);
        Assert.True(StepUntil(() => _host.Capture.Contains("not reloaded, the old code keeps running")));
        Assert.StartsWith("Assets/Game/Lua/ui/counter.lua not reloaded, the old code keeps running:", reload.Notice);
        // Shown once, in the reload's window: the script error overlay leaves it alone (it showed a second window).
        Assert.Empty(errors.Errors);
        // Shows that the overlay does collect script errors; without this, the empty list above
        // would prove little.
        lua.SimpleDoString("error('still shown')", "game");
        Assert.Contains(errors.Errors, e => e.Contains("still shown", StringComparison.Ordinal));
        Assert.Equal(2L, lua.SimpleDoString("return Counter.reloaded", "x")[0]);
        Assert.Contains(_host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[ScriptReload]", StringComparison.Ordinal));
    }

    [Fact]
    public void ABundleThatCannotBeWrittenIsShownAndTheOldCodeKeepsRunning()
    {
        var lua = LuaManager.Instance;
        lua.SimpleDoString("Counter = require('ui.counter')", "game");
        using var reload = PlayerScriptReload.Start(_host.World, _root);
        Assert.NotNull(reload);
        // A file where the bundle's folder goes fails the write as a full or read-only disk does (the tests run as root).
        File.WriteAllText(Path.Combine(_host.World.Paths.WritableDataPath, PlayerScriptReload.BundleFolderName), "in the way");

        File.WriteAllText(CounterPath, File.ReadAllText(CounterPath).Replace("clicks = 0", "clicks = 0, reloaded = true"));
        // A failed reload adds no timing, so the wait is on the log line instead.
        Assert.True(StepUntil(() => _host.Capture.Contains("not reloaded, the old code keeps running")), Log);
        Assert.StartsWith("Assets/Game/Lua/ui/counter.lua not reloaded, the old code keeps running:\nthe bundle game/scripts.pack does not build:", reload!.Notice);
        // The field exists only in the saved text; nil, which arrives as null, means the old
        // module is still loaded.
        Assert.Null(lua.SimpleDoString("return Counter.reloaded", "x")[0]);
        Assert.Empty(reload.Timings);
        var gui = (HeadlessDebugGui)DebugGuiPass.For(_host.World).Gui;
        // The notice is drawn as part of a frame, so one more is stepped before the items are
        // read.
        _host.Step();
        Assert.Contains(gui.LastFrameItems, i => i.Text.StartsWith("Assets/Game/Lua/ui/counter.lua not reloaded", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderThatIsNoGameIsReported()
    {
        // The root exists but this folder in it does not: Start returns null and logs an error
        // instead of throwing.
        Assert.Null(PlayerScriptReload.Start(_host.World, Path.Combine(_root, "nothing")));
        Assert.True(_host.Capture.Contains("[ScriptReload] cannot watch", LogLevel.Error));
    }
}
