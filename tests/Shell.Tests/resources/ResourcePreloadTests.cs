/*
 * Exercises start-up loading of configuration, script, proto and launcher bundles through the
 * ResourceManager that ResourceBed starts. The constructor writes five bundles, then clears the
 * static key again, so the key a test can find is the one inside the configuration bundle. Tests
 * call _bed.Start(), run a preload or a single load, and compare which bundles are open before and
 * after. Dispose clears the static configuration and key before the bed goes away.
 */
using System.Text;
using FW;
using Lantern.Engine.Bundles;

namespace Lantern.Shell.Tests.resources;

/// <summary>The start-up preloads over the framework's own bundles, with a configuration and scramble key of their own.</summary>
public sealed class ResourcePreloadTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the new context is entered before _bed is
    /// constructed.
    /// </summary>
    private readonly RunContext _run = RunContext.EnterNew();
    private const string KeyHex = "0f1e2d3c4b5a69788796a5b4c3d2e1f00112233445566778899aabbccddeeff0";

    private readonly ResourceBed _bed = new();
    private readonly string _core, _scripts, _launcher, _proto, _fwconfig;

    public ResourcePreloadTests()
    {
        FWConfigInfo.Reset();
        Encryption.ResetKey();
        var config = new FWConfig();
        // Build is added twice, "dev" here and "release" below. A lookup that stopped at the first
        // match would return "dev", which is how the test tells the two rules apart.
        config.FWConfigData.Add(new FWData { key = "Build", value = "dev" });
        config.FWConfigData.Add(new FWData { key = Encryption.KeySettingName, value = KeyHex });
        config.FWConfigData.Add(new FWData { key = "Build", value = "release" });
        // Written before SecretKey is assigned: this bundle carries the key, so it has to be
        // readable while the key is still unknown.
        _fwconfig = _bed.AddBundle("game/fwconfig.pack", "aa01", w => w.Add("assets/game/fwconfig/fwconfig.asset", BundleAssetKind.Data, DataAsset.Serialize(config)));
        _launcher = _bed.AddBundle("game/launcher.pack", "aa02", w => w.Add("assets/game/launcher/packingrules.prefab", BundleAssetKind.ObjectTemplate,
            ResourceBed.PackingRulesTemplate(r => r.SubFolderPackingPaths.Add("Assets/Game/UI"))));
        // Security-mode bundles are written scrambled with the key the configuration names.
        Encryption.SecretKey = Convert.FromHexString(KeyHex);
        _core = _bed.AddTexts("game/core.pack", "aa03", [], ("assets/toolgen/corescripts/util.bytes", "return 1"));
        _scripts = _bed.AddTexts("game/scripts.pack", "aa04", [], ("assets/toolgen/gamescripts/main.bytes", "Init = function() end"));
        _proto = _bed.AddTexts("game/proto.pack", "aa05", [], ("assets/game/proto/all.pb.txt", "pb"));
        // Drops the key again so that the loads under test cannot lean on the copy set here.
        Encryption.ResetKey();
    }

    public void Dispose()
    {
        // The loader sits in a static property and would otherwise outlive the bed.
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        Encryption.ResetKey();
        _bed.Dispose();
    }

    [Fact]
    public void ConfigurationLoadsLazilyThroughTheManagerAndTheLaterDuplicateWins()
    {
        _bed.Start();
        Assert.False(FWConfigInfo.isConfigLoaded);
        // A count of 0 after Start shows that start-up itself does not read the configuration; the
        // first GetValue opens the bundle.
        Assert.Equal(0, _bed.BundleCount(_fwconfig));
        Assert.Equal("release", FWConfigInfo.GetValue("Build"));
        Assert.True(FWConfigInfo.isConfigLoaded);
        Assert.True(_bed.BundleCount(_fwconfig) > 0);
    }

    [Fact]
    public void FullPreloadReportsProgressInStepsAndEndsWithThePackingRules()
    {
        var rm = _bed.Start();
        var steps = new List<(int Step, int Total, string[] Open)>();
        // The open bundle names are copied at each report, because the live dictionary goes on
        // changing as the preload runs.
        rm.OnUpdateProgress = (step, total) => steps.Add((step, total, rm.LoadedAssetBundles!.Keys.Order().ToArray()));
        // No bundle holds this path, so the load yields null, yet it still leaves a record with
        // the default name, taken from the file's folder.
        var before = rm.Load<TextAsset>("UI/login/a/bg.txt");
        Assert.Equal("game/ui/login/a.pack", rm.assetInfoDict["assets/game/ui/login/a/bg.txt"].assetBundleName);

        _bed.RunUntimed(rm.Preload());

        Assert.Equal(new[] { (2, 10), (4, 10), (6, 10) }, steps.Select(s => (s.Step, s.Total)));
        // The snapshots fix the order: core and script bundles open between reports 2 and 4,
        // launcher and proto bundles between 4 and 6.
        Assert.DoesNotContain(_core, steps[0].Open);
        Assert.Contains(_core, steps[1].Open);
        Assert.Contains(_scripts, steps[1].Open);
        Assert.DoesNotContain(_launcher, steps[1].Open);
        Assert.Contains(_launcher, steps[2].Open);
        Assert.Contains(_proto, steps[2].Open);
        Assert.NotNull(ResourceManager.packingRules);

        // Records made before the rules keep their bundle; new ones follow the rules.
        rm.Load<TextAsset>("UI/login/b/bg.txt");
        Assert.Equal("game/ui/login/a.pack", rm.assetInfoDict["assets/game/ui/login/a/bg.txt"].assetBundleName);
        // The rule names one bundle per direct subfolder of Assets/Game/UI, so login/b falls into
        // login.pack; the default would be login/b.pack.
        Assert.Equal("game/ui/login.pack", rm.assetInfoDict["assets/game/ui/login/b/bg.txt"].assetBundleName);
        Assert.Null(before);
    }

    [Fact]
    public void ScriptsLoadFromTheOpenScriptBundleThroughTheScriptRuntimeSource()
    {
        var rm = _bed.Start();
        var source = LuaManager.Assets!;
        Assert.False(source.Contains("assets/toolgen/gamescripts/main.bytes"));
        _bed.RunUntimed(rm.Preload());
        Assert.True(source.Contains("assets/toolgen/gamescripts/main.bytes"));
        // The bundle is open by now, so a missing entry alone makes Contains false and
        // LoadScriptBytes null.
        Assert.False(source.Contains("assets/toolgen/gamescripts/other.bytes"));
        Assert.Equal("Init = function() end", Encoding.UTF8.GetString(source.LoadScriptBytes("assets/toolgen/gamescripts/main.bytes")!));
        Assert.Null(source.LoadScriptBytes("assets/toolgen/gamescripts/other.bytes"));
    }
}
