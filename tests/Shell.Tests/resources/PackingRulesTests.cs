using FW;

namespace Lantern.Shell.Tests.resources;

public sealed class PackingRulesTests
{
    private static PackingRules Rules() => new()
    {
        ABExtention = ".pack",
        SingleFilePackingPaths = { "Assets/Game/UI/Login/Logo.png" },
        SingleFolderPackingPaths = { "Assets/Game/Fonts" },
        SubFolderPackingPaths = { "Assets/Game/UI", "Assets/Game/Effects/" },
        OnlyFilesPackingPaths = { "Assets/Game/Sound" },
        EncryptionPaths = { "Game/Secret", "res/ui" },
    };

    [Theory]
    // a single-file entry matches only the whole path, ignoring case
    [InlineData("assets/game/ui/login/logo.png", "assets/game/ui/login/logo.png.pack")]
    [InlineData("assets/game/ui/login/logo.png.meta", "assets/game/ui/login.pack")]
    // a single-folder entry is a plain prefix: subfolders and a sibling whose name begins with it
    [InlineData("assets/game/fonts/a/b/c.ttf", "assets/game/fonts.pack")]
    [InlineData("assets/game/fontsextra/c.ttf", "assets/game/fonts.pack")]
    // sub-folder entry: each first-level subfolder is one bundle, nested folders included
    [InlineData("assets/game/ui/login/a/bg.png", "assets/game/ui/login.pack")]
    [InlineData("assets/game/ui/bag/icon.png", "assets/game/ui/bag.pack")]
    // a file directly in the sub-folder entry falls through to its own folder
    [InlineData("assets/game/ui/readme.txt", "assets/game/ui.pack")]
    // an entry that ends in "/" searches from one past its length
    [InlineData("assets/game/effects/fire/a.png", "assets/game/effects/fire.pack")]
    [InlineData("assets/game/sound/sfx/hit.wav", "assets/game/sound/sfx.pack")]
    [InlineData("assets/game/sound/click.wav", "assets/game/sound.pack")]
    [InlineData("Assets/Game/Other/X.png", "assets/game/other.pack")]
    [InlineData("noslash.png", ".pack")]
    public void BundleOfAnAssetPath(string assetPath, string bundle) => Assert.Equal(bundle, Rules().GetABFilePath(assetPath));

    [Fact]
    public void TheListsAreTriedInOrderAndTheExtensionIsTheRulesOwn()
    {
        var rules = Rules();
        rules.ABExtention = ".AB";
        rules.SingleFolderPackingPaths.Add("Assets/Game/UI/Login");
        // the single-folder list wins over the sub-folder list
        Assert.Equal("assets/game/ui/login.ab", rules.GetABFilePath("assets/game/ui/login/x/y.png"));
    }

    [Theory]
    [InlineData("Assets/Game/Secret/a.txt", true)]
    [InlineData("assets/game/secret/a.txt", false)]
    [InlineData("assets/game/res/ui/a.png", true)]
    [InlineData("assets/game/ui/a.png", false)]
    public void EncryptionPathsMatchAsExactCaseFragments(string path, bool expected) =>
        Assert.Equal(expected, Rules().CheckEncryption(path));
}
