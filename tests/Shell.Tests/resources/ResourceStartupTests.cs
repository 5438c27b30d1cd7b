/*
 * Checks the resource manager's start-up: manifest and sweeps start once, a preload that hangs
 * ends in a restart, and missing packing rules leave the default bundle names in force. Tests add
 * bundles to the bed before Start, run the manager's routines on the host, and read the captured
 * log, preferences and recorded restarts.
 */
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.resources;

public sealed class ResourceStartupTests : IDisposable
{
    private readonly ResourceBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void ManagerStartUpLoadsTheManifestOnceAndStartsTheSweepsOnce()
    {
        var rm = _bed.Start();
        var manager = rm.manifestAssetBundleManager;
        Assert.True(_bed.Host.Capture.Contains("[ResourceManager] Init", LogLevel.Info));
        Assert.True(rm.isAssetBundleCacheChecking && rm.isResourceCacheChecking && rm.isLoadOperateCacheChecking);
        int routines = _bed.Host.World.Routines.RunningCount;
        // A second call must not add a routine; two sets of sweeps would otherwise run side by
        // side.
        rm.CheckCache();
        Assert.Equal(routines, _bed.Host.World.Routines.RunningCount);
        _bed.Run(rm.InitManifest());
        Assert.Same(manager, rm.manifestAssetBundleManager);
    }

    [Fact]
    public void ShortPreloadWhoseBundleNeverOpensRestartsWithReextractionAfterTheTimeOut()
    {
        _bed.AddMissing("game/launcher.pack", "bb01");
        var rm = _bed.Start();
        _bed.Host.World.Preferences.SetInt("isExtract", 1);
        _bed.Host.World.Routines.Start(rm.BeforehandLoader(), rm);
        // Stops short of the time-out: after 9.8 seconds nothing may have restarted, and the
        // restart has to follow in the next stretch.
        _bed.Host.RunSeconds(9.8);
        Assert.Empty(_bed.Restarts);
        Assert.True(_bed.Host.RunUntil(() => _bed.Restarts.Count > 0, 10));
        Assert.Equal(new[] { false }, _bed.Restarts);
        Assert.True(_bed.Host.Capture.Contains("-----------AssetBundleLoadAssetOperationFull-------------", LogLevel.Error));
        // The fallback of 1 makes a missing value fail, so a 0 must really have been stored.
        Assert.Equal(0, _bed.Host.World.Preferences.GetInt("isExtract", 1));
    }

    [Theory]
    [InlineData(false, "[ResourceManager] Load Packing Rules Prefab failed : Assets/Game/Launcher/PackingRules.prefab")]
    [InlineData(true, "[ResourceManager] Get Packing Rules GameObject failed : Assets/Game/Launcher/PackingRules.prefab")]
    public void MissingPackingRulesAreLoggedAndTheDefaultNamesStay(bool templateWithoutComponent, string error)
    {
        // Two ways to have no rules: the prefab loads but lacks the component, or the bundle opens
        // without the prefab. Each logs its own message.
        _bed.AddBundle("game/launcher.pack", "bb02", w =>
        {
            if (templateWithoutComponent)
                w.Add("assets/game/launcher/packingrules.prefab", BundleAssetKind.ObjectTemplate, ResourceBed.PackingRulesTemplate(null, withComponent: false));
            else
                w.AddText("assets/game/launcher/other.txt", "-");
        });
        _bed.AddBundle("game/fwconfig.pack", "bb03", w => w.AddText("assets/game/fwconfig/readme.txt", "-"));
        var rm = _bed.Start();
        _bed.Run(rm.PreloadForLoader());
        Assert.True(_bed.Host.Capture.Contains(error, LogLevel.Error));
        Assert.Null(ResourceManager.packingRules);
        rm.Load<TextAsset>("UI/login/a/bg.txt");
        // Without rules the folder path alone names the bundle.
        Assert.Equal("game/ui/login/a.pack", rm.assetInfoDict["assets/game/ui/login/a/bg.txt"].assetBundleName);
    }
}
