/*
 * Covers the bundle manifest: its dependency queries, its storage as a bundle of its own, its
 * arrival through a file download, and its refusal of bad input. The tests share the small
 * dependency graph from Sample, which contains a cycle on purpose. Bundles opened along the way
 * register with the host's world, so Dispose closes them before the host goes.
 */
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Net;
using Lantern.Engine.Tests.Support;

namespace Lantern.Engine.Tests.Bundles;

public sealed class BundleManifestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The registry is reached through the host's world, so it is emptied while that world
        // still exists.
        BundleRegistry.For(_host.World).UnloadAll(true);
        _host.Dispose();
    }

    // ui depends on common and font; common on base; font on base and (cyclically) back on ui.
    private static BundleManifest Sample() => new(new[]
    {
        new BundleManifestEntry("game/ui_aa11.pack", "aa11", ["game/common_bb22.pack", "game/font_cc33.pack"]),
        new BundleManifestEntry("game/common_bb22.pack", "bb22", ["game/base_dd44.pack"]),
        new BundleManifestEntry("game/font_cc33.pack", "cc33", ["game/base_dd44.pack", "game/ui_aa11.pack"]),
        new BundleManifestEntry("game/base_dd44.pack", "dd44", []),
    });

    [Fact]
    public void DependenciesAreTransitiveEachOnceWithoutTheBundleItself()
    {
        var m = Sample();
        // The order is breadth first: ui lists common and font, then common adds base. Font's link
        // back to ui is dropped because a bundle is not its own dependency.
        Assert.Equal(["game/common_bb22.pack", "game/font_cc33.pack", "game/base_dd44.pack"], m.GetAllDependencies("game/ui_aa11.pack"));
        // The upper-case name finds the lower-case entry, and the names come back as they were
        // stored.
        Assert.Equal(["game/common_bb22.pack", "game/font_cc33.pack"], m.GetDirectDependencies("GAME/UI_AA11.PACK"));
        // Starting inside the cycle also ends: font gives base and ui, ui adds common, and its
        // link to font is skipped as the start.
        Assert.Equal(["game/base_dd44.pack", "game/ui_aa11.pack", "game/common_bb22.pack"], m.GetAllDependencies("game/font_cc33.pack"));
        Assert.Empty(m.GetAllDependencies("game/base_dd44.pack"));
        // An unknown name gives an empty list here but a null hash below, so callers must handle
        // the two differently.
        Assert.Empty(m.GetAllDependencies("game/unknown.pack"));
        Assert.Equal("cc33", m.GetAssetBundleHash("game/font_cc33.pack"));
        Assert.Null(m.GetAssetBundleHash("game/unknown.pack"));
        Assert.Equal(4, m.GetAllAssetBundles().Length);
    }

    [Fact]
    public void ManifestBundleRoundTripsAndIsNamedAfterTargetAndDigest()
    {
        var bytes = Sample().ToBundle("windows");
        string fileName = BundleManifest.GetFileName("windows", bytes);
        Assert.Matches("^windows_[0-9a-f]{32}$", fileName);
        // Building the sample again must give identical bytes, since the digest in the name is
        // taken from them.
        Assert.Equal(fileName, BundleManifest.GetFileName("windows", Sample().ToBundle("windows"))); // deterministic

        var bundle = Bundle.LoadFromMemory(bytes)!;
        var loaded = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(Sample().GetAllAssetBundles(), loaded.GetAllAssetBundles());
        Assert.Equal(Sample().GetAllDependencies("game/ui_aa11.pack"), loaded.GetAllDependencies("game/ui_aa11.pack"));
    }

    [Fact]
    public void ManifestArrivesThroughABundleDownloadFromAFileUrl()
    {
        using var dir = new TempDir();
        var bytes = Sample().ToBundle("windows");
        string path = dir.File(BundleManifest.GetFileName("windows", bytes));
        File.WriteAllBytes(path, bytes);

        var handler = new DownloadHandlerBundle();
        using var request = new WebRequest("file:///" + path) { DownloadHandler = handler };
        Assert.True(request.Send().WaitForCompletion(TimeSpan.FromSeconds(30)));
        request.Poll();
        Assert.Equal(WebRequestResult.Success, request.Result);
        var manifest = handler.Bundle!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal(4, manifest.GetAllAssetBundles().Length);
        // Unloading with false closes the bundle but leaves the manifest taken from it usable.
        handler.Bundle.Unload(false);
        Assert.True(manifest.IsAlive);

        // A body that is not a bundle gives none, with the reason logged.
        File.WriteAllText(path, "<html>not found</html>");
        // The file at the same path now holds HTML, so the transfer itself completes and the
        // failure shows as a null bundle.
        var bad = new DownloadHandlerBundle();
        using var again = new WebRequest("file:///" + path) { DownloadHandler = bad };
        Assert.True(again.Send().WaitForCompletion(TimeSpan.FromSeconds(30)));
        Assert.Null(bad.Bundle);
        Assert.Contains(_host.Capture.Entries, e => e.Message.Contains("not a bundle"));
    }

    [Fact]
    public void DuplicateOrMalformedManifestsAreRejected()
    {
        // The names differ in case alone, which makes them duplicates. Built in code this is an
        // ArgumentException, while the same mistake in parsed JSON is an InvalidDataException.
        Assert.Throws<ArgumentException>(() => new BundleManifest([new("a.pack", "1", []), new("A.PACK", "2", [])]));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("""{"bundles":[{"name":"a.pack"},{"name":"a.pack"}]}"""u8));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("""{"other":1}"""u8));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("not json"u8));
    }
}
