/*
 * Tests how uses of cached assets, modules and built-in resources are counted and given back under
 * changed cache settings. The constructor adds two text bundles; tests that need other settings or
 * bundles set them up before _bed.Start(), since the manager starts there. Loads are asynchronous,
 * so the host is stepped with RunUntil until the callbacks have arrived, and then cache entries
 * and bundle counts are compared. The settings are static, and Dispose puts them back.
 */
using FW;
using Lantern.Engine.Bundles;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.resources;

/// <summary>Tests that change the cache settings (per world thread, so they run beside the others).</summary>
public sealed class ResourceSettingsTests : IDisposable
{
    private readonly ResourceBed _bed = new();
    private readonly string _hero, _ui;

    public ResourceSettingsTests()
    {
        // Both texts lie in one bundle, so its reference count covers the two of them, while the
        // cache keeps an entry for each.
        _hero = _bed.AddTexts("game/hero.pack", "3333", [], ("assets/game/hero/hero.txt", "hero"), ("assets/game/hero/cape.txt", "cape"));
        _ui = _bed.AddTexts("game/ui.pack", "4444", [], ("assets/game/ui/bg.txt", "bg"));
    }

    public void Dispose()
    {
        AssetManagerSetting.UseCacheAssetTime = true;
        AssetManagerSetting.CheckCacheActive = true;
        AssetManagerSetting.IsCacheResourceAsset = false;
        // A fresh list replaces the one a test may have added to, so no path stays exempt from
        // unloading afterwards.
        AssetManagerSetting.dontUnloadAssetFileList = new AssetFileList();
        _bed.Dispose();
    }

    /// <summary>
    /// Steps the host until the callback has run, and fails the test if it has not come within the
    /// limit of 20. Waiting here makes consecutive loads run one after the other, so a repeated
    /// path finds its cache entry.
    /// </summary>
    private void LoadAsyncNow(string path)
    {
        bool done = false;
        _bed.Manager.LoadAsync(path, (_, _) => done = true);
        Assert.True(_bed.Host.RunUntil(() => done, 20));
    }

    [Fact]
    public void WithoutTimedReleaseTheLastUnloadReleasesAtOnceUnderTheNameTheLoadUsed()
    {
        AssetManagerSetting.UseCacheAssetTime = false;
        var rm = _bed.Start();
        LoadAsyncNow("hero/hero.txt");
        LoadAsyncNow("hero/hero.txt");
        var entry = _bed.CacheEntry(_hero, "hero.txt")!;
        // The second load was served from the cache entry: two uses, but a single bundle
        // reference.
        Assert.Equal(1, _bed.BundleCount(_hero));
        rm.Unload("hero/hero.txt");
        Assert.NotNull(_bed.CacheEntry(_hero, "hero.txt"));
        // The uses go from 2 to 1 to 0. With timed release off, reaching 0 removes the entry and
        // its bundle reference within this call, with no sweep needed.
        rm.Unload("hero/hero.txt");
        Assert.Null(_bed.CacheEntry(_hero, "hero.txt"));
        Assert.DoesNotContain(entry, rm.LoadedAssetBundleCacheList);
        Assert.Equal(0, _bed.BundleCount(_hero));
    }

    [Fact]
    public void ClosingAModuleUnloadsEachAssetAsOftenAsItWasLoadedThereExceptTheKeptOnes()
    {
        AssetManagerSetting.UseCacheAssetTime = false;
        // Closing a module skips paths in this list, so bg.txt should keep its use.
        AssetManagerSetting.dontUnloadAssetFileList.Add("assets/game/ui/bg.txt", "");
        var rm = _bed.Start();
        // Loaded before module 3 opens, so this use is not module 3's to give back.
        LoadAsyncNow("assets/game/hero/cape.txt");
        rm.OnOpenModule(3);
        LoadAsyncNow("assets/game/hero/hero.txt");
        LoadAsyncNow("assets/game/hero/hero.txt");
        LoadAsyncNow("assets/game/hero/cape.txt");
        LoadAsyncNow("assets/game/ui/bg.txt");
        var module = rm.modules[3];
        // Counts distinct paths, not loads: hero, cape and bg make 3, although four loads ran. The
        // repeated hero load shows up in its own referencedCount of 2.
        Assert.Equal(3, module.maxAssetCount);
        Assert.Equal(2, module.dict["assets/game/hero/hero.txt"].referencedCount);

        rm.OnCloseModule(3);
        // Both uses of hero.txt belonged to the module, so closing it brings the entry from 2 to 0
        // and releases it.
        Assert.Null(_bed.CacheEntry(_hero, "hero.txt"));
        // Loaded once before the module opened: one use is left.
        Assert.Equal(1, _bed.CacheEntry(_hero, "cape.txt")!.referencedCount);
        Assert.Equal(1, _bed.CacheEntry(_ui, "bg.txt")!.referencedCount);
        // The kept asset also stays in the module's own record, while hero and cape are taken out.
        Assert.Equal(new[] { "assets/game/ui/bg.txt" }, module.dict.Keys);
        Assert.Equal(0, rm.moduleId);
    }

