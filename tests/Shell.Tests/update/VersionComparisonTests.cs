/*
 * Pins down which entries of a new version list have to be fetched, given the list saved earlier
 * and the files on disk, and how version lists are saved and read. The tests lay files under the
 * host's writable folder, build lists whose first line is a version, and run GetDiffFileList or
 * the static Compare on them. An entry is left out only when its old entry has the same hash and
 * its file is present. ReferenceCompare restates that rule one entry at a time, and the larger
 * mixed cases are held against it. xUnit makes a new instance, and so a new host, for each case.
 */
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
        // The host is a field initializer, so it already exists when the component is added to its
        // scene object here.
        _resources = new SceneObject("resources").AddComponent<ResourceBase>();
    }

    private string Writable => _host.World.Paths.WritableDataPath;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Creates parent folders as needed and writes one byte. Listed sizes often differ from that,
    /// as with ui/main_aa.pack||2, and such entries still count as present: the size on disk plays
    /// no part.
    /// </summary>
    private void Touch(params string[] fullNames)
    {
        foreach (var name in fullNames)
        {
            var path = Path.Combine(Writable, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }
    }

    /// <summary>
    /// Splitting on LF alone leaves any CR on its line and an empty last line after a closing LF,
    /// so the comparison itself has to cope with both.
    /// </summary>
    private static List<string> Lines(string text) => text.Split('\n').ToList();

    /// <summary>
    /// Returns the full names in result order, so the asserts check order as well as content. A
    /// null saved text stands for having no earlier list.
    /// </summary>
    private string[] Fetched(string app, string? saved) =>
        _resources.GetDiffFileList(Lines(app), saved == null ? null : Lines(saved)).Select(e => e.FullName).ToArray();

    [Fact]
    public void OnlyChangedNewOrMissingFilesAreFetchedInListOrder()
    {
        Touch("windows_m1.pack", "a.txt", "ui/main_aa.pack", "gone_cc.pack");
        // A .pack line leaves the hash column empty and carries its digest in the name:
        // windows_m1.pack and windows_m2.pack are two versions of windows.pack. gone_cc.pack is on
        // disk but in neither list, and must not show up in the result.
        const string saved = "1.0\nwindows_m1.pack||5\na.txt|h1|1\nui/main_aa.pack||2\nb.txt|h2|1\n";
        const string app = "1.1\nwindows_m2.pack||5\na.txt|h1|1\nui/main_aa.pack||2\nb.txt|h2|1\nnew.txt|h3|1\n";
        // the manifest changed digest; b.txt agrees in both lists but its file is missing; new.txt is new
        Assert.Equal(new[] { "windows_m2.pack", "b.txt", "new.txt" }, Fetched(app, saved));

        var result = _resources.GetDiffFileList(Lines(app), Lines(saved));
        Assert.Equal("windows_m1.pack", result[0].OldFile!.FullName);
        // The old file counts as different when its full name differs. The pack moved from m1 to
        // m2, while b.txt below keeps its name and would be fetched to the same path.
        Assert.True(result[0].HasDifferentOldFile());
        Assert.Equal("b.txt", result[1].OldFile!.FullName);
        Assert.False(result[1].HasDifferentOldFile());
        Assert.Null(result[2].OldFile);
    }

    [Fact]
    public void WithoutASavedListEverythingIsFetched()
    {
        Touch("a.txt");
        // a.txt is on disk, yet it is fetched: without an old entry there is no hash to agree
        // with, so presence alone is not enough.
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
        // Doubling each LF puts a blank line after every line, and both texts start with a byte
        // order mark. If the mark or a blank line were taken for content, the version line or the
        // entries would shift.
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
        // The same line goes into both lists, so the hashes agree and only presence on disk
        // decides. A .pack name has to hold its digest after "_", because its hash column is
        // empty.
        string line = listed.EndsWith(".pack") ? listed + "||1" : listed + "|h|1";
        Assert.Equal(fetched ? new[] { listed } : Array.Empty<string>(), Fetched("1.1\n" + line + "\n", "1.0\n" + line + "\n"));
    }

    // Disk set-up for the cases below: "f:path" a file, "d:path" a directory, "l:path>target" a symbolic link.
    private void Lay(string disk)
    {
        // Items are laid in the order written, so the link cases name their targets first.
        foreach (var item in disk.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Drops the kind letter and the colon, then cuts at ">". For "l:linked>real" the path
            // made is "linked" and the target is "real".
            var path = Path.Combine(Writable, item[2..].Split('>')[0]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            switch (item[0])
            {
                case 'f': File.WriteAllText(path, "x"); break;
                case 'd': Directory.CreateDirectory(path); break;
                // The target is stored as written and is resolved from the link's own folder:
                // "l:ui/tofile.txt>real.txt" leads to ui/real.txt.
                default: File.CreateSymbolicLink(path, item.Split('>')[1]); break;
            }
        }
    }

    // Every listed entry is unchanged, so exactly those without a file under their exact name come back. A link counts
    // as what it leads to, as the platform's file question has it: a link to a directory is no file, a dangling one is.
    [Theory]
    [InlineData("é/ß.txt;日本/語.txt;ui/ça_va.txt;é/x_ab.pack", "f:é/ß.txt;f:日本/語.txt;f:é/x_ab.pack", "ui/ça_va.txt")]
    [InlineData("e\u0301.txt;\u00e9.txt", "f:\u00e9.txt", "e\u0301.txt")]
    [InlineData("UI/A.txt;ui/A.txt;ui/B.txt;ui/c.TXT", "f:ui/A.txt;f:ui/b.txt;f:ui/c.txt", "UI/A.txt;ui/B.txt;ui/c.TXT")]
    [InlineData("a/b/c/d/e.txt;a/b/e.txt;a/e.txt;a/b/c/d.txt", "f:a/b/c/d/e.txt;f:a/e.txt", "a/b/e.txt;a/b/c/d.txt")]
    [InlineData("ui/a.txt;ui/b.txt;ui/c_1.pack", "d:ui/a.txt;f:ui/b.txt;d:ui/c_1.pack", "ui/a.txt;ui/c_1.pack")]
    [InlineData("gone/a.txt;gone/deeper/b.txt;here/c.txt", "f:here/c.txt", "gone/a.txt;gone/deeper/b.txt")]
    [InlineData("ui/a.txt;top.txt", "f:ui;f:top.txt", "ui/a.txt")]
    [InlineData("ui/tofile.txt;ui/todir.txt;ui/dangling.txt;ui/real.txt",
        "f:ui/real.txt;d:ui/realdir;l:ui/tofile.txt>real.txt;l:ui/todir.txt>realdir;l:ui/dangling.txt>nothing", "ui/todir.txt")]
    [InlineData("linked/a.txt;linked/b.txt", "f:real/a.txt;l:linked>real", "linked/b.txt")]
    [InlineData("ui/ab.txt;ui/a.txt;ui/a b.txt;ui/a  b.txt;ui/.txt", "f:ui/abc.txt;f:ui/ab.txt;f:ui/a b.txt;f:ui/.txt", "ui/a.txt;ui/a  b.txt")]
    public void PresenceIsAFileOrALinkToOneUnderTheExactName(string listed, string disk, string fetched)
    {
        static string Unescape(string text) => System.Text.RegularExpressions.Regex.Unescape(text);
        Lay(Unescape(disk));
        var lines = new List<string> { "1.0" };
        foreach (var name in Unescape(listed).Split(';')) lines.Add(name.EndsWith(".pack") ? name + "||1" : name + "|h|1");
        // A copy, so that the new version number does not also change the saved list. The entries
        // stay the same in both.
        var app = lines.ToList();
        app[0] = "1.1";
        var result = ResourceBase.Compare(app, lines, Writable);
        Assert.Equal(Unescape(fetched).Split(';'), result.Select(e => e.FullName));
        // the per-file rule says the same
        Assert.Equal(ReferenceCompare(app, lines, Writable), result.Select(e => $"{e.FullName} {e.Name} {e.Hash} {e.Size} <- {e.OldFile?.FullName}"));
        if (OperatingSystem.IsLinux()) Assert.True(DirectoryNames.Supported);
    }

    [Fact]
    public void ADirectoryOfManyEntriesIsReadToItsEnd()
    {
        // Far more entries than one read of the directory returns; the listed ones spread over all of them, among
        // subdirectories that carry listed names.
        var saved = new List<string> { "1.0" };
        var expected = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            string name = $"big/entry-{i:d5}-{new string((char)('a' + i % 26), 1 + i % 40)}.txt";
            // Index 3 becomes a directory, index 27 (27 % 11 is 5) is left out, and index 6
            // becomes a file. The directory test comes first, so an index that meets both
            // conditions is a directory.
            if (i % 7 == 3) Directory.CreateDirectory(Path.Combine(Writable, name));
            else if (i % 11 != 5) Touch(name);
            // Every third name is listed. The others stay on disk as unlisted neighbours that the
            // reader has to pass over.
            if (i % 3 != 0) continue;
            saved.Add(name + "|h|1");
            // Same conditions as the set-up above: a listed name is expected back when it is a
            // directory or was never written. Change the two together.
            if (i % 7 == 3 || i % 11 == 5) expected.Add(name);
        }
        var app = saved.ToList();
        app[0] = "1.1";
        // About 220 of the 1000 listed names should be expected. This guards against an edit to
        // the divisors that leaves almost nothing to find.
        Assert.True(expected.Count > 100);
        Assert.Equal(expected, ResourceBase.Compare(app, saved, Writable).Select(e => e.FullName));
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
        // The repeated name is judged for each line, without merging duplicates. The second
        // comparison below must see the file written in between, so presence may not be remembered
        // from one call to the next.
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
        // m_1.pack is not on disk and is returned as well, so the entry is picked by Name instead
        // of expecting a single result.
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

    // The comparison as the file format defines it, one entry at a time: the yardstick for the quick one.
    private static string[] ReferenceCompare(List<string> app, List<string>? saved, string root)
    {
        // Yields the entries after the version, which is the first line that is not empty,
        // wherever it stands. The byte order mark is removed from the very first line only.
        static IEnumerable<ResourceInfo> Entries(List<string> lines)
        {
            bool versionSeen = false;
            for (int i = 0; i < lines.Count; i++)
            {
                var text = i == 0 ? lines[i].TrimStart('\uFEFF') : lines[i];
                // The CR is trimmed just for this test. The line goes to ResourceInfo with its CR,
                // which the parser has to accept.
                if (text.TrimEnd('\r').Length == 0) continue;
                if (!versionSeen) { versionSeen = true; continue; }
                var info = new ResourceInfo(text);
                Assert.NotNull(info.Name);
                yield return info;
            }
        }
        // Keyed by Name, the full name without its digest, so a_11.pack and a_22.pack meet under
        // a.pack. TryAdd keeps the first of several saved lines, where an indexer would keep the
        // last.
        var index = new Dictionary<string, ResourceInfo>();
        if (saved != null)
            foreach (var e in Entries(saved)) index.TryAdd(e.Name!, e);
        var result = new List<string>();
        foreach (var e in Entries(app))
        {
            index.TryGetValue(e.Name!, out var old);
            // All three conditions are needed to skip an entry. File.Exists is false for a
            // directory, so a directory in the file's place leads to a fetch.
            if (File.Exists(Path.Combine(root, e.FullName)) && old != null && old.Hash == e.Hash) continue;
            // Callers build the same text from the real results, so a change to this format has to
            // be made there too. A missing old file leaves nothing after the arrow.
            result.Add($"{e.FullName} {e.Name} {e.Hash} {e.Size} <- {old?.FullName}");
        }
        return result.ToArray();
    }

    [Theory]
    [InlineData(7, 40)]
    [InlineData(11, 6000)]
    public void LongListsCompareExactlyLikeTheEntryByEntryRule(int seed, int entries)
    {
        // Lists long enough to be read in slices side by side, with every kind of entry: changed, unchanged, new,
        // missing, present as a directory, repeated, digests in the name (also twice), CRLF and blank lines.
        var random = new Random(seed);
        var saved = new List<string> { "\uFEFF1.0", "m_1.pack||1" };
        var app = new List<string> { "1.1", "m_2.pack||1" };
        for (int i = 0; i < entries; i++)
        {
            // The draws come from one seeded sequence, so a failure repeats exactly. Adding or
            // moving a draw changes the data of everything after it.
            string dir = random.Next(4) switch { 0 => "", 1 => "ui/", 2 => $"d{random.Next(30)}/", _ => $"d{random.Next(5)}/é{random.Next(3)}/" };
            string digest = random.Next(1000).ToString("x4");
            // One entry in five draws a new digest, which may by chance equal the old one. The
            // expected result is therefore computed by the reference and not counted here.
            string changed = random.Next(5) == 0 ? random.Next(1000).ToString("x4") : digest;
            string savedName, appName;
            // The spaces around the size are deliberate input: parsing has to accept " 12 " as 12.
            // For a .pack the hash argument is ignored, since its digest is in the name.
            string line(string name, string hash) => name.EndsWith(".pack") ? $"{name}||{i}" : $"{name}|{hash}| {i} ";
            switch (random.Next(4))
            {
                case 0:
                    savedName = $"{dir}b{i}_{digest}.pack";
                    appName = $"{dir}b{i}_{changed}.pack";
                    break;
                case 1:
                    // the digest may also stand earlier in the name: the name drops both, and is the same as without
                    string stem = random.Next(2) == 0 ? "x" : $"x{i}";
                    // Old and new names choose the single or doubled digest independently, so
                    // x_002a_002a.pack may meet x_002a.pack. The bare stem "x" recurs within a
                    // folder and gives several lines the same Name.
                    savedName = random.Next(2) == 0 ? $"{dir}{stem}_{digest}_{digest}.pack" : $"{dir}{stem}_{digest}.pack";
                    appName = random.Next(2) == 0 ? $"{dir}{stem}_{changed}_{changed}.pack" : $"{dir}{stem}_{changed}.pack";
                    break;
                default:
                    savedName = appName = $"{dir}.c{i}.txt";
                    break;
            }
            // About one entry in ten is left out of the saved list and so is new, unless another
            // saved line has the same Name.
            if (random.Next(10) > 0) saved.Add(line(savedName, digest) + (random.Next(3) == 0 ? "\r" : ""));
            // A second saved line for the same name. For a text file its hash "other" would force
            // a fetch if it won over the first line; when the first was left out, it is the only
            // old entry.
            if (random.Next(20) == 0) saved.Add(line(savedName, "other"));
            app.Add(line(appName, changed) + (random.Next(3) == 0 ? "\r" : ""));
            if (random.Next(30) == 0) app.Add(line(appName, changed));
            if (random.Next(25) == 0) app.Add("");
            var path = Path.Combine(Writable, appName);
            // Without this check, creating a directory over an existing file, or writing a file
            // over a directory, would throw.
            if (File.Exists(path) || Directory.Exists(path)) continue; // a name that came up before keeps what it has
            switch (random.Next(8))
            {
                case 0: break; // missing
                case 1: Directory.CreateDirectory(path); break;
                default: Touch(appName); break;
            }
        }

        var expected = ReferenceCompare(app, saved, Writable);
        var actual = ResourceBase.Compare(app, saved, Writable)
            .Select(e => $"{e.FullName} {e.Name} {e.Hash} {e.Size} <- {e.OldFile?.FullName}").ToArray();
        Assert.Equal(expected, actual);
        Assert.Equal(ReferenceCompare(app, null, Writable), ResourceBase.Compare(app, null, Writable)
            .Select(e => $"{e.FullName} {e.Name} {e.Hash} {e.Size} <- {e.OldFile?.FullName}").ToArray());
        // the same old entry object serves every new line that has its name
        var result = ResourceBase.Compare(app, saved, Writable);
        // Entries without an old file are dropped first, as they have nothing to share. Repeated
        // lines and recurring stems give groups of more than one.
        foreach (var group in result.Where(e => e.OldFile != null).GroupBy(e => e.Name))
            Assert.Single(group.Select(e => e.OldFile).Distinct());
    }

    [Theory]
    [InlineData(new[] { 5000 }, 5000)]
    [InlineData(new[] { 5999, 2 }, 2)]
    [InlineData(new[] { 4100, 300, 4099 }, 300)]
    public void InALongListTheFirstMalformedLineIsTheOneReported(int[] badLines, int reported)
    {
        var list = new List<string> { "1.0" };
        for (int i = 1; i < 6000; i++) list.Add($"d{i % 50}/f{i}.txt|h|{i}");
        foreach (int bad in badLines) list[bad] = $"d/f{bad}.txt|h|size{bad}";
        var e = Assert.Throws<FormatException>(() => ResourceBase.Compare(list, null, Writable));
        Assert.StartsWith($"line {reported + 1}: ", e.Message);
        Assert.Contains($"size{reported}", e.Message);
        // in the older list it is reported the same way, before the newer list is read
        e = Assert.Throws<FormatException>(() => ResourceBase.Compare(new List<string> { "1.1", "a.txt|h" }, list, Writable));
        Assert.StartsWith($"line {reported + 1}: ", e.Message);
    }

    [Fact]
    public void SavedLinesAreLfWithoutBomAndSavedTextKeepsItsBytesWithABom()
    {
        // The test does not create the "lines" folder, so saving has to. The bytes compared next
        // include an LF after the last line.
        var linesPath = Path.Combine(Writable, "lines", "version.txt");
        _resources.SaveVersion(linesPath, new List<string> { "1.0", "m_1.pack||1", "a.txt|h|1" });
        Assert.Equal(Encoding.UTF8.GetBytes("1.0\nm_1.pack||1\na.txt|h|1\n"), File.ReadAllBytes(linesPath));

        var textPath = Path.Combine(Writable, "version.txt");
        // The longer old contents reveal a write that does not truncate, since their tail would
        // remain behind the new text.
        File.WriteAllText(textPath, "old contents that are longer than the new ones");
        const string server = "1.2\r\nm_2.pack||1\r\nb.txt|é|1";
        _resources.SaveVersion(textPath, server);
        // The mark's three bytes come first, then the text as given: CRLF stays, and no line end
        // is added after the last entry.
        var expected = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes(server)).ToArray();
        Assert.Equal(expected, File.ReadAllBytes(textPath));

        // a text that already starts with a mark does not get a second one
        _resources.SaveVersion(textPath, "\uFEFF" + server);
        Assert.Equal(expected, File.ReadAllBytes(textPath));
        // No file under the ".tmp" name may remain beside the target after saving.
        Assert.False(File.Exists(textPath + ".tmp"));
    }

    [Fact]
    public void ReadVersionAssetsReadsBothListsAndRereadsUntilASavedListExists()
    {
        var packaged = Path.Combine(_host.World.Paths.PackagedDataPath, ResourceConfig.TargetName);
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.0\r\nm_1.pack||1\r\n");

        var routine = _host.World.Routines.Start(_resources.ReadVersionAssets());
        // No frame has run since Start, so the lists must already be read by the time it returns.
        // Nothing was saved in the writable folder yet, which leaves this list null.
        Assert.Null(_resources._saveVersionAssets);
        Assert.Equal(new[] { "1.0", "m_1.pack||1" }, _resources._appVersionAssets);
        Assert.True(_host.Capture.Contains("[ResourceUpdater] ReadVersionAssets :" + Path.Combine(packaged, "version.txt")));
        _host.RunFrames(2);

        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.1\nm_2.pack||1\n");
        // This overload writes a byte order mark, yet the list read back below starts with a plain
        // "1.0", so reading has to remove it.
        _resources.SaveVersion(Path.Combine(Writable, "version.txt"), "1.0\nm_1.pack||1\n");
        _host.World.Routines.Start(_resources.ReadVersionAssets());
        Assert.Equal(new[] { "1.0", "m_1.pack||1" }, _resources._saveVersionAssets);
        // The packaged list was already held as 1.0, but the missing saved list causes both to be
        // read again, which brings in 1.1.
        Assert.Equal(new[] { "1.1", "m_2.pack||1" }, _resources._appVersionAssets);

        // both lists held now: a further read changes nothing
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "9.9\n");
        _host.World.Routines.Start(_resources.ReadVersionAssets());
        Assert.Equal("1.1", _resources._appVersionAssets[0]);
    }
}
