/*
 * Checks how an asset path is split into a bundle name and an asset name when an AssetInfo is
 * constructed. The three arguments are the path, an optional manifest from plain to hashed bundle
 * names, and optional packing rules. Each theory varies one of the optional arguments and leaves
 * the other null, so a failure points at one step of the derivation.
 */
using FW;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.resources;

public sealed class AssetInfoTests
{
    private static readonly Dictionary<string, string> Manifest = new()
    {
        ["game/ui/login.pack"] = "game/ui/login_9f2c.pack",
        ["game/core.pack"] = "game/core_77aa.pack",
    };

    /// <summary>
    /// The bundle is the folder without its leading "assets/", plus ".pack", and the asset is the
    /// bare file name. Paths under assets/toolgen go to fixed bundles instead and keep the full
    /// path as asset name.
    /// </summary>
    [Theory]
    [InlineData("assets/game/ui/login/bg.png", "game/ui/login.pack", "bg.png")]
    [InlineData("assets/game/ui/bag/a/icon.png", "game/ui/bag/a.pack", "icon.png")]
    [InlineData("assets/toolgen/corescripts/main.bytes", "game/core.pack", "assets/toolgen/corescripts/main.bytes")]
    [InlineData("assets/toolgen/gamescripts/ui/bag.bytes", "game/scripts.pack", "assets/toolgen/gamescripts/ui/bag.bytes")]
    [InlineData("assets/toolgen/proto/x.bytes", "game/scripts.pack", "assets/toolgen/proto/x.bytes")]
    public void WithoutPackingRules(string path, string bundle, string asset)
    {
        var info = new AssetInfo(path, null, null);
        Assert.Equal(bundle, info.assetBundleName);
        Assert.Equal(asset, info.assetName);
        Assert.Equal(path, info.name);
        Assert.Equal(AssetLoadType.AssetBundle, info.loadType);
    }

    [Theory]
    [InlineData("assets/game/ui/login/a/bg.png", "game/ui/login.ab", "bg.png")]
    [InlineData("assets/game/other/x.png", "game/other.ab", "x.png")]
    [InlineData("assets/toolgen/corescripts/main.bytes", "game/core.ab", "assets/toolgen/corescripts/main.bytes")]
    public void WithPackingRulesTheirExtensionIsUsed(string path, string bundle, string asset)
    {
        // The listed folder matches although its case differs from the path's. Below it the first
        // subfolder names the bundle, so ui/login/a/bg.png lands in game/ui/login.ab; a folder
        // outside the list, such as game/other, names its own.
        var rules = new PackingRules { ABExtention = ".ab", SubFolderPackingPaths = { "Assets/Game/UI" } };
        var info = new AssetInfo(path, null, rules);
        Assert.Equal(bundle, info.assetBundleName);
        Assert.Equal(asset, info.assetName);
    }

    /// <summary>
    /// The last case has no manifest entry, so its plain name is kept.
    /// </summary>
    [Theory]
    [InlineData("assets/game/ui/login/bg.png", "game/ui/login_9f2c.pack")]
    [InlineData("assets/toolgen/corescripts/main.bytes", "game/core_77aa.pack")]
    [InlineData("assets/game/ui/bag/bg.png", "game/ui/bag.pack")]
    public void TheManifestMapsPlainNamesToHashedOnes(string path, string bundle) =>
        Assert.Equal(bundle, new AssetInfo(path, Manifest, null).assetBundleName);

    [Fact]
    public void APathWithoutAFolderGivesNoBundleAndAnError()
    {
        using var host = new HeadlessHost();
        // Nothing lies between "assets/" and the file name, so there is no folder to name a bundle
        // after.
        var info = new AssetInfo("assets/bg.png", Manifest, null);
        Assert.Equal("", info.assetBundleName);
        Assert.Equal("bg.png", info.assetName);
        Assert.True(host.Capture.Contains("assets/bg.png", Lantern.Engine.Logging.LogLevel.Error));
    }
}
