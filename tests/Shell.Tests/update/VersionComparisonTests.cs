using System.Text;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.update;

public sealed class VersionComparisonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ResourceBase _resources;

    public VersionComparisonTests()
    {
        _resources = new SceneObject("resources").AddComponent<ResourceBase>();
    }

    private string Writable => _host.World.Paths.WritableDataPath;

    public void Dispose() => _host.Dispose();

    private void Touch(params string[] fullNames)
    {
        foreach (var name in fullNames)
        {
            var path = Path.Combine(Writable, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
    }

    private static List<string> Lines(string text) => text.Split('\n').ToList();

    private string[] Fetched(string app, string? saved) =>
        _resources.GetDiffFileList(Lines(app), saved == null ? null : Lines(saved)).Select(e => e.FullName).ToArray();

    [Fact]
    public void OnlyChangedNewOrMissingFilesAreFetchedInListOrder()
    {
        Touch("windows_m1.pack", "a.txt", "ui/main_aa.pack", "gone_cc.pack");
        const string saved = "1.0\nwindows_m1.pack||5\na.txt|h1|1\nui/main_aa.pack||2\nb.txt|h2|1\n";
        const string app = "1.1\nwindows_m2.pack||5\na.txt|h1|1\nui/main_aa.pack||2\nb.txt|h2|1\nnew.txt|h3|1\n";
        // the manifest changed digest; b.txt agrees in both lists but its file is missing; new.txt is new
        Assert.Equal(new[] { "windows_m2.pack", "b.txt", "new.txt" }, Fetched(app, saved));

        var result = _resources.GetDiffFileList(Lines(app), Lines(saved));
        Assert.Equal("windows_m1.pack", result[0].OldFile!.FullName);
        Assert.True(result[0].HasDifferentOldFile());
        Assert.Equal("b.txt", result[1].OldFile!.FullName);
        Assert.False(result[1].HasDifferentOldFile());
        Assert.Null(result[2].OldFile);
    }

    [Fact]
    public void WithoutASavedListEverythingIsFetched()
    {
        Touch("a.txt");
        Assert.Equal(new[] { "m_1.pack", "a.txt" }, Fetched("1.0\nm_1.pack||1\na.txt|h|1\n", null));
    }

    [Fact]
    public void CrlfBomAndEmptyLinesCompareLikeThePlainList()
    {
        Touch("a.txt", "b_11.pack");
        const string saved = "1.0\nm_1.pack||1\na.txt|h|1\nb_11.pack||1\n";
        const string plain = "1.1\nm_2.pack||1\na.txt|h|1\nb_11.pack||1\nc.txt|c|1\n";
        var expected = Fetched(plain, saved);
        Assert.Equal(new[] { "m_2.pack", "c.txt" }, expected);
        Assert.Equal(expected, Fetched(plain.Replace("\n", "\r\n"), saved));
        Assert.Equal(expected, Fetched("\uFEFF" + plain.Replace("\n", "\n\n"), "\uFEFF" + saved.Replace("\n", "\r\n")));
    }

    // Presence is read from directory listings: what is there under the exact name, and nothing else, counts.
    [Theory]
    [InlineData("ui/a.txt", "ui/a.txt", false)]
    [InlineData("ui/.hidden", "ui/.hidden", false)]
    [InlineData("a.txt", "a.txt", false)]
    [InlineData("deep/er/a.txt", "deep/er/a.txt", false)]
    [InlineData("deep/er/a.txt", "deep/a.txt", true)]
    [InlineData("missing/a.txt", "other/a.txt", true)]
    [InlineData("x_ab_ab.pack", "x_ab_ab.pack", false)]
    public void AnUnchangedEntryIsFetchedExactlyWhenItsFileIsMissing(string listed, string present, bool fetched)
    {
        Touch(present);
        string line = listed.EndsWith(".pack") ? listed + "||1" : listed + "|h|1";
        Assert.Equal(fetched ? new[] { listed } : Array.Empty<string>(), Fetched("1.1\n" + line + "\n", "1.0\n" + line + "\n"));
    }

    [Fact]
    public void ADirectoryWhereTheFileShouldBeIsNoFile()
    {
        Directory.CreateDirectory(Path.Combine(Writable, "ui", "a.txt"));
        Assert.Equal(new[] { "ui/a.txt" }, Fetched("1.1\nui/a.txt|h|1\n", "1.0\nui/a.txt|h|1\n"));
    }

    [Fact]
    public void AnEntryListedTwiceIsFetchedTwiceOrNotAtAll()
    {
        const string list = "1.0\nui/a.txt|h|1\nui/b.txt|h|1\nui/a.txt|h|1\n";
        Touch("ui/b.txt");
        Assert.Equal(new[] { "ui/a.txt", "ui/a.txt" }, Fetched(list, list));
        Touch("ui/a.txt");
        Assert.Empty(Fetched(list, list));
    }

    [Fact]
    public void TheFirstOfTwoSavedLinesWithTheSameNameIsTheOldFile()
    {
        Touch("a_22.pack");
        // both saved lines have the Name a.pack; the first one's digest differs, so it is fetched
        var result = _resources.GetDiffFileList(Lines("1.0\nm_1.pack||1\na_22.pack||1\n"),
            Lines("1.0\nm_1.pack||1\na_11.pack||1\na_22.pack||1\n"));
        var a = Assert.Single(result, r => r.Name == "a.pack");
        Assert.Equal("a_11.pack", a.OldFile!.FullName);
    }

    [Theory]
    [InlineData("a.txt|h")]
    [InlineData("a.txt|h|big")]
    [InlineData("../../outside.txt|h|1")]
    [InlineData("/tmp/outside.txt|h|1")]
    [InlineData("D:\\outside.txt|h|1")]
    [InlineData("core.pack||1")]
    [InlineData("   ")]
    public void AnyMalformedEntryFailsTheWholeComparison(string bad)
    {
        var list = "1.0\nm_1.pack||1\na.txt|h|1\n" + bad + "\n";
        var e = Assert.Throws<FormatException>(() => _resources.GetDiffFileList(Lines(list), null));
        Assert.Contains("line 4", e.Message);
        // a bad line in the saved list fails it too
        Assert.Throws<FormatException>(() => _resources.GetDiffFileList(Lines("1.0\nm_1.pack||1\n"), Lines(list)));
    }

    [Fact]
    public void SavedLinesAreLfWithoutBomAndSavedTextKeepsItsBytesWithABom()
    {
        var linesPath = Path.Combine(Writable, "lines", "version.txt");
        _resources.SaveVersion(linesPath, new List<string> { "1.0", "m_1.pack||1", "a.txt|h|1" });
        Assert.Equal(Encoding.UTF8.GetBytes("1.0\nm_1.pack||1\na.txt|h|1\n"), File.ReadAllBytes(linesPath));

        var textPath = Path.Combine(Writable, "version.txt");
        File.WriteAllText(textPath, "old contents that are longer than the new ones");
        const string server = "1.2\r\nm_2.pack||1\r\nb.txt|é|1";
        _resources.SaveVersion(textPath, server);
        var expected = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(server)).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(textPath));

        // a text that already starts with a mark does not get a second one
        _resources.SaveVersion(textPath, "\uFEFF" + server);
        Assert.Equal(expected, File.ReadAllBytes(textPath));
        Assert.False(File.Exists(textPath + ".tmp"));
    }

    [Fact]
    public void ReadVersionAssetsReadsBothListsAndRereadsUntilASavedListExists()
    {
        var packaged = Path.Combine(_host.World.Paths.PackagedDataPath, ResourceConfig.TargetName);
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.0\r\nm_1.pack||1\r\n");

        var routine = _host.World.Routines.Start(_resources.ReadVersionAssets());
        Assert.Null(_resources._saveVersionAssets);
        Assert.Equal(new[] { "1.0", "m_1.pack||1" }, _resources._appVersionAssets);
        Assert.True(_host.Capture.Contains("[ResourceUpdater] ReadVersionAssets :" + Path.Combine(packaged, "version.txt")));
        _host.RunFrames(2);

        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.1\nm_2.pack||1\n");
        _resources.SaveVersion(Path.Combine(Writable, "version.txt"), "1.0\nm_1.pack||1\n");
        _host.World.Routines.Start(_resources.ReadVersionAssets());
        Assert.Equal(new[] { "1.0", "m_1.pack||1" }, _resources._saveVersionAssets);
        Assert.Equal(new[] { "1.1", "m_2.pack||1" }, _resources._appVersionAssets);

        // both lists held now: a further read changes nothing
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "9.9\n");
        _host.World.Routines.Start(_resources.ReadVersionAssets());
        Assert.Equal("1.1", _resources._appVersionAssets[0]);
    }
}
