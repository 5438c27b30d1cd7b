/*
 * Exercises ResourceExtract, which copies packaged files to the writable folder, on a headless
 * host with real files. Package writes the packaged files and their list, NewExtract makes the
 * component, and StartUp runs Init and then either Extract or CheckFileExist, as IsNeedExtract
 * decides. Two things carry over from one start to the next: version.txt in the writable folder
 * and the isExtract preference. Tests stage earlier, damaged or interrupted starts by editing
 * these two, and stage write failures by replacing the component's Files before it runs.
 */
using System.Collections;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.update;

/// <summary>
/// xUnit creates a new instance for each test case, theory rows included, so each one gets its own
/// host.
/// </summary>
public sealed class ResourceExtractTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly string _packaged;
    private readonly string _writable;

    public ResourceExtractTests()
    {
        _host = new HeadlessHost(new HeadlessOptions { Platform = RuntimePlatform.Desktop });
        // Packaged files sit under a folder named after the target, here "windows"; the writable
        // folder has no such level.
        _packaged = Path.Combine(_host.World.Paths.PackagedDataPath, "windows");
        _writable = _host.World.Paths.WritableDataPath;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Writes packaged files and the packaged version file; returns the version file's lines.</summary>
    private List<string> Package(string version, params (string FullName, string Content)[] files)
    {
        var lines = new List<string> { version };
        foreach (var (name, content) in files)
        {
            var path = Path.Combine(_packaged, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, content);
            // String hash codes differ between processes but are stable within one, so packaging
            // the same content twice in a test gives the same digest. The length is in characters,
            // which equals the byte count only while the content is ASCII.
            lines.Add(ResourceInfo.ToLine(name, "h" + content.GetHashCode().ToString("x"), content.Length));
        }
        // Written with CRLF on purpose or not, the saved copy is expected with LF, so tests join
        // the returned lines themselves instead of comparing the two files.
        File.WriteAllText(Path.Combine(_packaged, "version.txt"), string.Join("\r\n", lines) + "\r\n");
        return lines;
    }

    private ResourceExtract NewExtract(List<(int, int)>? progress = null)
    {
        var so = new SceneObject("loader");
        var extract = so.AddComponent<ResourceExtract>();
        if (progress != null) extract.OnUpdateExtract = (c, t) => progress.Add((c, t));
        return extract;
    }

    /// <summary>
    /// Passes as soon as the routine stops, whether it succeeded or gave up, so tests of failures
    /// must look at FailReason or the files afterwards.
    /// </summary>
    private void Run(IEnumerator routine, Component owner)
    {
        var handle = owner.StartRoutine(routine);
        Assert.True(_host.RunUntil(() => !handle.IsRunning, 500));
    }

    private void StartUp(ResourceExtract extract)
    {
        Run(extract.Init(), extract);
        // IsNeedExtract is evaluated only after Init has run to its end in the line above; it
        // depends on what Init loaded.
        Run(extract.IsNeedExtract() ? extract.Extract() : extract.CheckFileExist(), extract);
    }

    /// <summary>
    /// Gives a name shaped like a bundle's, with 32 hex digits that are not a real digest: Pack(44)
    /// is "game/b44_", thirty zeros, "2c.pack".
    /// </summary>
    private static string Pack(int i) => $"game/b{i}_{i:x32}.pack";

    /// <summary>
    /// 41 files make batches of 20, 20 and 1, so the last batch is a partial one.
    /// </summary>
    [Fact]
    public void FirstStartCopiesEverythingInBatchesOfTwentyAndSavesTheList()
    {
        var files = Enumerable.Range(0, 41).Select(i => (Pack(i), "content " + i)).ToArray();
        var lines = Package("1.2", files);
        var progress = new List<(int, int)>();
        var extract = NewExtract(progress);
        int startFrame = _host.World.Time.FrameCount;
        StartUp(extract);

        // One report for each file, in order, from (1, 41) to (41, 41), even though the copies run
        // in batches.
        Assert.Equal(Enumerable.Range(1, 41).Select(i => (i, 41)), progress);
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllText(Path.Combine(_writable, f.Item1))));
        Assert.Equal(string.Join("\n", lines) + "\n", File.ReadAllText(Path.Combine(_writable, "version.txt")));
        Assert.Equal(1, _host.World.Preferences.GetInt("isExtract"));
        // Three batches, one started per frame.
        Assert.True(_host.World.Time.FrameCount - startFrame >= 3);
        // Copies are made under a temporary ".extract" name and then renamed; none may be left
        // over.
        Assert.Empty(Directory.GetFiles(_writable, "*.extract", SearchOption.AllDirectories));
    }

    /// <summary>
    /// In the third row only the third number differs, which does not count. In the last, 2.0 beats
    /// 1.9 although its minor number is lower, so the major number must be compared first.
    /// </summary>
    [Theory]
    [InlineData("1.3", "1.2", true)]
    [InlineData("1.4", "1.5", false)]
    [InlineData("1.2.7", "1.2.3", false)]
    [InlineData("2.0", "1.9", true)]
    public void ExtractionIsNeededOnlyForANewerPackagedMajorOrMinor(string packaged, string saved, bool needed)
    {
        Package(packaged, ("a.txt", "a"));
        File.WriteAllText(Path.Combine(_writable, "version.txt"), saved + "\n");
        _host.World.Preferences.SetInt("isExtract", 1);
        var extract = NewExtract();
        Run(extract.Init(), extract);
        Assert.Equal(needed, extract.IsNeedExtract());

        // Without the preference at 1 an extraction is needed whatever the versions say. It is
        // changed after Init on the same component, so IsNeedExtract has to read it at the time of
        // the call.
        _host.World.Preferences.SetInt("isExtract", 0);
        Assert.True(extract.IsNeedExtract());
    }

    [Fact]
    public void ANewerBuildCopiesOnlyChangedOrMissingFilesAndDeletesReplacedBundles()
    {
        Package("1.2", ("game/ui_aaaa.pack", "old ui"), ("game/core_bbbb.pack", "core"), ("lang.txt", "lang v1"));
        StartUp(NewExtract());
        // Its entry is the same in both builds, so only its absence from disk can cause it to be
        // copied again.
        File.Delete(Path.Combine(_writable, "lang.txt"));
        var coreWritten = File.GetLastWriteTimeUtc(Path.Combine(_writable, "game/core_bbbb.pack"));

        // The new build changes the ui bundle (new digest, new name) and keeps the rest.
        Directory.Delete(_packaged, true);
        Package("1.3", ("game/ui_cccc.pack", "new ui"), ("game/core_bbbb.pack", "core"), ("lang.txt", "lang v1"));
        var progress = new List<(int, int)>();
        StartUp(NewExtract(progress));

        // The total is 2, not 3: the new ui bundle and the missing lang.txt. The unchanged core
        // bundle is left out of the count altogether.
        Assert.Equal(new[] { (1, 2), (2, 2) }, progress);
        Assert.False(File.Exists(Path.Combine(_writable, "game/ui_aaaa.pack")));
        Assert.Equal("new ui", File.ReadAllText(Path.Combine(_writable, "game/ui_cccc.pack")));
        Assert.Equal("lang v1", File.ReadAllText(Path.Combine(_writable, "lang.txt")));
        // The content alone would not show a needless rewrite, so the write time is compared.
        Assert.Equal(coreWritten, File.GetLastWriteTimeUtc(Path.Combine(_writable, "game/core_bbbb.pack")));
        Assert.StartsWith("1.3\n", File.ReadAllText(Path.Combine(_writable, "version.txt")));
    }

    /// <summary>
    /// Here there is no saved list, so the extractor knows nothing of a.txt except that it exists.
    /// Progress still reaches (2, 2) with only b.txt copied.
    /// </summary>
    [Fact]
    public void AnExistingTargetIsCountedButNotOverwritten()
    {
        Package("1.0", ("a.txt", "packaged"), ("b.txt", "packaged b"));
        File.WriteAllText(Path.Combine(_writable, "a.txt"), "mine");
        var progress = new List<(int, int)>();
        StartUp(NewExtract(progress));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_writable, "a.txt")));
        Assert.Equal((2, 2), progress.Last());
    }

    /// <summary>
    /// With isExtract at 1 the unusable version line itself must lead to an extraction. With 0 the
    /// extraction is forced, and the bad entries, one of them pointing outside the writable folder,
    /// must not stop it.
    /// </summary>
    [Theory]
    [InlineData(1, "\u0001\u00e9garbage with no version\n")]
    [InlineData(1, "")]
    [InlineData(0, "1.0\nnot an entry\n")]
    [InlineData(0, "garbage\n../outside.txt|h|1\n")]
    public void ADamagedSavedListIsExtractedOverLikeAFirstStart(int isExtract, string saved)
    {
        var lines = Package("1.0", ("a.txt", "a"), ("game/x_1111.pack", "x"));
        File.WriteAllText(Path.Combine(_writable, "version.txt"), saved);
        _host.World.Preferences.SetInt("isExtract", isExtract);

        StartUp(NewExtract());

        Assert.Equal("a", File.ReadAllText(Path.Combine(_writable, "a.txt")));
        Assert.Equal("x", File.ReadAllText(Path.Combine(_writable, "game/x_1111.pack")));
        Assert.Equal(string.Join("\n", lines) + "\n", File.ReadAllText(Path.Combine(_writable, "version.txt")));
        Assert.Equal(1, _host.World.Preferences.GetInt("isExtract"));
    }

    /// <summary>
    /// "bun" has the wrong length, but "bundle bXtes" has the same 12 bytes as the real content, so
    /// a size check alone would miss it.
    /// </summary>
    [Theory]
    [InlineData("bun")]
    [InlineData("bundle bXtes")]
    public void AForcedExtractionReplacesADamagedBundleButKeepsPlainFiles(string damaged)
    {
        // Bundle names carry the MD5 of their bytes, as the content build writes them.
        string x = $"game/x_{Md5("bundle bytes")}.pack", y = $"game/y_{Md5("other bundle")}.pack";
        // The digests that Package puts in the list are not MD5 sums, so the name is where the
        // real one is found.
        Package("1.0", (x, "bundle bytes"), (y, "other bundle"), ("a.txt", "packaged"));
        StartUp(NewExtract());
        // Damage after a good install; a failed bundle load then asks for a new extraction.
        File.WriteAllText(Path.Combine(_writable, x), damaged);
        File.WriteAllText(Path.Combine(_writable, "a.txt"), "mine");
        var untouched = File.GetLastWriteTimeUtc(Path.Combine(_writable, y));
        // Setting this to 0 forces the extraction although the versions are equal.
        _host.World.Preferences.SetInt("isExtract", 0);

        StartUp(NewExtract());

        Assert.Equal("bundle bytes", File.ReadAllText(Path.Combine(_writable, x)));
        // A plain file has no digest in its name, so a changed one is kept like any existing
        // target.
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_writable, "a.txt")));
        // The intact bundle must be recognised and left alone, not copied again with the damaged
        // one.
        Assert.Equal(untouched, File.GetLastWriteTimeUtc(Path.Combine(_writable, y)));
        Assert.Equal(1, _host.World.Preferences.GetInt("isExtract"));
    }

    /// <summary>
    /// Hashes UTF-8 bytes without a byte order mark, which is what File.WriteAllText puts on disk.
    /// </summary>
    private static string Md5(string text) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text))).ToLowerInvariant();

    /// <summary>
    /// The rows are a missing list, an empty one and one whose first line is no version. The
    /// packaged folder exists in each case.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a version\ngame/x_1111.pack||1\n")]
    public void WithoutAUsablePackagedListTheStartStopsAndNothingCountsAsInstalled(string? packagedList)
    {
        Directory.CreateDirectory(_packaged);
        if (packagedList != null) File.WriteAllText(Path.Combine(_packaged, "version.txt"), packagedList);
        var extract = NewExtract();
        // The whole start runs as one routine, which must end by itself within the ten frames
        // below.
        var start = extract.StartRoutine(RunStart(extract));
        _host.RunFrames(10);

        Assert.False(start.IsRunning);
        Assert.False(File.Exists(Path.Combine(_writable, "version.txt")));
        Assert.NotEqual(1, _host.World.Preferences.GetInt("isExtract", 0));
        Assert.Contains(_host.Capture.Entries, e => e.Level >= Lantern.Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void ASecondStartRestoresOnlyMissingFilesWhoseDigestStillMatches()
    {
        Package("1.0", ("a.txt", "a"), ("game/x_1111.pack", "x"));
        StartUp(NewExtract());
        File.Delete(Path.Combine(_writable, "a.txt"));
        File.Delete(Path.Combine(_writable, "game/x_1111.pack"));
        // The saved list says x has another digest (a later update): it must not come back from the package.
        var saved = File.ReadAllLines(Path.Combine(_writable, "version.txt")).ToList();
        // Index 0 is the version and index 1 is a.txt, so index 2 is the bundle.
        saved[2] = "game/x_2222.pack||1";
        File.WriteAllLines(Path.Combine(_writable, "version.txt"), saved);

        var extract = NewExtract();
        // The steps of StartUp are written out to assert that this start takes the CheckFileExist
        // path.
        Run(extract.Init(), extract);
        Assert.False(extract.IsNeedExtract());
        Run(extract.CheckFileExist(), extract);
        Assert.Equal("a", File.ReadAllText(Path.Combine(_writable, "a.txt")));
        Assert.False(File.Exists(Path.Combine(_writable, "game/x_1111.pack")));
        // The package does not hold the later bundle, so it stays missing and nothing is put in
        // its place.
        Assert.False(File.Exists(Path.Combine(_writable, "game/x_2222.pack")));
    }

    /// <summary>
    /// The 45 files make batches of 20, 20 and 5, so the rows cut the start at different points,
    /// from before its first host frame onwards.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void AStartCutOffAtAnyFrameIsCompletedByTheNext(int framesBeforeTheCut)
    {
        // Lengths run from 100 to 144, all different, so the size check at the end catches a
        // cut-off file or a mix-up.
        var files = Enumerable.Range(0, 45).Select(i => (Pack(i), new string('x', 100 + i))).ToArray();
        Package("1.0", files);
        var packagedRoot = _host.World.Paths.PackagedDataPath;

        // The first start is abandoned after some frames, as when the process is killed; a half-made copy is
        // left behind under its temporary name.
        var first = NewExtract();
        first.StartRoutine(RunStart(first));
        _host.RunFrames(framesBeforeTheCut);
        // With an early cut the first start may not have created this folder yet.
        Directory.CreateDirectory(Path.Combine(_writable, "game"));
        File.WriteAllText(Path.Combine(_writable, Pack(44)) + ".extract", "half");

        // The second host shares both folders with the first but has its own preferences, so the
        // flag is carried over by hand, as a real restart would find it.
        using var second = new HeadlessHost(new HeadlessOptions { PackagedDataPath = packagedRoot, WritableDataPath = _writable });
        second.World.Preferences.SetInt("isExtract", _host.World.Preferences.GetInt("isExtract"));
        // Two worlds are alive here, so the object is placed in the second one's scene explicitly.
        var extract = new SceneObject("loader", second.World.Scenes.ActiveScene!).AddComponent<ResourceExtract>();
        var run = extract.StartRoutine(RunStart(extract));
        Assert.True(second.RunUntil(() => !run.IsRunning, 500));

        var saved = File.ReadAllLines(Path.Combine(_writable, "version.txt")).Skip(1).Where(l => l.Length > 0).Select(l => new ResourceInfo(l)).ToList();
        Assert.Equal(45, saved.Count);
        Assert.All(saved, e => Assert.Equal(e.Size, new FileInfo(Path.Combine(_writable, e.FullName)).Length));
        Assert.Equal(1, second.World.Preferences.GetInt("isExtract"));
    }

    /// <summary>
    /// The same sequence as StartUp but as a single routine, so a test can cut it at any frame or
    /// see it stop by itself. The iterator resumes after Init has finished, and only then asks
    /// IsNeedExtract.
    /// </summary>
    private static IEnumerator RunStart(ResourceExtract extract)
    {
        yield return extract.Init();
        yield return extract.IsNeedExtract() ? extract.Extract() : extract.CheckFileExist();
    }

    [Fact]
    public void OnThePhonePlatformPackagedFilesAreReadThroughWebRequests()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Platform = RuntimePlatform.Android });
        var packaged = Path.Combine(host.World.Paths.PackagedDataPath, "android");
        Directory.CreateDirectory(Path.Combine(packaged, "game"));
        File.WriteAllText(Path.Combine(packaged, "game/a_abcd.pack"), "bundle bytes");
        // The list names two files, but only the first was written, so reading gone_ffff.pack has
        // to fail.
        File.WriteAllText(Path.Combine(packaged, "version.txt"), "1.0\ngame/a_abcd.pack||12\ngame/gone_ffff.pack||3\n");

        var extract = new SceneObject("loader").AddComponent<ResourceExtract>();
        var init = extract.StartRoutine(extract.Init());
        Assert.True(host.RunUntil(() => !init.IsRunning, 100));
        var run = extract.StartRoutine(extract.Extract());
        // Web requests finish in real time, not after a number of frames, so the loop uses a clock
        // and sleeps between steps.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (run.IsRunning && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }

        Assert.False(run.IsRunning);
        Assert.Equal("bundle bytes", File.ReadAllText(Path.Combine(host.World.Paths.WritableDataPath, "game/a_abcd.pack")));
        // The unreadable file is not counted and never appears as installed: the extraction stops with the
        // reason, and no version file claims an installation.
        Assert.False(File.Exists(Path.Combine(host.World.Paths.WritableDataPath, "game/gone_ffff.pack")));
        Assert.True(host.Capture.Contains("[ResourceExtract] cannot read"));
        Assert.Equal(1, extract.curExtractCount);
        Assert.StartsWith("cannot read game/gone_ffff.pack", extract.FailReason);
        Assert.False(File.Exists(Path.Combine(host.World.Paths.WritableDataPath, "version.txt")));
        Assert.NotEqual(1, host.World.Preferences.GetInt("isExtract", 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWriteFailureEndsTheExtractionRemovesWhatItHalfWroteAndAnotherTryCompletes(bool diskFull)
    {
        // Sizes run from 1,000 to 1,044. Files 0 to 11 add up to 12,066 bytes and file 12 would
        // bring that to 13,078, past the limit of 12,500.
        var files = Enumerable.Range(0, 45).Select(i => (Pack(i), new string('x', 1000 + i))).ToArray();
        var lines = Package("1.0", files);
        var extract = NewExtract();
        // Room for about a dozen files: the failure falls inside the first batch's run, with batches still to come.
        extract.Files = diskFull ? FaultyFiles.FullAfter(12_500) : FaultyFiles.ReadOnlyAfter(12_500);

        StartUp(extract);

        Assert.NotNull(extract.FailReason);
        // Both faults set FailReason, but only the full disk may be reported as a lack of space.
        Assert.Equal(diskFull, extract.FailedForSpace);
        Assert.True(extract.curExtractCount < files.Length);
        Assert.Empty(Directory.GetFiles(_writable, "*.extract", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(_writable, "version.txt")));
        Assert.NotEqual(1, _host.World.Preferences.GetInt("isExtract", 0));
        // Every file present under its real name is whole.
        foreach (var (name, content) in files)
        {
            var path = Path.Combine(_writable, name);
            // Finished copies may stay after a failure, so a file may be absent but never partial.
            if (File.Exists(path)) Assert.Equal(content, File.ReadAllText(path));
        }
        Assert.True(_host.Capture.Contains("[ResourceExtract] extraction stopped: "));

        // A new component has the default Files, so the fault is gone. Nothing is cleaned up
        // first: the retry must cope with the copies already in place.
        var again = NewExtract();
        StartUp(again);
        Assert.Null(again.FailReason);
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllText(Path.Combine(_writable, f.Item1))));
        Assert.Equal(string.Join("\n", lines) + "\n", File.ReadAllText(Path.Combine(_writable, "version.txt")));
        Assert.Equal(1, _host.World.Preferences.GetInt("isExtract"));
    }

    [Fact]
    public void AVersionFileThatCannotBeWrittenFailsTheExtraction()
    {
        // Two files of four bytes use up the limit of 8 exactly.
        var files = new[] { ("a.txt", "aaaa"), ("b.txt", "bbbb") };
        Package("1.0", files);
        var extract = NewExtract();
        // Exactly the two files fit; the version file does not.
        extract.Files = FaultyFiles.FullAfter(8);

        StartUp(extract);

        Assert.True(extract.FailedForSpace);
        Assert.StartsWith("cannot save the version file", extract.FailReason);
        Assert.False(File.Exists(Path.Combine(_writable, "version.txt")));
        // The list is written to this temporary name first, and a failed save must leave neither
        // file behind.
        Assert.False(File.Exists(Path.Combine(_writable, "version.txt.tmp")));
        Assert.NotEqual(1, _host.World.Preferences.GetInt("isExtract", 0));
    }

    [Fact]
    public void EveryCopyHasItsDataOnDiskBeforeItsRenameAndTheDirectoriesBeforeTheVersionFile()
    {
        // The files lie at three depths, so the writable root, game and game/ui each need their
        // own directory flush.
        var files = new[] { ("a.txt", "aaaa"), ("game/x_1111.pack", "x"), ("game/ui/y_2222.pack", "yy") };
        Package("1.0", files);
        var extract = NewExtract();
        var recording = new RecordingFiles();
        extract.Files = recording;

        StartUp(extract);

        // RecordingFiles adds a step after the real operation returns, so list order is the order
        // of completion.
        var steps = recording.Steps;
        var version = Path.GetFullPath(Path.Combine(_writable, "version.txt"));
        // The list's temporary file marks the moment an installation begins to be claimed; all
        // copies must be durable before it.
        int versionData = steps.IndexOf("data " + version + ".tmp");
        Assert.True(versionData > 0, string.Join("\n", steps));
        foreach (var (name, _) in files)
        {
            var target = Path.GetFullPath(Path.Combine(_writable, name));
            int data = steps.IndexOf("data " + target + ".extract"), install = steps.IndexOf("install " + target);
            Assert.True(data >= 0 && data < install, name + ": " + string.Join("\n", steps));
            // IndexOf finds the first flush of the directory, so this requires that none came
            // before the rename. A missing flush gives -1 and fails too. For a.txt the directory
            // is the writable root, flushed once here and again after the version file's rename.
            int dir = steps.IndexOf("dir " + Path.GetDirectoryName(target));
            Assert.True(dir > install && dir < versionData, name + ": " + string.Join("\n", steps));
        }
        // The version file's own rename is flushed last.
        Assert.Equal("dir " + Path.GetFullPath(_writable), steps[^1]);
    }
}
