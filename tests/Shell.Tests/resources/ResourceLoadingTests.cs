/*
 * Checks how the resource manager answers load requests: caching, reference counts, missing
 * content, time-outs and sources other than bundles. The constructor puts one two-text bundle into
 * a fresh ResourceBed; a test adds whatever further bundles it needs and then calls Start, which
 * writes the manifest from the entries gathered so far, so a bundle added later would not be
 * listed. Asynchronous answers land in captured locals while the test steps the headless host
 * until they change. An assertion placed straight after a request, with no frame between,
 * therefore proves that the answer came within the call.
 */
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;

namespace Lantern.Shell.Tests.resources;

public sealed class ResourceLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so no bundles, counts or
    /// captured log lines carry over from one case to the next through the bed.
    /// </summary>
    private readonly ResourceBed _bed = new();
    /// <summary>
    /// Hashed file name of the ui bundle, which the manager's records and counts use as key. The
    /// hash goes in before the last dot: "game/ui.pack" with "a1b2" gives "game/ui_a1b2.pack".
    /// </summary>
    private readonly string _ui;

    public ResourceLoadingTests()
    {
        _ui = _bed.AddTexts("game/ui.pack", "a1b2", [], ("assets/game/ui/bg.png.txt", "-"), ("assets/game/ui/hello.txt", "hello"));
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The expected keys are lower case and start at "assets/". A path already starting there keeps
    /// its shape, one starting with "game/" gains "assets/", and anything else gains
    /// "assets/game/". "gamey/x.png" shows that the slash belongs to the prefix: it becomes
    /// "assets/game/gamey/x.png", not "assets/gamey/x.png".
    /// </summary>
    [Theory]
    [InlineData("UI/bg.png", "assets/game/ui/bg.png")]
    [InlineData("game/ui/a.png", "assets/game/ui/a.png")]
    [InlineData("Game/UI/a.png", "assets/game/ui/a.png")]
    [InlineData("assets/Other/x.png", "assets/other/x.png")]
    [InlineData("ASSETS/game/x.png", "assets/game/x.png")]
    [InlineData("gamey/x.png", "assets/game/gamey/x.png")]
    public void PathsAreNormalizedIntoOneKey(string path, string key) => Assert.Equal(key, ResourceManager.NormalizePath(path));

    [Fact]
    public void SynchronousLoadsShareOneRecordAndAsynchronousLoadsKeyTheRawPathButReachTheSameBundle()
    {
        var rm = _bed.Start();
        var a = rm.Load<TextAsset>("UI/hello.txt");
        var b = rm.Load<TextAsset>("assets/game/ui/hello.txt");
        Assert.Equal("hello", a!.Text);
        Assert.Same(a, b);
        Assert.Single(rm.assetInfoDict, kv => kv.Key == "assets/game/ui/hello.txt");
        Assert.Equal(_ui, rm.assetInfoDict["assets/game/ui/hello.txt"].assetBundleName);
        // Open once, plus one reference per synchronous load.
        Assert.Equal(3, _bed.BundleCount(_ui));

        object? got = null;
        rm.LoadAsync("ui/hello.txt", (_, o) => got = o);
        // A record of its own, resolved like the synchronous load's: the same bundle file and asset.
        var record = rm.assetInfoDict["ui/hello.txt"];
        Assert.Equal((_ui, "hello.txt"), (record.assetBundleName, record.assetName));
        Assert.True(_bed.Host.RunUntil(() => got != null, 20));
        Assert.Same(a, got);
    }

    /// <summary>
    /// No frame runs between the two requests, so the synchronous load has to complete while the
    /// asynchronous open of the same bundle, and of its dependency, is still pending.
    /// </summary>
    [Fact]
    public void ASynchronousLoadThatOvertakesAnOpenInFlightJoinsIt()
    {
        var shared = _bed.AddTexts("game/shared.pack", "5151", [], ("assets/game/shared/s.txt", "s"));
        var hero = _bed.AddTexts("game/hero.pack", "5252", [shared], ("assets/game/hero/hero.txt", "hero"));
        var rm = _bed.Start();
        // Start-up may log a warning of its own, so the capture is emptied here; the check for no
        // warnings at the end then covers just the overlapping loads.
        _bed.Host.Capture.Clear();
        object? async = null;
        rm.LoadAsync("hero/hero.txt", (_, o) => async = o);
        // Guards the premise: had the open already finished, the rest would pass without ever
        // exercising the overlap.
        Assert.True(_bed.Bundles.m_LoadAbOperations.ContainsKey(hero), "the open should still be in flight");

        var sync = rm.Load<TextAsset>("hero/hero.txt");

        Assert.Equal("hero", sync!.Text);
        // The dependency the asynchronous load started is joined as well.
        Assert.True(rm.LoadedAssetBundles!.ContainsKey(shared));
        Assert.True(_bed.Host.RunUntil(() => async != null, 20));
        Assert.Same(sync, async);
        Assert.Empty(_bed.Host.Capture.AtLeast(LogLevel.Warning));
        // As if the asynchronous load had finished first: its open, plus the synchronous load's reference.
        Assert.Equal(2, _bed.BundleCount(hero));
    }

    [Fact]
    public void SecondAsynchronousLoadIsAnsweredWithinTheCallAndCountsTwo()
    {
        var rm = _bed.Start();
        object? first = null;
        int firstCalls = 0;
        rm.LoadAsync("UI/hello.txt", (path, o) => { firstCalls++; first = o; });
        // The first request must not call back inside the call, unlike the second one below, which
        // finds the asset already cached.
        Assert.Equal(0, firstCalls);
        Assert.True(_bed.Host.RunUntil(() => firstCalls == 1, 20));
        Assert.Equal("hello", ((TextAsset)first!).Text);

        object? second = null;
        object[]? passed = null;
        string? passedPath = null;
        rm.LoadAsync("UI/hello.txt", (path, o, args) => { passedPath = path; second = o; passed = args; }, new object[] { 7 });
        Assert.Same(first, second);
        Assert.Equal("UI/hello.txt", passedPath);
        Assert.Equal(new object[] { 7 }, passed);
        var entry = _bed.CacheEntry(_ui, "hello.txt")!;
        // Both requests count as references, but the second reuses the loaded object, so
        // referencedCount is 2 while createCount stays 1.
        Assert.Equal(2, entry.referencedCount);
        Assert.Equal(1, entry.createCount);
        // A few spare frames give a repeated first callback the chance to show itself; the count
        // must still be 1.
        _bed.Host.RunFrames(3);
        Assert.Equal(1, firstCalls);
    }

    [Fact]
    public void SpriteAndAnyTypeLoadsOfOneImageAreSeparateCacheEntries()
    {
        var png = new Bitmap(4, 4).EncodePng();
        var icons = _bed.AddBundle("game/icons.pack", "6666", w => w.Add("assets/game/icons/star.png", BundleAssetKind.Texture, png));
        var rm = _bed.Start();
        object? sprite = null, any = null;
        rm.LoadSpriteAsync("assets/game/icons/star.png", (_, o) => sprite = o);
        rm.LoadAsync("assets/game/icons/star.png", (_, o) => any = o);
        Assert.True(_bed.Host.RunUntil(() => sprite != null && any != null, 20));
        Assert.IsType<Sprite>(sprite);
        Assert.IsType<Texture2D>(any);
        Assert.Same(((Sprite)sprite!).Texture, any);
        // Entries are keyed by bundle, asset name and requested type. The untyped request is
        // stored under typeof(object), the default of CacheEntry, so each entry holds one
        // reference although both results share a single texture.
        Assert.Equal(1, _bed.CacheEntry(icons, "star.png", typeof(Sprite))!.referencedCount);
        Assert.Equal(1, _bed.CacheEntry(icons, "star.png")!.referencedCount);
    }

    [Fact]
    public void MissingAssetIsCachedWithoutObjectAndLaterRequestsGetNoneAtOnce()
    {
        var rm = _bed.Start();
        int calls = 0;
        // Null is the expected answer here, so the local starts as "unset" to tell "answered with
        // none" from "not answered yet".
        object? got = "unset";
        rm.LoadAsync("ui/nothing.txt", (_, o) => { calls++; got = o; });
        Assert.True(_bed.Host.RunUntil(() => calls == 1, 20));
        Assert.Null(got);
        Assert.True(_bed.Host.Capture.Contains("AssetManager_AssetBundle OnLoadAssetAsync obj=null, operation=[AssetBundleLoadAssetOperationFull]", LogLevel.Error));
        var entry = _bed.CacheEntry(_ui, "nothing.txt");
        Assert.NotNull(entry);
        Assert.Null(entry!.obj);
        Assert.Equal(1, entry.referencedCount);

        got = "unset";
        rm.LoadAsync("ui/nothing.txt", (_, o) => { calls++; got = o; });
        // No frame has run since the second request: the entry without an object answers it within
        // the call and still gains a reference.
        Assert.Equal(2, calls);
        Assert.Null(got);
        Assert.Equal(2, entry.referencedCount);
        // True although the bundle holds no such asset: this path was requested above, in other
        // letter case, while never.txt was not.
        Assert.True(rm.IsFileExist("UI/Nothing.txt"));
        Assert.False(rm.IsFileExist("ui/never.txt"));
    }

    [Fact]
    public void BadContentGivesNoneAndLogsWithoutThrowing()
    {
        var missing = _bed.AddMissing("game/gone.pack", "c3d4");
        var rm = _bed.Start();

        // A bundle file the manifest lists but the directory lacks.
        Assert.Null(rm.Load<TextAsset>("gone/a.txt"));
        Assert.True(_bed.Host.Capture.Contains("[ResourceManager] Load asset failed: a.txt", LogLevel.Warning));
        Assert.Equal(0, _bed.BundleCount(missing));

        // A bundle the manifest does not know: the request is answered with none.
        object? got = "unset";
        rm.LoadAsync("nowhere/a.txt", (_, o) => got = o);
        Assert.True(_bed.Host.RunUntil(() => got == null, 20));
        Assert.True(_bed.Host.Capture.Contains("不存在的ab包:game/nowhere.pack", LogLevel.Error));

        // An empty name calls back at once with none.
        string? emptyPath = "unset";
        rm.LoadAsync("", (p, o) => emptyPath = p);
        Assert.Equal("", emptyPath);
        Assert.True(_bed.Host.Capture.Contains("Load filename=", LogLevel.Error));
    }

    [Fact]
    public void AssetWhoseDependencyNeverOpensArrivesAfterTheTimeOutWithoutIt()
    {
        var dep = _bed.AddMissing("game/shared.pack", "e5f6");
        var hero = _bed.AddTexts("game/hero.pack", "0a0b", [dep], ("assets/game/hero/hero.txt", "hero"));
        var rm = _bed.Start();
        object? got = null;
        rm.LoadAsync("hero/hero.txt", (_, o) => got = o);
        // At 0.1 s a frame this is 95 frames, just short of the ten-second limit. The 30 frames
        // allowed next reach 12.5 s, so the asset has to arrive between 9.5 s and 12.5 s.
        _bed.Host.RunSeconds(9.5);
        Assert.Null(got);
        Assert.True(_bed.Host.RunUntil(() => got != null, 30));
        Assert.Equal("hero", ((TextAsset)got!).Text);
        Assert.True(_bed.Host.Capture.Contains("AssetBundleLoadAssetOperationFull Update 加载超时", LogLevel.Error));
        Assert.Empty(_bed.Restarts);
        Assert.Equal(1, _bed.BundleCount(hero));
    }

    [Fact]
    public void OperationHandlesAreSharedByPathAndUnknownPathsComeFromTheBuiltInResources()
    {
        var rm = _bed.Start();
        var builtin = new TextAsset("built in", "logo");
        BuiltinResources.Current.Add("ui/logo.txt", builtin);

        var fromBuiltins = rm.LoadOperation("ui/logo.txt");
        Assert.True(fromBuiltins.IsDone());
        Assert.Same(builtin, fromBuiltins.GetAsset<TextAsset>());
        Assert.Equal(1, fromBuiltins.referencedCount);

        // Loading first records the path in assetInfoDict, so the handle requested next is a
        // bundle operation, whereas the unrecorded logo path above was served from the built-in
        // resources.
        rm.Load<TextAsset>("assets/game/ui/hello.txt");
        var op = rm.LoadOperation("assets/game/ui/hello.txt");
        Assert.IsType<AssetBundleLoadAssetOperationFull>(op);
        Assert.Same(op, rm.LoadOperation("ASSETS/game/ui/hello.txt"));
        Assert.Equal(2, op.referencedCount);
        Assert.Equal("assets/game/ui/hello.txt", op.key);
        Assert.True(_bed.Host.RunUntil(() => op.IsDone(), 20));
        Assert.Equal("hello", op.GetAsset<TextAsset>()!.Text);

        // Two requests made two references, so one unload leaves the handle listed with a count of
        // 1. RemoveLoadOperation then drops it despite that remaining reference, and the next
        // request has to create a new handle.
        rm.UnloadOperation("assets/game/ui/hello.txt", false);
        Assert.Equal(1, op.referencedCount);
        rm.RemoveLoadOperation("assets/game/ui/hello.txt");
        Assert.DoesNotContain(op, rm.AssetOperationList);
        Assert.NotSame(op, rm.LoadOperation("assets/game/ui/hello.txt"));
    }

    [Fact]
    public void BuiltInResourcesNeverArriveInTheFrameTheyStarted()
    {
        var rm = _bed.Start();
        BuiltinResources.Current.Add("fx/glow.txt", new TextAsset("glow", "glow"));
        int startFrame = _bed.Host.World.Time.FrameCount;
        int arrivedFrame = -1;
        object? got = null;
        rm.LoadResourceAsync("fx/glow.txt", null, (_, o, _) => { got = o; arrivedFrame = _bed.Host.World.Time.FrameCount; }, null);
        Assert.True(_bed.Host.RunUntil(() => got != null, 10));
        Assert.True(arrivedFrame > startFrame);
        var entry = Assert.Single(rm.LoadedResourceList);
        Assert.Equal(1, entry.referencedCount);
        // Objects are not kept unless built-in resources are cached with them.
        Assert.Null(entry.obj);
    }

    [Fact]
    public void ConfigurationTextsComeOnlyFromTheConfigurationBundle()
    {
        var rm = _bed.Start();
        string? text = "unset";
        // With configAssetBundle unset, the request is answered with null inside the call; the two
        // checks after it show that it neither started a bundle operation nor recorded the path.
        rm.LoadAsync("Config/hero", (_, o) => text = (string?)o);
        Assert.Null(text);
        Assert.Empty(_bed.Bundles.m_InProgressOperations);
        Assert.Empty(rm.assetInfoDict);

        var writer = new BundleWriter { Name = "config-assetbundle" };
        // The request "Config/hero" is looked up as this asset: the folder becomes ConfigBytes and
        // ".txt" is appended. The callback receives the text itself as a string, while LoadConfig
        // returns an object carrying it.
        writer.AddText("Assets/Game/ConfigBytes/hero.txt", "hp=10");
        rm.configAssetBundle = Bundle.LoadFromMemory(writer.ToArray());
        rm.LoadAsync("Config/hero", (_, o) => text = (string?)o);
        Assert.Equal("hp=10", text);
        Assert.Equal("hp=10", rm.LoadConfig("Config/hero")!.Text);
    }

    [Fact]
    public void ContainmentNeedsTheBundleOpen()
    {
        var rm = _bed.Start();
        Assert.False(rm.IsAssetBundleContains("assets/game/ui/hello.txt"));
        rm.Load<TextAsset>("assets/game/ui/hello.txt");
        Assert.True(rm.IsAssetBundleContains("assets/game/ui/hello.txt"));
        // The bundle is open by now, so this false comes from its contents and not from its being
        // closed.
        Assert.False(rm.IsAssetBundleContains("assets/game/ui/other.txt"));
    }

    /// <summary>
    /// A null error marks the case whose shader is known and must yield a material; the other cases
    /// expect no material and the given error in the log.
    /// </summary>
    [Theory]
    [InlineData("", "加载材质失败：shaderName为空")]
    [InlineData("Custom/Nope", "找不到名为 Custom/Nope 的Shader")]
    [InlineData("UI/Default", null)]
    public void MaterialsNeedAKnownShader(string shader, string? error)
    {
        var rm = _bed.Start();
        var material = rm.LoadMaterial(shader);
        if (error == null) Assert.Equal(shader, material!.Shader.Name);
        else
        {
            Assert.Null(material);
            Assert.True(_bed.Host.Capture.Contains(error, LogLevel.Error));
        }
    }

    [Fact]
    public void LoadAllGivesNoneWithAWarning()
    {
        var rm = _bed.Start();
        // hello.txt does exist in the ui bundle, so the null is LoadAll's own answer and not the
        // result of a missing asset.
        Assert.Null(rm.LoadAll("ui/hello.txt"));
        Assert.True(_bed.Host.Capture.Contains("[ResourceManager] Load asset failed: ui/hello.txt", LogLevel.Warning));
    }

    [Fact]
    public void ScenesOfABundleLoadWithTheCallbackAfterTheSceneIsInPlace()
    {
        var hero = new Lantern.Engine.Scenes.SceneObject("Hero");
        var scene = new Lantern.Engine.Templates.TemplateWriter().ToDocument("Battle", [hero]).ToJson();
        // The source object is destroyed once serialized, so the "Hero" found at the end can only
        // be the one created by loading the scene from the bundle.
        hero.DestroyImmediate();
        _bed.AddBundle("game/scenes.pack", "5555", w => w.Add("assets/game/scenes/battle.scene", BundleAssetKind.Scene, scene));
        var rm = _bed.Start();
        string? loaded = null;
        rm.LoadLevelAsync("scenes", "Battle", false, (bundle, level, args) => loaded = bundle + "|" + level + "|" + args![0], new object[] { 1 });
        Assert.True(_bed.Host.RunUntil(() => loaded != null, 30));
        Assert.Equal("scenes|Battle|1", loaded);
        Assert.Equal("Battle", _bed.Host.World.Scenes.ActiveScene.Name);
        Assert.NotNull(_bed.Host.World.FindObjectByName("Hero"));
    }

    [Fact]
    public void LoadsBeforeTheManifestGiveNone()
    {
        // The manifest is on disk, but Start is not called, so Init never reads it. The bed's
        // Manager also stays null, which rules out bed helpers such as Bundles and BundleCount in
        // this test.
        _bed.WriteManifest();
        var rm = ResourceManager.Instance;
        Assert.Null(rm.Load<TextAsset>("ui/hello.txt"));
        object? got = "unset";
        rm.LoadAsync("ui/hello.txt", (_, o) => got = o);
        Assert.Null(got);
        Assert.Null(rm.LoadAssetBundle("ui"));
    }
}