    [Fact]
    public void ClosingAModuleUnloadsEachAssetAsTheTypeItWasLoadedAs()
    {
        AssetManagerSetting.UseCacheAssetTime = false;
        var png = new Lantern.Engine.Rendering.Bitmap(4, 4).EncodePng();
        var icons = _bed.AddBundle("game/icons.pack", "6666", w => w.Add("assets/game/icons/star.png", BundleAssetKind.Texture, png));
        var rm = _bed.Start();
        rm.OnOpenModule(4);
        int arrived = 0;
        rm.LoadSpriteAsync("assets/game/icons/star.png", (_, _) => arrived++);
        // Waiting for the first sprite puts its entry in the cache before the same sprite is
        // requested again.
        Assert.True(_bed.Host.RunUntil(() => arrived == 1, 20));
        rm.LoadSpriteAsync("assets/game/icons/star.png", (_, _) => arrived++);
        rm.LoadAsync("assets/game/icons/star.png", (_, _) => arrived++);
        Assert.True(_bed.Host.RunUntil(() => arrived == 3, 20));
        // Entries are kept per asset and type: two sprite loads share one entry with 2 uses, and
        // the untyped load of the same file has its own with 1.
        Assert.Equal(2, _bed.CacheEntry(icons, "star.png", typeof(Lantern.Engine.Rendering.Sprite))!.referencedCount);
        Assert.Equal(1, _bed.CacheEntry(icons, "star.png")!.referencedCount);
        Assert.True(_bed.BundleCount(icons) > 0);

        // The module must give back two sprite uses and one untyped use. Unloading all three as
        // one type would leave the other entry, and the bundle, held.
        rm.OnCloseModule(4);
        // Both typed entries are given back and released with the bundle references they held.
        Assert.Null(_bed.CacheEntry(icons, "star.png", typeof(Lantern.Engine.Rendering.Sprite)));
        Assert.Null(_bed.CacheEntry(icons, "star.png"));
        Assert.Empty(rm.LoadedAssetBundleCacheList);
        Assert.Equal(0, _bed.BundleCount(icons));
    }

