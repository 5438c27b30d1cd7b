/*
 * Runs the content builder over the demo source or a small generated one, then reads the written
 * files back with the shell's own parsing, scrambling and comparison code, so the two sides are
 * checked against each other. Build returns a result whose bundle records carry plain names, file
 * names and flags; the helpers at the end use those records to open archives from disk. Later
 * tests cover publishing, rejected sources and the command line. xUnit creates a new instance for
 * each test case, so each one writes into its own fixture, released by Dispose.
 */
using System.Security.Cryptography;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Bundles;

namespace Lantern.Content.Tests.Build;

public sealed class ContentBuildTests : IDisposable
{
    private readonly SourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private BuildResult Build(string source, string output, string target = "android", string version = "1.0") =>
        new ContentBuilder(new BuildSettings { SourceRoot = source, OutputRoot = output, Target = target, ContentVersion = version }).Build();

    private static byte[] Key => Encryption.ParseKey(SourceFixture.KeyHex);

    [Fact]
    public void TheDemoBuildsIntoThePackagedLayoutAndEveryListedFileMatchesItsEntry()
    {
        var result = Build(SourceFixture.DemoSource, _fx.Out("packaged"), "windows");
        var target = Path.Combine(_fx.Out("packaged"), "windows");
        var lines = File.ReadAllLines(Path.Combine(target, "version.txt"));
        Assert.Equal("1.0", lines[0]);
        Assert.StartsWith("windows_", lines[1]);
        // Two lines come on top of the bundles: the content version first and the manifest second.
        // Five bundles would give seven lines.
        Assert.Equal(result.Bundles.Count + 2, lines.Length);

        foreach (var line in lines.Skip(1))
        {
            var entry = new ResourceInfo(line);
            var bytes = File.ReadAllBytes(Path.Combine(target, entry.FullName));
            // the digest in the name is the MD5 of the stored bytes, and the size is theirs
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), entry.Hash);
            Assert.Equal(bytes.Length, entry.Size);
            Assert.Matches("_[0-9a-f]{32}\\.pack$", entry.FullName);
        }
        Assert.Equal(lines[1].Split('|')[0], ManifestFileName(target));

        // the shell's security-mode rule picks exactly the script and message-definition bundles in the demo
        var scrambled = result.Bundles.Where(b => b.Scrambled).Select(b => b.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "game/core.pack", "game/proto.pack", "game/scripts.pack" }, scrambled);
    }

    [Fact]
    public void TheResourcesFolderBecomesThePlayersBuiltInResourceFileOutsideEveryBundle()
    {
        _fx.WriteMinimal();
        _fx.Write("Assets/Resources/Text/Motd.txt", "welcome");
        _fx.Write("Assets/Resources/UI/Icons/star.png", new Lantern.Engine.Rendering.Bitmap(2, 2).EncodePng());
        _fx.Write("Assets/Resources/Text/Motd.txt.meta", "ignored");
        var result = Build(_fx.Source, _fx.Out("packaged"));

        var file = Path.Combine(result.TargetFolder, BuiltinResourceFile.FileName);
        var bundle = Bundle.OpenDetached(File.ReadAllBytes(file));
        // Names are relative to the Resources folder and in lower case. Three files were written
        // but two entries are expected, because the .meta file is dropped.
        Assert.Equal(new[] { "text/motd.txt", "ui/icons/star.png" }, bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        Assert.Equal("welcome", bundle.LoadAsset<TextAsset>("text/motd.txt")!.Text);
        // Shipped with the player: no version file lists it and no bundle holds its files.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(result.TargetFolder, "version.txt")), l => l.Contains("resources", StringComparison.OrdinalIgnoreCase));
        foreach (var built in result.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(result.TargetFolder, built.FileName));
            // Apply works on the array in place, so its return value can be ignored. Without this
            // step Parse would throw for a scrambled bundle.
            if (built.Scrambled) Encryption.Apply(bytes, Key);
            Assert.DoesNotContain(BundleArchive.Parse(bytes).Entries,
                e => e.Name.Contains("motd", StringComparison.Ordinal) || e.Name.Contains("resources/", StringComparison.Ordinal));
        }

        // The second build goes to the same output folder, where the first one left a resource
        // file; with no Resources folder in the source it must be deleted, not merely left
        // unwritten.
        Directory.Delete(Path.Combine(_fx.Source, "Assets", "Resources"), true);
        Build(_fx.Source, _fx.Out("packaged"));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void SecurityModeBundlesOpenOnlyAfterUnscrambling()
    {
        var result = Build(SourceFixture.DemoSource, _fx.Out("packaged"));
        var target = result.TargetFolder;
        foreach (var bundle in result.Bundles)
        {
            var bytes = File.ReadAllBytes(Path.Combine(target, bundle.FileName));
            // The shell's rule takes nothing but the file name, so the builder's flag has to agree
            // with it for the name that includes the digest.
            Assert.Equal(Encryption.IsSecurityModeABFile(bundle.FileName), bundle.Scrambled);
            if (!bundle.Scrambled)
            {
                BundleArchive.Parse(bytes);
                continue;
            }
            // The same array is used twice: parsing it as stored must fail, and after Apply it
            // must parse. The first call therefore shows that the bytes on disk cannot be read as
            // a plain archive.
            Assert.Throws<BundleFormatException>(() => BundleArchive.Parse(bytes));
            var archive = BundleArchive.Parse(Encryption.Apply(bytes, Key));
            Assert.NotEmpty(archive.Entries);
        }

        var scripts = OpenScrambled(target, result.Bundles.Single(b => b.Name == "game/scripts.pack"));
        var main = scripts.Entries.Single(e => e.Name == "assets/toolgen/gamescripts/main.bytes");
        Assert.Contains("function Init()", System.Text.Encoding.UTF8.GetString(scripts.GetPayload(main).Span));
        var core = OpenScrambled(target, result.Bundles.Single(b => b.Name == "game/core.pack"));
        Assert.Equal(new[] { "assets/toolgen/corescripts/util.bytes" }, core.Entries.Select(e => e.Name));
    }

    [Fact]
    public void ScriptsTemplatesAndPackingRulesLandWhereTheShellLooks()
    {
        _fx.WriteMinimal();
        var result = Build(_fx.Source, _fx.Out("packaged"));

        var names = result.Bundles.ToDictionary(b => b.Name, b => EntryNames(result.TargetFolder, b));
        // Script entries do not keep their source path: they are listed below a toolgen folder
        // with the .bytes extension, and subfolders such as ui/ survive in the name.
        Assert.Equal(new[] { "assets/toolgen/gamescripts/main.bytes", "assets/toolgen/gamescripts/ui/bag.bytes" }, names["game/scripts.pack"]);
        Assert.Equal(new[] { "assets/toolgen/corescripts/net/socket.bytes" }, names["game/core.pack"]);
        // ignored extensions and .meta files are left out
        Assert.Equal(new[] { "assets/game/ui/login/a.txt", "assets/game/ui/login/login.prefab" }, names["game/ui/login.pack"]);
        Assert.Contains("assets/game/launcher/packingrules.prefab", names["game/launcher.pack"]);

        // the template's reference to Art/icon.txt is read with the shell's path rules; its own bundle is no dependency
        var login = result.Bundles.Single(b => b.Name == "game/ui/login.pack");
        Assert.Equal(new[] { "game/art.pack" }, login.Dependencies);
        var manifest = ReadManifest(result.TargetFolder);
        var art = result.Bundles.Single(b => b.Name == "game/art.pack");
        // The manifest speaks in file names with digests, whereas the build result lists
        // dependencies by plain bundle name, so the expected value is translated from
        // game/art.pack to art.FileName.
        Assert.Equal(new[] { art.FileName }, manifest.GetAllDependencies(login.FileName));
        Assert.Equal(result.Bundles.Count, manifest.GetAllAssetBundles().Length);
        Assert.Equal(art.Digest, manifest.GetAssetBundleHash(art.FileName));
    }

    [Fact]
    public void RebuildingUnchangedSourcesKeepsNamesAndOneChangeRenamesOneBundle()
    {
        _fx.WriteMinimal();
        // Separate output folders make the second build start from nothing, so equal results come
        // from the sources and not from files left behind.
        var first = Build(_fx.Source, _fx.Out("a"));
        var again = Build(_fx.Source, _fx.Out("b"));
        Assert.Equal(first.VersionLines, again.VersionLines);
        Assert.Equal(File.ReadAllBytes(Path.Combine(first.TargetFolder, "version.txt")), File.ReadAllBytes(Path.Combine(again.TargetFolder, "version.txt")));

        _fx.Write("Assets/Game/Art/icon.txt", "icon changed");
        var changed = Build(_fx.Source, _fx.Out("a"));
        // Zip pairs bundles by position. That holds because one file's content changed but no
        // bundle was added or removed, and bundles come out in name order.
        var renamed = first.Bundles.Zip(changed.Bundles).Where(p => p.First.FileName != p.Second.FileName).Select(p => p.First.Name).ToArray();
        Assert.Equal(new[] { "game/art.pack" }, renamed);
        // the old file is gone; the manifest changed with it
        Assert.False(File.Exists(Path.Combine(first.TargetFolder, first.Bundles.Single(b => b.Name == "game/art.pack").FileName)));
        Assert.NotEqual(first.Manifest.FileName, changed.Manifest.FileName);
        // One file per bundle plus the manifest; a stale file of the first build would raise the
        // count.
        Assert.Equal(changed.Bundles.Count + 1, Directory.GetFiles(changed.TargetFolder, "*.pack", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void BundlesBuiltSideBySideComeOutInNameOrderWithTheirLogLinesInOrderAndTheSameBytesEveryTime()
    {
        var log = new List<string>();
        var first = new ContentBuilder(new BuildSettings { SourceRoot = SourceFixture.DemoSource, OutputRoot = _fx.Out("a"), Target = "android" }, log.Add).Build();
        var again = Build(SourceFixture.DemoSource, _fx.Out("b"));

        Assert.True(first.Bundles.Count > 8, "the demo has too few bundles to be built side by side: " + first.Bundles.Count);
        Assert.Equal(first.Bundles.Select(b => b.Name).Order(StringComparer.Ordinal), first.Bundles.Select(b => b.Name));
        var reported = log.Where(l => l.StartsWith('[')).ToList();
        // Each reported line is cut after its second space, which keeps the counter and file name
        // and drops what follows. In a line such as "[1/9] a.pack 12" the spaces are at 5 and 12,
        // so the first 13 characters remain, trailing space included.
        Assert.Equal(first.Bundles.Select((b, i) => $"[{i + 1}/{first.Bundles.Count}] {b.FileName} "), reported.Select(l => l[..(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)]));
        foreach (var (a, b) in first.Bundles.Zip(again.Bundles))
            Assert.Equal(File.ReadAllBytes(Path.Combine(first.TargetFolder, a.FileName)), File.ReadAllBytes(Path.Combine(again.TargetFolder, b.FileName)));
    }

    [Fact]
    public void TheShellComparesTwoBuildsAndFetchesOnlyTheChangedBundleAndManifest()
    {
        _fx.WriteMinimal();
        var first = Build(_fx.Source, _fx.Out("a"));
        _fx.Write("Assets/Game/Lua/main.lua", "print('main 2')");
        var second = Build(_fx.Source, _fx.Out("b"), version: "1.1");
        // The new list comes first and the old one second. The manifest is expected alongside the
        // scripts bundle because it records bundle file names, and these change with the content;
        // the differing version line yields no entry.
        var fetched = ResourceBase.Compare(second.VersionLines.ToList(), first.VersionLines.ToList(), first.TargetFolder);
        Assert.Equal(new[] { second.Manifest.FileName, second.Bundles.Single(b => b.Name == "game/scripts.pack").FileName },
            fetched.Select(f => f.FullName));
    }

    [Fact]
    public void PublishLaysOutAContentServerFolder()
    {
        _fx.WriteMinimal();
        _fx.Write("Config/hero.lua", "return { hp = 1 }");
        _fx.Write("Config/sub/item.lua", "return {}");
        var build = Build(_fx.Source, _fx.Out("packaged"), "ios", "1.2.3");
        var server = _fx.Out("server");
        var published = Publisher.Publish(build, _fx.Source, server);

        var versionDir = Path.Combine(server, "ios", "1.2.3");
        Assert.Equal(versionDir, published.VersionFolder);
        var versionFile = Path.Combine(versionDir, "version_1.2.3.txt");
        Assert.Equal(File.ReadAllBytes(Path.Combine(build.TargetFolder, "version.txt")), File.ReadAllBytes(versionFile));
        foreach (var line in File.ReadAllLines(versionFile).Skip(1))
        {
            var entry = new ResourceInfo(line);
            Assert.Equal(entry.Hash, ContentDigest.Md5OfFile(Path.Combine(versionDir, entry.FullName)));
        }

        var list = ConfigFileList.Parse(File.ReadAllText(Path.Combine(server, "list.txt")));
        // The list sits at the server root while the files it names go into the version folder.
        // Names are paths below Config with the extension removed, so Config/sub/item.lua becomes
        // sub/item.
        Assert.Equal(new[] { "hero", "sub/item" }, list.Select(e => e.name));
        Assert.Equal(ContentDigest.Md5(System.Text.Encoding.UTF8.GetBytes("return { hp = 1 }")), list[0].md5);
        Assert.Equal("return { hp = 1 }", File.ReadAllText(Path.Combine(versionDir, "hero")));
    }

    /// <summary>
    /// Each row holds a label for the failure text, a step that prepares the source and a fragment
    /// the error message must contain. A row starts from the minimal source, which builds without
    /// error in other tests, and breaks one thing, either afterwards or through an argument, so the
    /// failure can be traced to that change. Some fragments are source file names and others
    /// lower-case asset names, and the comparison is case-sensitive.
    /// </summary>
    public static TheoryData<string, Action<SourceFixture>, string> BrokenSources => new()
    {
        { "no configuration", fx => { fx.WriteMinimal(); File.Delete(Path.Combine(fx.Source, "Assets/Game/FWConfig/FWConfig.asset")); }, "FWConfig.asset" },
        { "no packing rules", fx => { fx.WriteMinimal(); File.Delete(Path.Combine(fx.Source, "Assets/Game/Launcher/PackingRules.prefab")); }, "PackingRules.prefab" },
        { "no scramble key", fx => fx.WriteMinimal(scrambleKey: null), "ScrambleKey" },
        { "short scramble key", fx => fx.WriteMinimal(scrambleKey: "abcd"), "ScrambleKey" },
        { "asset without a folder", fx => { fx.WriteMinimal(); fx.Write("Assets/loose.txt", "x"); }, "loose.txt" },
        { "encrypted asset in a plain bundle", fx => fx.WriteMinimal(encryptionPaths: "\"Assets/Game/Art\""), "assets/game/art/icon.txt" },
        { "broken template", fx => { fx.WriteMinimal(); fx.Write("Assets/Game/UI/Login/Bad.prefab", "{ not json"); }, "bad.prefab" },
        { "configuration in a scrambled bundle", fx => { fx.WriteMinimal(); fx.WriteRules(extension: ".texture"); }, "FWConfig.asset" },
        { "configuration that is no record", fx => { fx.WriteMinimal(); fx.Write("Assets/Game/FWConfig/FWConfig.asset", "[1, 2]"); }, "FWConfig.asset" },
        { "two sources of one asset", fx => { fx.WriteMinimal(); fx.Write("Assets/Game/UI/Login/A.TXT", "y"); }, "assets/game/ui/login/a.txt" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSourcesStopTheBuildWithAMessage(string what, Action<SourceFixture> arrange, string mentioned)
    {
        arrange(_fx);
        var e = Assert.Throws<ContentBuildException>(() => Build(_fx.Source, _fx.Out("packaged")));
        Assert.True(e.Message.Contains(mentioned, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Theory]
    [InlineData("../up", "1.0")]
    [InlineData("android", "1")]
    [InlineData("android", "../1.0")]
    public void UnsafeTargetsAndBadVersionsAreRefused(string target, string version)
    {
        _fx.WriteMinimal();
        Assert.Throws<ContentBuildException>(() => Build(_fx.Source, _fx.Out("packaged"), target, version));
        // The target ../up would climb out of the output root; the missing folder shows that
        // nothing was created there before the refusal.
        Assert.False(Directory.Exists(Path.Combine(_fx.Root, "up")));
    }

    [Fact]
    public void CommandLineBuildsPublishesAndReportsErrors()
    {
        _fx.WriteMinimal();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = ContentCommand.Run(new[] { "publish", "--source", _fx.Source, "--server", _fx.Out("server"), "--version", "2.0", "--target", "windows" }, output, error);
        Assert.Equal(0, code);
        Assert.Contains("[1/", output.ToString());
        Assert.True(File.Exists(Path.Combine(_fx.Out("server"), "windows", "2.0", "version_2.0.txt")));
        Assert.Equal("", error.ToString());

        Assert.Equal(1, ContentCommand.Run(new[] { "build", "--source", Path.Combine(_fx.Root, "missing"), "--out", _fx.Out("x") }, output, error));
        Assert.StartsWith("error: ", error.ToString());
        // Exit codes tell the cases apart: 0 for success, 1 for a build that failed with an error
        // line, 2 for a call with no command.
        Assert.Equal(2, ContentCommand.Run(Array.Empty<string>(), output, error));
    }

    /// <summary>
    /// Takes the manifest's file name from the second line of the version file, up to the first
    /// '|'. A file with fewer than two lines makes First throw, and a line with no '|' makes the
    /// range throw.
    /// </summary>
    private static string ManifestFileName(string target)
    {
        var second = File.ReadLines(Path.Combine(target, "version.txt")).Skip(1).First();
        return second[..second.IndexOf('|')];
    }

    /// <summary>
    /// The manifest file is itself an archive, stored unscrambled, with one entry of kind Manifest;
    /// Single fails the test if there are none or several.
    /// </summary>
    private static BundleManifest ReadManifest(string target)
    {
        var archive = BundleArchive.Parse(File.ReadAllBytes(Path.Combine(target, ManifestFileName(target))));
        var entry = archive.Entries.Single(e => e.Kind == BundleAssetKind.Manifest);
        return BundleManifest.Parse(archive.GetPayload(entry).Span);
    }

    /// <summary>
    /// Meant for scrambled bundles only, as the flag is not looked at; EntryNames below handles
    /// both kinds. The file is read into a new array, so the copy on disk stays scrambled.
    /// </summary>
    private static BundleArchive OpenScrambled(string target, BuiltBundle bundle) =>
        BundleArchive.Parse(Encryption.Apply(File.ReadAllBytes(Path.Combine(target, bundle.FileName)), Key));

    private static string[] EntryNames(string target, BuiltBundle bundle)
    {
        var bytes = File.ReadAllBytes(Path.Combine(target, bundle.FileName));
        if (bundle.Scrambled) Encryption.Apply(bytes, Key);
        return BundleArchive.Parse(bytes).Entries.Select(e => e.Name).ToArray();
    }
}
