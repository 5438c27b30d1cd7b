/*
 * Builds the demo content into a temporary folder and opens the result with the engine's bundle
 * classes inside a headless host. The constructor does the build, and the tests find files through
 * FileOf or the build result, open them as bundles and inspect the assets. Scrambled bundles need
 * the configuration asset first, because Encryption takes its key from the static FWConfigInfo
 * state. That state outlives a test, so ForgetConfiguration clears it before a loader is set and
 * again in Dispose.
 */
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Content.Tests.Build;

/// <summary>The built demo content opened by the engine the way the shell opens it.</summary>
public sealed class DemoContentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written and before the constructor body, so the run
    /// context is entered before the host is created, and both exist when the build starts.
    /// </summary>
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly SourceFixture _fx = new();
    private readonly HeadlessHost _host = new();
    private readonly BuildResult _build;

    /// <summary>
    /// xUnit creates a new instance for each test, so the demo is built afresh every time and no
    /// test sees files from another.
    /// </summary>
    public DemoContentTests()
    {
        _build = new ContentBuilder(new BuildSettings
        {
            SourceRoot = SourceFixture.DemoSource,
            OutputRoot = _fx.Out("packaged"),
            Target = "windows",
        }).Build();
    }

    /// <summary>
    /// Bundles are unloaded while the host is still alive, because the registry is looked up
    /// through its world. The folder goes last, after the bundles in it are closed.
    /// </summary>
    public void Dispose()
    {
        BundleRegistry.For(_host.World).UnloadAll(true);
        FWConfigInfo.AssetLoader = null;
        ForgetConfiguration();
        _host.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Clears the cached settings and the loaded flag under the configuration's own lock, then
    /// drops the cached key. Leaving out ResetKey could let a key from an earlier configuration
    /// decrypt the next bundle.
    /// </summary>
    private static void ForgetConfiguration()
    {
        lock (FWConfigInfo.ConfigLock)
        {
            FWConfigInfo.Config.Clear();
            FWConfigInfo.isConfigLoaded = false;
        }
        Encryption.ResetKey();
    }

    /// <summary>
    /// Maps a bundle's plain name to the file the build wrote for it, as the two names differ.
    /// Single throws when the build made no such bundle or more than one.
    /// </summary>
    private string FileOf(string plainName) =>
        Path.Combine(_build.TargetFolder, _build.Bundles.Single(b => b.Name == plainName).FileName);

    [Fact]
    public void ScriptBundlesOpenWithTheShellsKeyFromTheBuiltConfiguration()
    {
        // The shell reads the key from the configuration asset, which sits in a plain bundle.
        var configBundle = Bundle.LoadFromFile(FileOf("game/fwconfig.pack"));
        Assert.NotNull(configBundle);
        var asset = configBundle!.LoadAsset<DataAsset>("fwconfig.asset");
        Assert.NotNull(asset);
        ForgetConfiguration();
        // Set after the clear, so the key used below must come from the built asset and not from
        // settings read earlier.
        FWConfigInfo.AssetLoader = _ => asset!.ToObject<FWConfig>();

        var path = FileOf("game/scripts.pack");
        // Opened as it lies on disk, a scrambled bundle gives null and an error entry with its
        // path, not an exception.
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Contains(_host.Capture.AtLeast(LogLevel.Error), e => e.Message.Contains(path));

        // The same file opens once its bytes have gone through Decrypte, which shows that the
        // configured key matches the one the build used.
        var scripts = Bundle.LoadFromMemory(Encryption.Decrypte(File.ReadAllBytes(path)));
        Assert.NotNull(scripts);
        var main = scripts!.LoadAsset<TextAsset>("assets/toolgen/gamescripts/main.bytes");
        Assert.Contains("function Init()", main!.Text);

        var core = Bundle.LoadFromMemory(Encryption.Decrypte(File.ReadAllBytes(FileOf("game/core.pack"))));
        Assert.Contains("util.greeting", core!.LoadAsset<TextAsset>("assets/toolgen/corescripts/util.bytes")!.Text);
    }

    [Fact]
    public void MessageDefinitionsArriveCompiledInTheScrambledProtoBundleAndLoadIntoTheScriptModule()
    {
        var configBundle = Bundle.LoadFromFile(FileOf("game/fwconfig.pack"));
        var asset = configBundle!.LoadAsset<DataAsset>("fwconfig.asset");
        ForgetConfiguration();
        FWConfigInfo.AssetLoader = _ => asset!.ToObject<FWConfig>();

        var path = FileOf("game/proto.pack");
        var proto = Bundle.LoadFromMemory(Encryption.Decrypte(File.ReadAllBytes(path)));
        Assert.NotNull(proto);
        var descriptor = proto!.LoadAsset("assets/game/proto/hero.bytes");
        // The untyped load may return raw bytes or a TextAsset. Both are accepted, and anything
        // else becomes null and fails the next assertion.
        var bytes = descriptor switch { byte[] b => b, TextAsset t => t.Bytes, _ => null };
        Assert.NotNull(bytes);

        using var lua = new NLua.Lua();
        PbModule.Register(lua);
        // PushBuffer hands the bytes over as a Lua string without text conversion, so the binary
        // descriptor arrives unchanged. SetGlobal then pops it from the stack and names it for the
        // script.
        lua.State.PushBuffer(bytes!);
        lua.State.SetGlobal("descriptor");
        // A round trip through encode and decode proves that the descriptor is usable. Lua
        // integers come back as long, hence 90L, and skills[1] is the first element because Lua
        // lists start at one.
        var result = lua.DoString(@"
            local pb = require('pb')
            assert(pb.load(descriptor))
            local wire = pb.encode('demo.Hero', { id = 7, name = 'Ann', hp = 90, skills = { 'dash' } })
            local hero = pb.decode('demo.Hero', wire)
            return hero.name, hero.hp, hero.skills[1]");
        Assert.Equal(new object[] { "Ann", 90L, "dash" }, result);
    }

    [Fact]
    public void TheLoginTemplateFindsItsImageAndFontInTheBundlesItDependsOn()
    {
        // The manifest is itself stored as a bundle archive with a single entry, so it is unpacked
        // before it is parsed.
        var manifestArchive = BundleArchive.Parse(File.ReadAllBytes(Path.Combine(_build.TargetFolder, _build.Manifest.FileName)));
        var manifest = BundleManifest.Parse(manifestArchive.GetPayload(manifestArchive.Entries.Single()).Span);
        var loginFile = _build.Bundles.Single(b => b.Name == "game/ui/login.pack").FileName;
        var deps = manifest.GetAllDependencies(loginFile);
        // The manifest works with written file names, not plain ones, so both sides of the
        // comparison are translated through the build result.
        Assert.Equal(new[] { _build.Bundles.Single(b => b.Name == "game/fonts.pack").FileName }, deps);

        // Dependencies are opened before the template is instantiated, because the resolver looks
        // up the image and font among bundles that are already loaded.
        foreach (var dep in deps) Assert.NotNull(Bundle.LoadFromFile(Path.Combine(_build.TargetFolder, dep)));
        var login = Bundle.LoadFromFile(Path.Combine(_build.TargetFolder, loginFile));
        var template = login!.LoadAsset<ObjectTemplate>("login.prefab");
        Assert.NotNull(template);

        var resolver = new LoadedBundlesResolver(BundleRegistry.For(_host.World));
        // The cast gives the null parent a type, so the compiler can pick the overload. The copy's
        // name gains the "(Clone)" suffix.
        var copy = template!.Instantiate((SceneObject?)null, resolver);
        Assert.Equal("Login(Clone)", copy.Name);
        Assert.NotNull(copy.GetComponent<Image>()!.Sprite);
        var title = copy.GetComponentInChildren<UIText>();
        Assert.Equal("Lantern", title!.Text);
        // the font the title refers to lies in the dependency, under the path the template names
        Assert.NotNull(resolver.Resolve("assets/game/fonts/dejavusans.ttf", typeof(Lantern.Engine.Text.Font)));
    }

    [Fact]
    public void ThePackingRulesTemplateLoadsAsTheShellsComponent()
    {
        var launcher = Bundle.LoadFromFile(FileOf("game/launcher.pack"));
        var rules = launcher!.LoadAsset<PackingRules>("packingrules.prefab");
        Assert.NotNull(rules);
        Assert.Equal(".pack", rules!.ABExtention);
        // This path makes the sub-folders of Assets/Game/UI bundles of their own. So
        // assets/game/ui/login/bg.png belongs to game/ui/login.pack, the folder below UI plus the
        // extension, although the rule and the asset path differ in case.
        Assert.Equal(new[] { "Assets/Game/UI" }, rules.SubFolderPackingPaths);
        // the build used the same rules the shell resolves asset paths with
        Assert.Equal("game/ui/login.pack", new AssetInfo("assets/game/ui/login/bg.png", null, rules).assetBundleName);
    }
}
