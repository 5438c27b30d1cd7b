/*
 * Runs the application root on really built demo content and checks its life from start-up to
 * restart, account switch and exit keys. The constructor builds and installs the content and a
 * headless host; a test then enters a scene, starts the root with StartedRoot and acts on it. Most
 * checks read the captured log, whose lines show the order in which managers start and are
 * released. The managers are reached through static instances, so they are shared state that a
 * restart has to replace.
 */
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Player.Tests.Boot;

/// <summary>The application root on the demo's installed content: start, per-frame work, unload and release.</summary>
public sealed class AppRootTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-app-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    /// <summary>
    /// The build goes to its own folder and is copied to the writable path, so the root finds its
    /// content already installed. The packaged folder is never created.
    /// </summary>
    public AppRootTests()
    {
        var built = Path.Combine(_root, "built");
        var writable = Path.Combine(_root, "writable");
        // The target name is also the name of the output's subfolder, which the copy below relies
        // on.
        new ContentBuilder(new BuildSettings { SourceRoot = BootKit.DemoSource(), OutputRoot = built, Target = "windows", ContentVersion = "1.0" }).Build();
        CopyTree(Path.Combine(built, "windows"), writable);
        // The scenes are empty and none is loaded at first: each test picks its own, as the root
        // behaves differently by scene name.
        _host = new HeadlessHost(new HeadlessOptions
        {
            PackagedDataPath = Path.Combine(_root, "packaged"),
            WritableDataPath = writable,
            BuildList =
            {
                new SceneEntry("Loader", new ActionSceneSource(_ => { })),
                new SceneEntry("Launcher", new ActionSceneSource(_ => { })),
                new SceneEntry("Main", new ActionSceneSource(_ => { })),
            },
            LoadFirstScene = false,
        });
        PlayerServices.Install(_host.World);
    }

    public void Dispose()
    {
        // The host goes first, as it may still hold files open. A folder that cannot be deleted
        // does not fail the test.
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Enter(string scene)
    {
        _host.World.Scenes.LoadScene(scene);
        // The step lets the requested load take effect before the caller goes on.
        _host.Step();
    }

    /// <summary>
    /// Bounded by real time, because start-up waits on file work that does not follow the game
    /// clock. The condition is asked once more at the end, so success in the last frame still
    /// counts.
    /// </summary>
    private bool Pump(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    private App StartedRoot()
    {
        var app = App.LoadApp();
        bool inited = false;
        // Subscribed after LoadApp has returned, which works because initialisation ends in a
        // later frame.
        app.OnInitedCallback += () => inited = true;
        // Arguments are evaluated from left to right, so the dump is taken after the pumping and
        // shows how far start-up got.
        Assert.True(Pump(() => inited), Dump());
        return app;
    }

    private List<string> Lines(Func<string, bool> which) => _host.Capture.Entries.Select(e => e.Message).Where(which).ToList();

    [Fact]
    public void StartRegistersInitialisesInOrderAndWaitsForTheBridge()
    {
        Enter("Main");
        var app = StartedRoot();
        Assert.True(app._isMgrInited);
        Assert.True(SdkManager.Instance.isInitFinish);
        Assert.True(app.SceneObject.IsPersistent);
        Assert.Equal(ScreenInfo.NeverSleep, _host.World.Screen.SleepTimeout);
        Assert.False(_host.World.Input.MultiTouchEnabled);

        // Keeps the named milestones and each line of the form "[Name] Init", so an additional
        // manager or a changed order fails the comparison.
        var order = Lines(m => m is "[App] Register Managers" or "----RegisterManagers----" or "[App] LoadSDK" or "[FW.SdkManager] Init" or "[App] Init Managers"
                                   || (m.EndsWith("] Init") && m.StartsWith("[")));
        Assert.Equal(new[]
        {
            "[App] Register Managers", "----RegisterManagers----", "[App] LoadSDK", "[FW.SdkManager] Init", "[App] Init Managers",
            "[TimeManager] Init", "[ResourceManager] Init", "[CoroutineManager] Init", "[NetworkManager] Init", "[l10nManager] Init", "[ConfigManager] Init",
        }, order);
    }

    [Theory]
    [InlineData("Main", true)]
    [InlineData("Launcher", false)]
    public void RestartRunsTheScriptsFreeOnlyInTheMainSceneAndReleasesInOrder(string scene, bool freeRuns)
    {
        Enter(scene);
        var app = StartedRoot();
        // Adds the script manager, which start-up has not registered here. It comes last, at index
        // 7, and without it no script could log its Free.
        app.StartRoutine(app.RegisterLuaManager());
        // Kept to show below that the restart made a new instance.
        var oldTimers = TimeManager.Instance;
        // Cleared so that the restart's own line is the first entry.
        _host.Capture.Clear();

        App.Restart(true);
        _host.Step();

        Assert.Equal(freeRuns, _host.Capture.Contains("[demo] Main.Free"));
        Assert.Equal("----Restart------", _host.Capture.Entries[0].Message);
        var release = Lines(m => m.StartsWith("[App] FreeManagers index :") || (m.StartsWith("[") && m.EndsWith("] Free")) || m == "[App] UnregisterManagers" || m == "----OnSdkDestroy------");
        Assert.Equal(new[]
        {
            "----OnSdkDestroy------",
            "[App] FreeManagers index :0", "[BuglyManager] Free", "[App] FreeManagers index :1", "[TimeManager] Free",
            "[App] FreeManagers index :2", "[ResourceManager] Free", "[App] FreeManagers index :3", "[CoroutineManager] Free",
            "[App] FreeManagers index :4", "[NetworkManager] Free", "[App] FreeManagers index :5", "[l10nManager] Free",
            "[App] FreeManagers index :6", "[ConfigManager] Free", "[App] FreeManagers index :7", "[LuaManager] Free",
            "[App] UnregisterManagers",
        }, release);
        Assert.False(app.IsAlive);
        Assert.Null(App.Live);
        Assert.NotSame(oldTimers, TimeManager.Instance);
        Assert.Equal(ScreenInfo.SystemSetting, _host.World.Screen.SleepTimeout);
        _host.RunFrames(2);
        // Whichever scene was active, a restart leads back to the Loader.
        Assert.Equal("Loader", _host.World.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void AnAccountSwitchKeepsTheBridge()
    {
        Enter("Main");
        StartedRoot();
        // Held from before the switch, to prove that the very same bridge survives, still
        // initialised.
        var bridge = SdkManager.Instance;
        App.SwitchAccount();
        _host.Step();
        Assert.True(App.isRestart);
        Assert.True(bridge.IsAlive && bridge.isInitFinish);
        Assert.NotNull(_host.World.FindObjectByName("SDKRoot"));
        // The restart mark stays set until the next root is loaded.
        App.LoadApp();
        Assert.False(App.isRestart);
    }

    [Theory]
    // A ready bridge hands the key to the platform SDK, whose answer ("doExitGame") reaches the scripts' Exit.
    [InlineData(RuntimePlatform.Android, true, true, true)]
    [InlineData(RuntimePlatform.Android, false, false, true)]
    [InlineData(RuntimePlatform.Desktop, true, false, false)]
    public void BackAndHomeKeysOnlyActOnThePhonePlatform(RuntimePlatform platform, bool bridgeReady, bool exitSent, bool scriptsExit)
    {
        Enter("Main");
        var app = StartedRoot();
        app.StartRoutine(app.RegisterLuaManager());
        // Changed after start-up, so only the handling of the key sees the new platform.
        _host.World.Platform = platform;
        // Start-up has already set this to true; the false case makes the key go straight to the
        // scripts.
        SdkManager.Instance.isInitFinish = bridgeReady;
        var platformSdk = (DesktopPlatformSdk)PlayerActivity.sdkMgr!;
        // Start-up makes SDK calls too, so only those after this count are searched.
        int callsBefore = platformSdk.Calls.Count;
        _host.TapKey(Key.Escape);
        // Leaves time for the SDK's answer to travel back to the scripts.
        _host.RunFrames(3);
        bool sentExit = platformSdk.Calls.Skip(callsBefore).Any(c => c.Method == "exitGame");
        bool scriptExit = _host.Capture.Contains("[demo] Main.Exit");
        Assert.Equal(exitSent, sentExit);
        Assert.Equal(scriptsExit, scriptExit);
    }

    [Fact]
    public void WaitFunctionsDoesNothingForZeroOrLess()
    {
        App.WaitFunctions(0);
        App.WaitFunctions(-5);
        // The log is not cleared first, so this also needs the constructor's set-up to have logged
        // nothing.
        Assert.Empty(_host.Capture.Entries);
    }

    private string Dump() => string.Join("\n", _host.Capture.Entries.TakeLast(30).Select(e => e.Level + " " + e.Message));

    private static void CopyTree(string from, string to)
    {
        // Folders are made as files need them, so empty ones are not copied. File.Copy refuses to
        // overwrite, so the target must be fresh.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

}
