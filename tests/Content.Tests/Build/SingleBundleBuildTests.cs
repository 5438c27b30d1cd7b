/*
 * Checks that BuildBundle gives the same bundle as a full build and writes no other file. Builder
 * creates builders over one minimal source tree, with a separate output folder for each name, so
 * results can be compared side by side. The tests then change the sources between calls to see a
 * new bundle appear, or take away what the build needs to see it refused.
 */
using Lantern.Content.Build;
using Lantern.Engine.Bundles;

namespace Lantern.Content.Tests.Build;

/// <summary>One bundle built alone, as live script reload rebuilds the bundle of a saved script.</summary>
public sealed class SingleBundleBuildTests : IDisposable
{
    private readonly SourceFixture _fx = new();

    public SingleBundleBuildTests() => _fx.WriteMinimal();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Source and target stay the same for all builders here, so two results can differ only
    /// through the kind of build, not its settings.
    /// </summary>
    private ContentBuilder Builder(string output) =>
        new(new BuildSettings { SourceRoot = _fx.Source, OutputRoot = _fx.Out(output), Target = "android" });

    [Theory]
    [InlineData("game/scripts.pack")]
    [InlineData("game/core.pack")]
    [InlineData("game/ui/login.pack")]
    public void ABundleBuiltAloneIsTheOneTheFullBuildWritesAndNothingElseIsWritten(string name)
    {
        var full = Builder("full").Build().Bundles.Single(b => b.Name == name);
        var alone = Builder("alone").BuildBundle(name);

        Assert.Equal((full.FileName, full.Digest, full.Size, full.Scrambled), (alone.FileName, alone.Digest, alone.Size, alone.Scrambled));
        Assert.Equal(full.Dependencies, alone.Dependencies);
        // Searches all sub-folders, so a dependency, manifest or list written along the way would
        // make Single fail. The login bundle is the telling case, since its template refers to an
        // icon in another folder.
        var written = Directory.GetFiles(_fx.Out("alone"), "*", SearchOption.AllDirectories);
        Assert.Equal(Path.Combine(_fx.Out("alone"), "android", alone.FileName), Assert.Single(written));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_fx.Out("full"), "android", full.FileName)), File.ReadAllBytes(written[0]));
    }

    [Fact]
    public void AChangedScriptGivesANewBundleThatOpensWithTheNewText()
    {
        // One builder serves both calls, so the second must read the script again and not reuse
        // what the first one loaded.
        var builder = Builder("alone");
        var before = builder.BuildBundle("game/scripts.pack");
        _fx.Write("Assets/Game/Lua/ui/Bag.lua", "print('bag 2')");
        var after = builder.BuildBundle("game/scripts.pack");

        // The file name follows the content: the edit to Bag.lua alone is enough to change it.
        Assert.NotEqual(before.FileName, after.FileName);
        Assert.True(after.Scrambled);
        // Stored scrambled: it does not open as it lies on disk, only through the build's own key.
        Assert.Throws<BundleFormatException>(() => Bundle.OpenDetached(File.ReadAllBytes(Path.Combine(_fx.Out("alone"), "android", after.FileName))));
        // ReadBuilt returns the bytes unscrambled. The untouched main script is checked as well,
        // to show that the rebuild kept the rest of the bundle.
        var bundle = Bundle.OpenDetached(builder.ReadBuilt(after));
        Assert.Equal("print('bag 2')", bundle.LoadAsset<TextAsset>("assets/toolgen/gamescripts/ui/bag.bytes")!.Text);
        Assert.Equal("print('main')", bundle.LoadAsset<TextAsset>("assets/toolgen/gamescripts/main.bytes")!.Text);
    }

    [Fact]
    public void ABundleNoSourceGoesIntoAndAScrambledOneWithoutItsKeyAreRefused()
    {
        var e = Assert.Throws<ContentBuildException>(() => Builder("alone").BuildBundle("game/nothing.pack"));
        Assert.Contains("game/nothing.pack", e.Message);

        _fx.WriteMinimal(scrambleKey: null);
        Assert.Throws<ContentBuildException>(() => Builder("keyless").BuildBundle("game/scripts.pack"));
        // A refused build may leave no folder or an empty one, and both count as nothing written.
        // The check for existence is needed because GetFiles throws on a missing folder.
        Assert.Empty(Directory.Exists(_fx.Out("keyless")) ? Directory.GetFiles(_fx.Out("keyless"), "*", SearchOption.AllDirectories) : []);
    }
}