    [Fact]
    public void ShortPathsUnderAFolderRuleReachTheBundleSynchronousLoadsReach()
    {
        // The default naming would lead this path to game/hud/login.pack, which is not added here,
        // so the load succeeds through the folder rule alone.
        _bed.AddTexts("game/hud.pack", "7777", [], ("assets/game/hud/login/bg.txt", "login bg"));
        var rm = _bed.Start();
        // Every file below hud/ lies in one bundle named by the folder rule, nested folders included.
        var rules = new Lantern.Engine.Scenes.SceneObject("rules").AddComponent<PackingRules>();
        rules.SingleFolderPackingPaths.Add("assets/game/hud");
        ResourceManager.packingRules = rules;
        // Clears the log so that the closing check for errors covers just the two loads below.
        _bed.Host.Capture.Clear();

        var sync = rm.Load<TextAsset>("hud/login/bg.txt");
        object? async = null;
        rm.LoadAsync("hud/login/bg.txt", (_, o) => async = o);
        Assert.True(_bed.Host.RunUntil(() => async != null, 20), "the asynchronous load found nothing");

        Assert.Equal("login bg", sync!.Text);
        Assert.Same(sync, async);
        // The synchronous load recorded the full path and the asynchronous one the short path;
        // both records have to name the same bundle.
        Assert.Equal(rm.assetInfoDict["assets/game/hud/login/bg.txt"].assetBundleName, rm.assetInfoDict["hud/login/bg.txt"].assetBundleName);
        Assert.Empty(_bed.Host.Capture.AtLeast(Lantern.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void ScriptsLoadIntoAModuleAndClosingItGivesEverythingBack()
    {
        AssetManagerSetting.UseCacheAssetTime = false;
        var png = new Lantern.Engine.Rendering.Bitmap(4, 4).EncodePng();
        var icons = _bed.AddBundle("game/icons.pack", "6666", w => w.Add("assets/game/icons/star.png", BundleAssetKind.Texture, png));
        _bed.AddTexts("game/hud.pack", "7777", [], ("assets/game/hud/login/bg.txt", "login bg"));
        var rm = _bed.Start();
        var rules = new Lantern.Engine.Scenes.SceneObject("rules").AddComponent<PackingRules>();
        rules.SingleFolderPackingPaths.Add("assets/game/hud");
        ResourceManager.packingRules = rules;
        var lua = LuaBoot.Start();
        try
        {
            // The callbacks fill the global table got over several frames. count and close are
            // globals too, so the test can call them after this chunk has ended.
            lua.SimpleDoString("""
                local rm = Host.FW.ResourceManager.Instance
                got = {}
                rm:OnOpenModule(9)
                rm:LoadSpriteAsync('icons/star.png', function(path, sprite) got[#got + 1] = 'sprite:' .. tostring(sprite ~= nil) end)
                rm:LoadAsync('icons/star.png', function(path, texture) got[#got + 1] = 'any:' .. tostring(texture ~= nil) end)
                rm:LoadAsync('hud/login/bg.txt', function(path, text) got[#got + 1] = 'text:' .. text.Text end)
                function count() return #got end
                function close() rm:OnCloseModule(9) return rm.LoadedAssetBundleCacheList.Count end
                """, "module.lua");
            // Lua integers arrive as long, hence the type pattern; any other result just keeps the
            // host stepping until the limit.
            Assert.True(_bed.Host.RunUntil(() => lua.CallFunction("count").FirstOrDefault() is long n && n == 3, 20));
            // Sorted because the three loads may finish in any order.
            var got = ((NLua.LuaTable)LuaEnv.Shared.Global("got")!).Values.Cast<string>().Order().ToArray();
            Assert.Equal(new[] { "any:true", "sprite:true", "text:login bg" }, got);
            // close returns the number of cache entries left after module 9 is closed, so 0 means
            // that the sprite, texture and text uses were all given back.
            Assert.Equal(0L, lua.CallFunction("close").Single());
            Assert.Equal(0, _bed.BundleCount(icons));
        }
        finally
        {
            // Stops the script runtime even when an assertion above throws, so it does not leak
            // into later tests.
            LuaBoot.Stop();
        }
    }

    [Fact]
    public void InactiveSweepsReleaseNothingButImmediatePassesStillDo()
    {
        AssetManagerSetting.CheckCacheActive = false;
        var rm = _bed.Start();
        LoadAsyncNow("assets/game/hero/hero.txt");
        // Timed release is on here, so the last unload leaves an unused entry waiting for a sweep,
        // and inactive sweeps never take it.
        rm.Unload("assets/game/hero/hero.txt");
        _bed.Host.RunSeconds(100);
        Assert.NotNull(_bed.CacheEntry(_hero, "hero.txt"));
        Assert.Equal(1, _bed.BundleCount(_hero));
        // The immediate pass depends neither on CheckCacheActive nor on a sweep coming round.
        rm.ClearAssetBundleCache();
        Assert.Null(_bed.CacheEntry(_hero, "hero.txt"));
        Assert.Equal(0, _bed.BundleCount(_hero));
    }

    [Fact]
    public void CachedBuiltInResourcesAreUnloadedFromTheEngineAndObjectsThatAreNoAssetsAreLogged()
    {
        AssetManagerSetting.UseCacheAssetTime = false;
        AssetManagerSetting.IsCacheResourceAsset = true;
        var rm = _bed.Start();
        var builtins = BuiltinResources.Current;
        var template = new Lantern.Engine.Scenes.SceneObject("Prefab");
        // Registered as a live scene object rather than read from a file, which decides how its
        // unload ends below.
        builtins.Add("ui/prefab", template);
        int folderFiles = WriteBuiltinFolder(builtins);
        Assert.Equal(1, folderFiles);

        object? first = null, second = null, prefab = null;
        rm.LoadResourceAsync("fx/glow.txt", null, (_, o, _) => first = o, null);
        rm.LoadResourceAsync("ui/prefab", null, (_, o, _) => prefab = o, null);
        Assert.True(_bed.Host.RunUntil(() => first != null && prefab != null, 10));
        rm.LoadResourceAsync("fx/glow.txt", null, (_, o, _) => second = o, null);
        // The host is not stepped before this check: a cached resource calls back inside
        // LoadResourceAsync itself.
        Assert.Same(first, second);
        Assert.Equal(2, rm.LoadedResourceList[0].referencedCount);

        // A count of -1 gives back both uses at once, while the prefab had one use to return.
        rm.UnloadResource("fx/glow.txt", null, -1, false);
        rm.UnloadResource("ui/prefab");
        Assert.Empty(rm.LoadedResourceList);
        // The engine refuses to unload a scene object, which is no asset. The manager logs the
        // exception and still drops its list entry, as the empty list shows.
        Assert.True(_bed.Host.Capture.Contains("AssetManager_Resoures UnloadLoadedResourceCache e=System.ArgumentException", Lantern.Engine.Logging.LogLevel.Error));
        // The engine forgot its decoded copy: the next load is a fresh object.
        Assert.NotSame(first, builtins.Load("fx/glow.txt"));
        // The refused unload left the template registered, so the very same object comes back.
        Assert.Same(template, builtins.Load("ui/prefab"));
    }

    /// <summary>
    /// Writes one text file and returns how many AddFolder registered. Resource names are relative
    /// to the folder, so the file is loaded as fx/glow.txt.
    /// </summary>
    private int WriteBuiltinFolder(BuiltinResources builtins)
    {
        var folder = Path.Combine(_bed.Host.World.Paths.TemporaryCachePath, "builtin");
        Directory.CreateDirectory(Path.Combine(folder, "fx"));
        File.WriteAllText(Path.Combine(folder, "fx", "glow.txt"), "glow");
        return builtins.AddFolder(folder);
    }
}
