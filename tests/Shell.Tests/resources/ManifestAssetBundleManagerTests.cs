/*
 * Tests ManifestAssetBundleManager end to end on a headless host with real bundle files in a
 * content folder. A test first adds its bundles to the content, then calls StartWithManifest,
 * which writes the manifest and loads it through a routine on the BundleOwner component. From then
 * on each host step lets the owner call the manager's Update, which is what moves asynchronous
 * loads forward, and Settle steps until a condition holds. Checks read the manager's own tables,
 * the captured log, the stored preferences and the list of restart requests.
 */
using System.Collections;
using System.Diagnostics;
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Preferences;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.resources;

// Shares the scramble key and the static log mode, so it runs apart from the other users of the framework settings.
public sealed class ManifestAssetBundleManagerTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    /// <summary>
    /// This is the name the manifest gives game/ui/login.pack when it is added with the hash 9f2c;
    /// tests that use the constant must add it with that hash.
    /// </summary>
    private const string Login = "game/ui/login_9f2c.pack";

    private readonly HeadlessHost _host;
    private readonly BundleContent _content;
    private readonly BundleOwner _owner;
    /// <summary>
    /// Holds one entry per restart request, with the flag it carried, so tests can check both how
    /// often and in which way a restart was asked for.
    /// </summary>
    private readonly List<bool> _restarts = new();
    private ManifestAssetBundleManager _mgr = null!;

    public ManifestAssetBundleManagerTests()
    {
        // Frames take no game time unless a test says so: loads finish on worker threads in real time,
        // and only the time-out tests let game time run.
        _host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0 });
        _content = new BundleContent(_host);
        _owner = new SceneObject("ResourceManager").AddComponent<BundleOwner>();
        AppLifecycle.RestartHandler = isRestart => _restarts.Add(isRestart);
        // The key is set directly, so no config setting is needed here. It has to be the key that
        // BundleContent scrambles with, or security-mode bundles would not open.
        Encryption.SecretKey = BundleContent.Key;
        ManifestAssetBundleManager.m_LogMode = LogMode.JustErrors;
    }

    /// <summary>
    /// The restart handler, the key and the log mode are static and would otherwise carry over into
    /// the next test.
    /// </summary>
    public void Dispose()
    {
        AppLifecycle.RestartHandler = null;
        Encryption.ResetKey();
        ManifestAssetBundleManager.m_LogMode = LogMode.JustErrors;
        _host.Dispose();
    }

    /// <summary>
    /// The owner gets the manager before the routine starts, so Update already runs while the
    /// manifest loads. Success is not asserted here, because the manifest fault test uses this
    /// method too and expects a failure.
    /// </summary>
    private void StartManager()
    {
        _mgr = new ManifestAssetBundleManager(_owner, AssetManagerSetting.ManifestURL);
        _owner.Manager = _mgr;
        var load = _owner.StartRoutine(_mgr.LoadManifest());
        Settle(() => !load.IsRunning);
    }

    /// <summary>
    /// Call this after the bundles are added: the manifest is written here, and names are resolved
    /// against it from then on.
    /// </summary>
    private void StartWithManifest()
    {
        _content.WriteManifest();
        StartManager();
        Assert.NotNull(_mgr.assetBundleManifest);
    }

    /// <summary>Steps frames until the condition holds; real time only bounds a hang.</summary>
    private void Settle(Func<bool> condition)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // A real clock is needed as the limit because game time normally stands still here.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "condition not reached");
            Assert.True(_host.Step());
        }
    }

    /// <summary>
    /// A bundle that is not open counts as 0, so a count that falls to 0 and a bundle that never
    /// opened look the same; use IsOpen to ask about the entry itself.
    /// </summary>
    private int Count(string name) => _mgr.m_LoadedAssetBundles.TryGetValue(name, out var b) ? b.m_ReferencedCount : 0;

    private bool IsOpen(string name) => _mgr.m_LoadedAssetBundles.ContainsKey(name);

    private string Url(string hashedName) => AssetManagerSetting.ToFileURL(_content.PathOf(hashedName));

    /// <summary>
    /// The query is lazy: each use reads the captured log again and so includes errors logged since
    /// the last use.
    /// </summary>
    private IEnumerable<string> Errors => _host.Capture.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    /// <summary>
    /// Writes only the file. The hashed name must already be in the manifest through AddMissing,
    /// which lists a bundle without storing it.
    /// </summary>
    private void WriteFonts(string hashed) =>
        _content.WriteBundle(hashed, new BundleWriter { Name = "game/fonts.pack" }.AddText("assets/game/x/f.txt", "f").ToArray());

    // ---- manifest and names ---------------------------------------------------------------------------

    [Theory]
    [InlineData("ui/login", Login)]
    [InlineData("UI/Login", Login)]
    [InlineData("game/ui/login.pack", Login)]
    [InlineData(Login, Login)]
    [InlineData("core", "game/core_cd34.pack")]
    [InlineData("windows", "windows")]
    [InlineData("ui/nothing", null)]
    public void NamesAreRemappedToTheHashedFileNamesOfTheManifest(string name, string? expected)
    {
        // Short names are lowered and completed, so UI/Login becomes game/ui/login.pack before the
        // lookup gives the hashed name. Names that are already hashed and the platform's target
        // name pass through unchanged.
        _content.Add("game/ui/login.pack", "9f2c");
        _content.Add("game/core.pack", "cd34");
        StartWithManifest();

        Assert.Equal(Login, _mgr._allManifest["game/ui/login.pack"]);
        Assert.Equal(expected, _mgr.RemapVariantName(name));
        // Checks both directions: the error, with the completed lower-case name, must appear for
        // the unknown name and must be absent for the known ones.
        Assert.Equal(expected == null, Errors.Contains("不存在的ab包:game/" + name.ToLowerInvariant() + ".pack"));
    }

    [Fact]
    public void OnAndroidTheTargetNameStaysAndTheDesktopOneIsUnknown()
    {
        _content.Add("game/ui/login.pack", "9f2c");
        StartWithManifest();
        // The platform changes only after the manifest is loaded, so the remap must read it at
        // each call. The name windows then loses its special treatment and is completed to
        // game/windows.pack like an ordinary one.
        _host.World.Platform = RuntimePlatform.Android;

        Assert.Equal("android", _mgr.RemapVariantName("android"));
        Assert.Null(_mgr.RemapVariantName("windows"));
        Assert.Contains("不存在的ab包:game/windows.pack", Errors);
    }

    [Fact]
    public void BeforeTheManifestIsHeldLoadsAreRefused()
    {
        _content.Add("game/ui/login.pack", "9f2c");
        _content.WriteManifest();
        // The manager is built but LoadManifest is not run. An asset load must still return an
        // operation that is already done and holds no asset, so that a caller waiting on it does
        // not hang.
        _mgr = new ManifestAssetBundleManager(_owner, AssetManagerSetting.ManifestURL);

        _mgr.LoadAssetBundle(Login, false);
        var op = _mgr.LoadAssetAsync("ui/login", "a.txt", null);

        Assert.Contains("请先加载初始化AssetBundleManifest,  调用LoadManifest()", Errors);
        Assert.Empty(_mgr.m_LoadAbOperations);
        Assert.True(op.IsDone());
        Assert.Null(op.GetAsset<TextAsset>());
    }

    /// <summary>
    /// Every fault ends the same way, including the last, where the manifest file is intact and
    /// only version.txt is gone.
    /// </summary>
    [Theory]
    [InlineData("missing file")]
    [InlineData("not a bundle")]
    [InlineData("bundle without manifest")]
    [InlineData("no version file")]
    public void AManifestThatCannotBeLoadedReextractsAndRestarts(string fault)
    {
        _content.Add("game/ui/login.pack", "9f2c");
        _content.WriteManifest();
        var manifestFile = Path.Combine(_content.Dir, BundleContent.ManifestFileName);
        switch (fault)
        {
            case "missing file": File.Delete(manifestFile); break;
            case "not a bundle": File.WriteAllText(manifestFile, "this is no bundle"); break;
            case "bundle without manifest":
                File.WriteAllBytes(manifestFile, new BundleWriter { Name = "manifest" }.AddText("readme.txt", "x").ToArray());
                break;
            case "no version file": File.Delete(Path.Combine(_content.Dir, "version.txt")); break;
        }
        // Starting from a saved 1 makes the later 0 meaningful. It is read back through a new
        // PreferencesStore on the same folder, with 1 as the default, so it passes only if the
        // manager wrote the 0 to disk.
        _host.World.Preferences.SetInt("isExtract", 1);
        _host.World.Preferences.Save();

        StartManager();

        Assert.Null(_mgr.assetBundleManifest);
        Assert.Contains("-----------LoadManifest-------------", Errors);
        Assert.Equal([true], _restarts);
        Assert.Equal(0, new PreferencesStore(_content.Dir).GetInt("isExtract", 1));
        Assert.Null(_mgr.RemapVariantName("ui/login"));
    }

    // ---- asynchronous loads ---------------------------------------------------------------------------

    [Fact]
    public void AnAssetLoadOpensTheBundleAndBothDependenciesAndWaitsForAllThree()
    {
        var common = _content.Add("game/common.pack", "c0c0", null, "c.txt");
        // The manifest names fonts as a dependency, but no file exists yet, so its first open
        // fails.
        var fonts = _content.AddMissing("game/fonts.pack", "f0f0");
        _content.Add("game/ui/login.pack", "9f2c", [common, fonts], "bg.txt");
        StartWithManifest();

        var op = (AssetBundleLoadAssetOperationFull)_mgr.LoadAssetAsync("ui/login", "bg.txt", typeof(TextAsset));
        bool routineEnded = false;
        _owner.StartRoutine(WaitFor(op, () => routineEnded = true));

        Assert.Equal(new[] { common, fonts, Login }.Order(), _mgr.m_LoadAbOperations.Keys.Order());
        Assert.Equal(3, _mgr._loadingAssetList.Count);
        Assert.Equal(new string?[] { common, fonts }, _mgr.m_Dependencies[Login]);

        // The fonts file is not there yet: the other two open, the operation keeps waiting.
        Settle(() => _mgr.m_LoadAbOperations.Count == 0);
        // Extra frames give the operation the chance to go ahead too early; with a dependency
        // still closed it must not.
        _host.RunFrames(5);
        Assert.True(IsOpen(Login) && IsOpen(common) && !IsOpen(fonts));
        Assert.Contains(op, _mgr.m_InProgressOperations);
        Assert.Null(op.m_Request);
        Assert.False(op.IsDone());
        Assert.Equal([fonts], _mgr.GetWaitLoadResDependencies(Login));
        // The bundle itself is open, yet the lookup returns null because one of its dependencies
        // is not.
        Assert.Null(_mgr.GetLoadedAssetBundle(Login, out _, false));

        WriteFonts(fonts);
        // Asking for the dependency alone, now that its file exists, is enough: the waiting
        // operation finds it open on a later update and starts its asset request.
        _mgr.LoadAssetBundle(fonts, false);
        Settle(() => op.m_Request != null);
        // The operation leaves the in-progress list once its request exists, which can be before
        // the asset has arrived; the end of the routine marks that.
        Assert.DoesNotContain(op, _mgr.m_InProgressOperations);

        Settle(() => routineEnded);
        Assert.Equal("bg.txt of game/ui/login.pack", op.GetAsset<TextAsset>()!.Text);
        // Fonts was requested twice but counts 1, so the failed open left no reference behind.
        Assert.Equal((1, 1, 1), (Count(Login), Count(common), Count(fonts)));
        Assert.Empty(_mgr._loadingAssetList);
        Assert.DoesNotContain(Errors, e => !e.Contains("fonts_f0f0"));
    }

    /// <summary>
    /// Runs the callback only after the yielded operation is done, which shows that a routine can
    /// wait on it directly.
    /// </summary>
    private static IEnumerator WaitFor(AssetBundleLoadOperation op, Action then)
    {
        yield return op;
        then();
    }

    [Theory]
    [InlineData("ui/login", Login)]
    [InlineData("core", "game/core_cd34.pack")]
    public void ASecondRequestWhileInFlightStartsNothingButHoldsItsOwnReference(string name, string hashed)
    {
        _content.Add("game/ui/login.pack", "9f2c", null, "a.txt", "b.txt");
        _content.Add("game/core.pack", "cd34", null, "a.txt", "b.txt");
        StartWithManifest();

        var a = _mgr.LoadAssetAsync(name, "a.txt", null);
        var b = _mgr.LoadAssetAsync(name, "b.txt", null);
        // A login load sits in m_LoadAbOperations and a core load, being a security-mode name, in
        // m_DownloadingUWebReqs. Adding the two counts lets one check serve both rows.
        Assert.Equal(1, _mgr.m_LoadAbOperations.Count + _mgr.m_DownloadingUWebReqs.Count);
        Assert.Single(_mgr._loadingAssetList);

        Settle(() => a.IsDone() && b.IsDone());
        // Each request is given back by its own unload, so each holds a reference once the bundle opens.
        Assert.Equal(2, Count(hashed));
        Assert.Equal("b.txt of " + (hashed == Login ? "game/ui/login.pack" : "game/core.pack"), b.GetAsset<TextAsset>()!.Text);

        // The bundle is open by now, so the reference is added within the call, from 2 to 3, with
        // no frame in between. Three unloads then bring it to 0 and remove the entry.
        _mgr.LoadAssetAsync(name, "a.txt", null);
        Assert.Equal(3, Count(hashed));
        for (int i = 0; i < 3; i++) _mgr.UnloadAssetBundle(hashed);
        Assert.Equal(0, Count(hashed));
        Assert.False(_mgr.LoadedAssetBundles.ContainsKey(hashed));
    }

    [Fact]
    public void UnloadingDropsOneReferenceOfTheBundleAndOfEachRecordedDependency()
    {
        var common = _content.Add("game/common.pack", "c0c0", null, "c.txt");
        var fonts = _content.Add("game/fonts.pack", "f0f0", null, "f.txt");
        _content.Add("game/ui/login.pack", "9f2c", [common, fonts], "bg.txt");
        StartWithManifest();

        var first = _mgr.LoadAssetAsync("ui/login", "bg.txt", null);
        Settle(first.IsDone);
        var second = _mgr.LoadAssetAsync("ui/login", "bg.txt", null);
        Settle(second.IsDone);
        // The second load finds login open and raises only login's own count; the dependencies
        // stay at 1.
        Assert.Equal((2, 1, 1), (Count(Login), Count(common), Count(fonts)));
        // Taken before the unload, because the entry is gone from the table once the bundle
        // closes.
        var commonBundle = _mgr.m_LoadedAssetBundles[common].m_AssetBundle;

        // One unload takes login from 2 to 1 and each dependency from 1 to 0. The dependencies
        // therefore close while login stays open, and the dependency record is used up.
        _mgr.UnloadAssetBundle(Login);

        Assert.Equal(1, Count(Login));
        Assert.False(IsOpen(common) || IsOpen(fonts));
        Assert.False(commonBundle.IsLoaded);
        Assert.False(_mgr.m_Dependencies.ContainsKey(Login));

        // Without a record only the bundle itself is counted down.
        _mgr.UnloadAssetBundle(Login);
        Assert.False(IsOpen(Login));
        Assert.Empty(_mgr.m_LoadedAssetBundles);
    }

    [Fact]
    public void UnloadingABundleWhoseRecordedDependencyIsNotOpenLeavesTheBundle()
    {
        var common = _content.Add("game/common.pack", "c0c0", null, "c.txt");
        var fonts = _content.AddMissing("game/fonts.pack", "f0f0");
        _content.Add("game/ui/login.pack", "9f2c", [common, fonts], "bg.txt");
        StartWithManifest();

        _mgr.LoadAssetAsync("ui/login", "bg.txt", null);
        Settle(() => _mgr.m_LoadAbOperations.Count == 0);

        // Common falls from 1 to 0 and closes and the record is removed, but login keeps its count
        // of 1 because fonts, also in the record, was never open.
        _mgr.UnloadAssetBundle(Login);

        Assert.Equal(1, Count(Login));
        Assert.False(IsOpen(common));
        Assert.False(_mgr.m_Dependencies.ContainsKey(Login));
    }

    [Fact]
    public void ClosingEveryBundleDestroysTakenObjectsWhenAsked()
    {
        _content.Add("game/ui/login.pack", "9f2c", null, "bg.txt");
        _content.Add("game/common.pack", "c0c0", null, "c.txt");
        StartWithManifest();
        var text = _mgr.LoadAsset<TextAsset>("ui/login", "bg.txt")!;
        Assert.NotNull(_mgr.LoadAsset<TextAsset>("common", "c.txt"));
        // Copied to an array first, since the call below empties the table and the closed bundles
        // still have to be inspected.
        var bundles = _mgr.m_LoadedAssetBundles.Values.Select(b => b.m_AssetBundle).ToArray();
        Assert.Equal(2, bundles.Length);

        // With true, objects already loaded from the bundles are destroyed as well, so the text
        // asset is no longer alive afterwards.
        _mgr.UnloadAssetBundles(true);

        Assert.Empty(_mgr.m_LoadedAssetBundles);
        Assert.All(bundles, b => Assert.False(b.IsLoaded));
        Assert.False(text.IsAlive);
    }

    // ---- time-outs ------------------------------------------------------------------------------------

    [Fact]
    public void ABundleOnlyLoadThatNeverOpensTimesOutAfterTenSecondsAndReextracts()
    {
        var launcher = _content.AddMissing("game/launcher.pack", "1111");
        StartWithManifest();
        _host.World.Preferences.SetInt("isExtract", 1);
        // Game time starts to run only after the manifest has loaded, since that takes an unknown
        // number of frames. At 0.25 s a frame, 40 frames make 10 s, which is not yet over the
        // limit; frame 41 makes 10.25 s and is.
        _host.FrameDuration = 0.25;

        var routine = _owner.StartRoutine(_mgr.LoadAssetBundleAsync("launcher"));
        _host.RunFrames(40);
        Assert.DoesNotContain(Errors, e => e.Contains("加载超时"));
        Assert.Empty(_restarts);

        _host.RunFrames(1);
        // A load of the bundle alone reports loadbundle where an asset name would stand.
        Assert.Contains(Errors, e => e.StartsWith(
            "AssetBundleLoadAssetOperationFull Update 加载超时 [AssetBundleLoadAssetOperationFull] m_AssetBundleName=" + launcher + ", m_AssetName=loadbundle,",
            StringComparison.Ordinal));
        Assert.Contains("-----------AssetBundleLoadAssetOperationFull-------------", Errors);
        Assert.Equal([false], _restarts);
        Assert.Equal(0, new PreferencesStore(_content.Dir).GetInt("isExtract", 1));

        // Another 10 s must bring no second time-out report. The routine itself does not end, as
        // recovery is left to the requested restart.
        _host.RunFrames(40);
        Assert.Single(Errors, e => e.Contains("加载超时"));
        Assert.True(routine.IsRunning);
    }

    [Fact]
    public void AfterTheTimeOutAnAssetLoadTakesItsBundleWithoutTheMissingDependency()
    {
        var fonts = _content.AddMissing("game/fonts.pack", "f0f0");
        _content.Add("game/ui/login.pack", "9f2c", [fonts], "bg.txt");
        StartWithManifest();

        var op = (AssetBundleLoadAssetOperationFull)_mgr.LoadAssetAsync("ui/login", "bg.txt", null);
        // Login is open and the failed fonts open is done before game time runs, so the 40 frames
        // below measure only the wait for the dependency.
        Settle(() => IsOpen(Login) && _mgr.m_LoadAbOperations.Count == 0);
        _host.FrameDuration = 0.25;
        _host.RunFrames(40);
        Assert.Null(op.m_Request);

        _host.RunFrames(1);
        // Past the limit the operation stops waiting for dependencies and loads from its own open
        // bundle. No restart is requested, unlike when the bundle itself never opens.
        Assert.True(op.waitTimeError);
        Assert.Contains(Errors, e => e.Contains("加载超时") && e.EndsWith("WaitLoadResDependencies=" + fonts, StringComparison.Ordinal));
        Settle(op.IsDone);
        Assert.Equal("bg.txt of game/ui/login.pack", op.GetAsset<TextAsset>()!.Text);
        Assert.Empty(_restarts);
    }

    // ---- security mode --------------------------------------------------------------------------------

    [Fact]
    public void SecurityModeBundlesAreReadWholeUnscrambledAndOpenedFromMemory()
    {
        var proto = _content.Add("game/proto.pack", "ab12", null, "p.txt");
        var core = _content.Add("game/core.pack", "cd34", [proto], "main.txt");
        StartWithManifest();
        // The stored files are not bundles as they lie.
        Assert.Null(Bundle.LoadFromFile(_content.PathOf(core)));

        var op = _mgr.LoadAssetAsync("core", "main.txt", null);
        // The name alone selects this path: both bundles are read as whole files, so nothing is
        // opened from disk through m_LoadAbOperations.
        Assert.Equal(new[] { core, proto }.Order(), _mgr.m_DownloadingUWebReqs.Keys.Order());
        Assert.Empty(_mgr.m_LoadAbOperations);

        Settle(op.IsDone);
        Assert.Equal("main.txt of game/core.pack", op.GetAsset<TextAsset>()!.Text);
        Assert.True(IsOpen(proto));
        Assert.Empty(_mgr.m_DownloadingUWebReqs);
        Assert.Empty(_mgr._loadingAssetList);
        Assert.Empty(_mgr.m_DownloadingErrors);
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("truncated")]
    [InlineData("not an archive")]
    [InlineData("shorter than the key")]
    [InlineData("missing")]
    public void ASecurityModeReadThatGivesNoBundleIsRecordedAndEndsWaitingLoads(string fault)
    {
        // The scrambled faults start from these valid bytes, so each row differs from a loadable
        // bundle in one respect. The 10-byte row is shorter than the 32-byte key, so its whole
        // length is scrambled.
        var good = new BundleWriter { Name = "game/core.pack" }.AddText("assets/game/x/main.txt", "m").ToArray();
        string core = fault switch
        {
            "wrong key" => _content.AddRaw("game/core.pack", "cd34", Encryption.Apply(good, Encryption.ParseKey(new string('7', 64)))),
            "truncated" => _content.AddRaw("game/core.pack", "cd34", Encryption.Apply(good[..(good.Length / 2)], BundleContent.Key)),
            "not an archive" => _content.AddRaw("game/core.pack", "cd34", Encryption.Apply("plain words, which no archive begins with"u8.ToArray(), BundleContent.Key)),
            "shorter than the key" => _content.AddRaw("game/core.pack", "cd34", Encryption.Apply(good[..10], BundleContent.Key)),
            _ => _content.AddMissing("game/core.pack", "cd34"),
        };
        StartWithManifest();

        var op = _mgr.LoadAssetAsync("core", "main.txt", null);
        Settle(() => _mgr.m_DownloadingUWebReqs.Count == 0);
        // The read has ended, but the waiting operation needs an update to pick up the recorded
        // error.
        _host.RunFrames(2);

        // A missing file fails in the read itself and gives the first message. In the other rows
        // the read succeeds but its bytes form no bundle, which gives the second.
        string expected = fault == "missing"
            ? "加载失败 assetBundleName" + core + ", download.url=" + Url(core) + ", download.error="
            : "加载出错: 该WWW数据不是AssetBundle类型。 download.assetBundle=null。 assetBundleName" + core + ", download.url=" + Url(core);
        Assert.StartsWith(expected, _mgr.m_DownloadingErrors[core], StringComparison.Ordinal);
        Assert.Null(_mgr.GetLoadedAssetBundle(core, out var error, true));
        Assert.Equal(_mgr.m_DownloadingErrors[core], error);
        // Game time stands still in this test, so the operation can have ended only through the
        // recorded error, not through the time-out.
        Assert.True(op.IsDone());
        Assert.Null(op.GetAsset<TextAsset>());
        Assert.Contains(_mgr.m_DownloadingErrors[core], Errors);
        Assert.False(IsOpen(core));
        Assert.Empty(_mgr._loadingAssetList);
        // RunFrames returns the number of frames run, so 10 shows that the host keeps going after
        // the failure.
        Assert.Equal(10, _host.RunFrames(10));
    }

    // ---- synchronous loads ----------------------------------------------------------------------------

    [Fact]
    public void SynchronousLoadsOpenTheBundlesOnTheSpotAndCountEveryLoad()
    {
        var common = _content.Add("game/common.pack", "c0c0", null, "c.txt");
        var core = _content.Add("game/core.pack", "cd34", [common], "main.txt", "util.txt");
        StartWithManifest();

        Assert.Equal("main.txt of game/core.pack", _mgr.LoadAsset<TextAsset>("core", "main.txt")!.Text);
        // One synchronous load that opens core leaves it at 2 references and its dependency at 1.
        // The two further loads below bring them to 3 and 2.
        Assert.Equal((2, 1), (Count(core), Count(common)));
        // Synchronous loads record no dependencies, so a later unload would count down only the
        // bundle named.
        Assert.Empty(_mgr.m_Dependencies);
        Assert.Empty(_mgr._loadingAssetList);

        Assert.Equal("util.txt of game/core.pack", _mgr.LoadAsset<TextAsset>(core, "util.txt")!.Text);
        Assert.Equal("c.txt of game/common.pack", _mgr.LoadAsset<TextAsset>("common", "c.txt")!.Text);
        Assert.Equal((3, 2), (Count(core), Count(common)));
    }

    [Theory]
    [InlineData("ui/login", Login)]
    [InlineData("core", "game/core_cd34.pack")]
    public void ASynchronousLoadWhileTheAsynchronousReadIsInFlightServesBoth(string name, string hashed)
    {
        _content.Add("game/ui/login.pack", "9f2c", null, "a.txt");
        _content.Add("game/core.pack", "cd34", null, "a.txt");
        StartWithManifest();

        var op = _mgr.LoadAssetAsync(name, "a.txt", null);
        // No frame passes between the two calls, so the synchronous load meets the asynchronous
        // one before any update has handled it. Both must end on one open bundle with two
        // references and no error recorded.
        Assert.NotNull(_mgr.LoadAsset<TextAsset>(name, "a.txt"));
        Settle(op.IsDone);

        Assert.NotNull(op.GetAsset<TextAsset>());
        Assert.Equal(2, Count(hashed));
        Assert.Empty(_mgr.m_DownloadingErrors);
        Assert.Empty(_mgr.m_LoadAbOperations);
        Assert.Empty(_mgr.m_DownloadingUWebReqs);
    }

    [Fact]
    public void ASynchronousLoadTakesAnOpenThatFinishedBeforeTheUpdateSawIt()
    {
        _content.Add("game/ui/login.pack", "9f2c", null, "a.txt");
        StartWithManifest();
        var op = _mgr.LoadAssetAsync("ui/login", "a.txt", null);
        // Without its manager the owner stops calling Update, so the open can finish unseen.
        // Handing the manager back before the synchronous load sets up the case where a finished
        // open is still listed as in flight.
        _owner.Manager = null;
        Settle(() => _mgr.m_LoadAbOperations[Login].IsDone());
        _owner.Manager = _mgr;

        Assert.NotNull(_mgr.LoadAsset<TextAsset>("ui/login", "a.txt"));
        Settle(op.IsDone);
        Assert.Equal(2, Count(Login));
        Assert.Empty(_mgr._loadingAssetList);
    }

    [Theory]
    [InlineData("game/core.pack", "wrong key")]
    [InlineData("game/core.pack", "missing")]
    [InlineData("game/common.pack", "not an archive")]
    [InlineData("game/common.pack", "truncated")]
    [InlineData("game/common.pack", "missing")]
    [InlineData("game/common.pack", "no such asset")]
    public void ASynchronousLoadThatFindsNothingWarnsAndGivesNone(string plain, string fault)
    {
        // Core is a security-mode name and its bytes are scrambled, while common is stored plain.
        // Cutting only 3 bytes from the end is enough to stop common from opening.
        var good = new BundleWriter { Name = plain }.AddText("assets/game/x/main.txt", "m").ToArray();
        string hashed = BundleContent.Hashed(plain, "cd34");
        switch (fault)
        {
            case "wrong key": _content.AddRaw(plain, "cd34", Encryption.Apply(good, Encryption.ParseKey(new string('7', 64)))); break;
            case "not an archive": _content.AddRaw(plain, "cd34", "plain words"u8.ToArray()); break;
            case "truncated": _content.AddRaw(plain, "cd34", good[..(good.Length - 3)]); break;
            case "missing": _content.AddMissing(plain, "cd34"); break;
            default: _content.Add(plain, "cd34", null, "other.txt"); break;
        }
        StartWithManifest();

        Assert.Null(_mgr.LoadAsset<TextAsset>(hashed, "main.txt"));
        Assert.Contains(_host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message == "[ResourceManager] Load asset failed: main.txt");
        // Only in the last case is the bundle itself sound: it opens and stays open, and just the
        // asset is missing from it.
        Assert.Equal(fault == "no such asset", IsOpen(hashed));
        Assert.Empty(_mgr._loadingAssetList);
        Assert.Equal(3, _host.RunFrames(3));
    }

    // ---- scenes ---------------------------------------------------------------------------------------

    [Fact]
    public void ScenesLoadFromTheirBundleAsynchronouslyAndBySceneAssetName()
    {
        _content.AddScenes("game/scenes.pack", "5c5c", "Battle", "Camp");
        StartWithManifest();

        var op = _mgr.LoadLevelAsync("scenes", "Battle", false);
        Settle(op.IsDone);
        Assert.Equal("Battle", _host.World.Scenes.ActiveScene.Name);
        Assert.Equal(["BattleRoot"], _host.World.Scenes.ActiveScene.RootObjects.Select(o => o.Name));

        // Given a scene's asset path, LoadAsset returns null but still starts the scene, which is
        // active two frames later. The name is compared in lower case because the path is written
        // that way.
        Assert.Null(_mgr.LoadAsset<object>("scenes", "assets/game/scenes/camp.scene"));
        _host.RunFrames(2);
        Assert.Equal("camp", _host.World.Scenes.ActiveScene.Name.ToLowerInvariant());
        Assert.Equal(["CampRoot"], _host.World.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void ASceneWhoseBundleNeverOpensTimesOutAfterTenSecondsAndReextracts()
    {
        var scenes = _content.AddMissing("game/scenes.pack", "5c5c");
        StartWithManifest();
        _host.World.Preferences.SetInt("isExtract", 1);
        _host.FrameDuration = 0.25;

        // The manifest is already loaded, so the count starts at this call: 40 frames of 0.25 s
        // are exactly 10 s and still quiet, and one more passes the limit.
        var op = _mgr.LoadLevelAsync("scenes", "Battle", false);
        _host.RunFrames(40);
        Assert.DoesNotContain(Errors, e => e.Contains("加载超时"));
        Assert.Empty(_restarts);

        _host.RunFrames(1);
        Assert.Contains(Errors, e => e.StartsWith(
            "AssetBundleLoadLevelOperation Update 加载超时 [AssetBundleLoadLevelOperation] m_AssetBundleName=" + scenes, StringComparison.Ordinal));
        Assert.Equal([false], _restarts);
        Assert.Equal(0, new PreferencesStore(_content.Dir).GetInt("isExtract", 1));

        _host.RunFrames(40);
        Assert.Single(Errors, e => e.Contains("加载超时"));
        // After the time-out the operation stays unfinished, so a caller waiting on it is not told
        // that the scene has loaded.
        Assert.False(op.IsDone());
    }

    // ---- unknown names and missing assets --------------------------------------------------------------

    [Fact]
    public void UnknownBundlesGiveNoneAtOnceAndStartNothing()
    {
        _content.Add("game/ui/login.pack", "9f2c", null, "bg.txt");
        StartWithManifest();

        var asset = _mgr.LoadAssetAsync("ui/nothing", "bg.txt", null);
        var level = _mgr.LoadLevelAsync("ui/nothing", "Battle", false);
        var bundleOnly = _owner.StartRoutine(_mgr.LoadAssetBundleAsync("ui/nothing"));
        // The bundle is known here and only the asset name is wrong, so this is the single load
        // that the two lists below contain.
        var missingAsset = _mgr.LoadAssetAsync("ui/login", "nothing.txt", null);

        Assert.True(asset.IsDone() && level.IsDone());
        Assert.False(bundleOnly.IsRunning);
        Assert.Null(asset.GetAsset<object>());
        Assert.Single(_mgr.m_LoadAbOperations);
        Assert.Single(_mgr.m_InProgressOperations);
        Assert.Contains("不存在的ab包:game/ui/nothing.pack", Errors);

        // A missing asset ends its operation with null and asks for no restart, as the content
        // itself is intact.
        Settle(missingAsset.IsDone);
        Assert.Null(missingAsset.GetAsset<object>());
        Assert.Empty(_restarts);
    }

    // ---- logging --------------------------------------------------------------------------------------

    [Theory]
    [InlineData(LogMode.JustErrors)]
    [InlineData(LogMode.All)]
    public void InfoLinesAreWrittenOnlyWhenTheLogModeIsAll(LogMode mode)
    {
        // Set before the manifest loads, because the LoadManifest line is among those expected.
        ManifestAssetBundleManager.m_LogMode = mode;
        _content.Add("game/ui/login.pack", "9f2c", null, "bg.txt");
        _content.Add("game/common.pack", "c0c0", null, "c.txt");
        StartWithManifest();

        var op = _mgr.LoadAssetAsync("ui/login", "bg.txt", null);
        Settle(op.IsDone);
        _mgr.LoadAsset<TextAsset>("common", "c.txt");
        _owner.StartRoutine(_mgr.LoadAssetBundleAsync("common"));
        // Login holds one reference, so this unload closes it; that is why the expected lines
        // count 2 open bundles before it and 1 after.
        _mgr.UnloadAssetBundle(Login);

        var info = _host.Capture.Entries.Where(e => e.Level < LogLevel.Warning).Select(e => e.Message).ToList();
        string[] lines =
        [
            "[ManifestAssetBundleManager] LoadManifest --》 manifestPath ：" + AssetManagerSetting.ManifestURL,
            "[ManifestAssetBundleManager] LoadAssetAsync assetBundleName=ui/login, assetName=bg.txt, type=",
            "[ManifestAssetBundleManager] LoadAssetBundle assetBundleName=" + Login,
            "[ManifestAssetBundleManager] LoadAsset assetBundleName=common, assetName=c.txt",
            "[ManifestAssetBundleManager] LoadAssetBundleAsync assetBundleName=common",
            "[ManifestAssetBundleManager] 卸载assetBundleName=" + Login + " 前, m_LoadedAssetBundles.Count=2",
            "[ManifestAssetBundleManager] 卸载assetBundleName=" + Login + "成功",
            "[ManifestAssetBundleManager] 卸载assetBundleName=" + Login + " 后, m_LoadedAssetBundles.Count=1",
        ];
        if (mode == LogMode.All)
            Assert.All(lines, line => Assert.Contains(info, m => m == line));
        else
            Assert.DoesNotContain(info, m => m.Contains("[ManifestAssetBundleManager]") || m.Contains("assetBundleName="));
    }

    // ---- damaged content and restarts --------------------------------------------------------------------

    private void FlipPayload(string hashed, string text)
    {
        var path = _content.PathOf(hashed);
        var bytes = File.ReadAllBytes(path);
        int at = bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(text));
        // Guards the search: a payload stored in another form would give -1, and the damage could
        // not be placed.
        Assert.True(at >= 0, "the payload text is not stored as is");
        // XOR with a non-zero value is sure to change the byte, while the file keeps its length
        // and layout.
        bytes[at] ^= 0x5a;
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData("payload")]
    [InlineData("header")]
    public void ABundleThatFailsItsCheckIsEvictedAndTheContentRepairedByARestart(string damage)
    {
        _content.Add("game/ui/login.pack", "9f2c", null, "bg.txt");
        StartWithManifest();
        // Has to be in place before the load, so that the damage found there leads to the eviction
        // and the restart.
        ContentRepair.Watch(_host.World);
        _host.World.Preferences.SetInt("isExtract", 1);
        var path = _content.PathOf(Login);
        // The payload case damages the asset's bytes and leaves the header alone; the other
        // damages the table of contents.
        if (damage == "payload") FlipPayload(Login, "bg.txt of game/ui/login.pack");
        else
        {
            var bytes = File.ReadAllBytes(path);
            // Inside the table of contents, which its checksum covers.
            bytes[Lantern.Engine.Bundles.BundleArchive.HeaderSize + 3] ^= 0xff;
            File.WriteAllBytes(path, bytes);
        }

        var op = _mgr.LoadAssetAsync("ui/login", "bg.txt", typeof(TextAsset));
        Settle(() => _restarts.Count > 0);

        Assert.Equal([true], _restarts);
        Assert.False(File.Exists(path));
        Assert.Equal(0, _host.World.Preferences.GetInt("isExtract", 0));
        Assert.Contains(Errors, e => e.StartsWith("[ResourceManager] damaged bundle evicted: " + path, StringComparison.Ordinal));
    }

    [Fact]
    public void AfterTwoRepairRestartsInARowTheStartStopsWithTheReason()
    {
        var world = _host.World;
        StartupFailure? shown = null;
        // The event is static and can be raised for any world, so the handler keeps only the
        // failure of this test's world.
        void OnStopped(Lantern.Engine.Core.World w, StartupFailure f) { if (w == world) shown = f; }
        StartupFailure.Stopped += OnStopped;
        try
        {
            // Frames take no game time, so all four starts count as in a row. The first two each
            // restart once, the third stops with the reason, and the fourth adds no restart,
            // leaving two in the list.
            for (int start = 0; start < 4; start++)
            {
                ContentRepair.StartBegan(world);
                // A repair asked for twice in one start restarts once.
                ManifestAssetBundleManager.RequestReextraction(false, "the scene bundle game/scenes.pack did not open");
                ManifestAssetBundleManager.RequestReextraction(false, "the scene bundle game/scenes.pack did not open");
                _host.RunFrames(10);
            }

            Assert.Equal([false, false], _restarts);
            Assert.NotNull(shown);
            Assert.Same(shown, StartupFailure.Of(world));
            Assert.StartsWith("The game content is damaged. Please reinstall the game!\nthe scene bundle game/scenes.pack did not open", shown!.Reason);
            Assert.Contains(Errors, e => e.StartsWith("[App] the start stopped: ", StringComparison.Ordinal));
        }
        finally
        {
            // Unsubscribed even when an assertion fails, since the static event would otherwise
            // keep calling this handler.
            StartupFailure.Stopped -= OnStopped;
        }
    }

    [Fact]
    public void RepairsFarApartAreNotInARow()
    {
        var world = _host.World;
        // At 1 s a frame, each pass runs just over InARowSeconds of game time, so every repair
        // falls outside the window of the one before. All five starts may then restart and none is
        // stopped.
        _host.FrameDuration = 1;
        for (int start = 0; start < 5; start++)
        {
            ContentRepair.StartBegan(world);
            ManifestAssetBundleManager.RequestReextraction(true, "damaged");
            _host.RunFrames((int)ContentRepair.InARowSeconds + 1);
        }
        Assert.Equal(5, _restarts.Count);
        Assert.Null(StartupFailure.Of(world));
    }

    [Fact]
    public void ClosingEveryBundleAlsoClosesTheOpensStillInFlight()
    {
        var common = _content.Add("game/common.pack", "c0c0", null, "c.txt");
        _content.Add("game/ui/login.pack", "9f2c", [common], "bg.txt");
        StartWithManifest();

        _mgr.LoadAssetAsync("ui/login", "bg.txt", typeof(TextAsset));
        Assert.NotEmpty(_mgr.m_LoadAbOperations);
        // The restart frees the manager before the opens finish; nothing updates it afterwards.
        _mgr.UnloadAssetBundles(false);
        _owner.Manager = null;
        var registry = Lantern.Engine.Bundles.BundleRegistry.For(_host.World);
        var clock = Stopwatch.StartNew();
        // Opens finish on worker threads in real time, so a fixed number of frames may not be
        // enough; the loop goes on until the registry is empty, for at most 10 s.
        _host.RunFrames(30);
        while (registry.OpenBundles.Count > 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) _host.Step();

        Assert.Empty(registry.OpenBundles);
        // The next start can open the same files again.
        Assert.NotNull(Lantern.Engine.Bundles.Bundle.LoadFromFile(_content.PathOf(Login)));
    }
}
