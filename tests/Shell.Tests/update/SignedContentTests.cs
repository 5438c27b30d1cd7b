/*
 * Builds, signs, extracts and updates real content in temporary folders, then compares what is on
 * disk and in the log. The constructor creates the key pair; InitializeAsync starts the publishing
 * server, installs a configuration loader and writes the sources. A test normally calls
 * BuildRelease, ExtractRelease, PublishNext and RunUpdate in that order, changing files in
 * between. ExtractRelease must come before RunUpdate, because it creates the scene object that the
 * updater is added to. The configuration and the unverified-content warning are static state,
 * reset around each test.
 */
using System.Collections;
using System.Security.Cryptography;
using System.Text;
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.update;

/// <summary>
/// Content signed by the content tool with a publisher key: the first release is extracted, the next version is
/// published to the development server, and the updater installs it only when the signature and the SHA-256 list
/// hold. Every refusal leaves the installed content byte for byte as it was and says why in the log.
/// </summary>
public sealed class SignedContentTests : IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.02 });
    private readonly string _source = Path.Combine(Path.GetTempPath(), "lantern-signed-source-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The private key lies beside the source folder, not in it, so it is not part of the tree
    /// handed to the content tool and needs its own delete at the end.
    /// </summary>
    private readonly string _keyFile;
    private readonly string _publicKey;
    private PublishedContent _content = null!;
    /// <summary>
    /// Read by the configuration loader when it is called, not when it is installed, so a test can
    /// still change it and then reset FWConfigInfo. Null means that no key is configured.
    /// </summary>
    private string? _configuredKey;

    public SignedContentTests()
    {
        Directory.CreateDirectory(_source);
        _keyFile = Path.Combine(_source, "..", "lantern-signed-key-" + Guid.NewGuid().ToString("N") + ".pem");
        // Writes the private key to the file that the tool later gets as --sign-key, and returns
        // the public half for the checks.
        _publicKey = Lantern.Content.Build.ContentSigner.WriteKeyPair(_keyFile);
        _configuredKey = _publicKey;
    }

    public async Task InitializeAsync()
    {
        _content = await PublishedContent.StartAsync();
        // The warning is logged once per reset; without this, one logged by an earlier test would
        // hide the one expected here.
        SignedContentList.ResetWarning();
        FWConfigInfo.Reset();
        // The loader stands in for the configuration asset. It needs the server's address, which
        // is known only once the server runs, so the server is started first.
        FWConfigInfo.AssetLoader = _ => new FWConfig
        {
            FWConfigData = new()
            {
                new FWData { key = "Build", value = "dev" },
                new FWData { key = "RootUrl", value = _content.Server.BaseUrl },
                new FWData { key = "LoadSDK", value = "1" },
                new FWData { key = "ContentPublicKey", value = _configuredKey ?? "" },
            },
        };
        WriteSources();
    }

    public async Task DisposeAsync()
    {
        // The loader is static and holds on to this instance; left in place, it would feed later
        // tests the address of a stopped server.
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _host.Dispose();
        await _content.DisposeAsync();
        Directory.Delete(_source, recursive: true);
        File.Delete(_keyFile);
    }

    private string Packaged => _host.World.Paths.PackagedDataPath;

    private string Writable => _host.World.Paths.WritableDataPath;

    private string ServerFolder(string version) => Path.Combine(_content.Root, "windows", version);

    private void Write(string relativePath, string text)
    {
        var path = Path.Combine(_source, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Overwrites an existing file, which is how PublishNext turns the same source tree into a
        // new version.
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Without an argument the packaged configuration names no key, and the key comes only from the
    /// loader. Passing one writes it into the packaged configuration itself, for the case where the
    /// loader gives nothing.
    /// </summary>
    private void WriteSources(string? configuredKey = null)
    {
        var key = configuredKey != null ? ",{\"key\":\"ContentPublicKey\",\"value\":\"" + configuredKey + "\"}" : "";
        Write("Assets/Game/FWConfig/FWConfig.asset",
            "{\"$type\":\"FW.FWConfig\",\"FWConfigData\":[{\"key\":\"GamePath\",\"value\":\"Game\"},{\"key\":\"FrameworkPath\",\"value\":\"Framework\"}," +
            "{\"key\":\"Lua\",\"value\":\"Lua\"},{\"key\":\"ScrambleKey\",\"value\":\"0c5b0c4aa8cf2457cf667ab9d13352e0ab73d9ddd0d193e6b686c99185df07b0\"}" + key + "]}");
        Write("Assets/Game/Launcher/PackingRules.prefab",
            "{\"version\":1,\"name\":\"PackingRules\",\"roots\":[{\"id\":1,\"name\":\"PackingRules\",\"components\":[" +
            "{\"id\":2,\"type\":\"Lantern.Engine.Scenes.Transform\",\"fields\":{}}," +
            "{\"id\":3,\"type\":\"FW.PackingRules\",\"fields\":{\"ABExtention\":\".pack\",\"IgnoreExtentions\":[]," +
            "\"SubFolderPackingPaths\":[\"Assets/Game/UI\"],\"EncryptionPaths\":[]}}]}]}");
        Write("Assets/Game/Lua/main.lua", "print('main')");
        // Two folders under the packing path: Login changes from version to version, while Bag
        // keeps the same source.
        Write("Assets/Game/UI/Login/a.txt", "hello");
        Write("Assets/Game/UI/Bag/b.txt", "bag");
    }

    private static void Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // A non-zero exit code fails the test at once with the tool's error output, so later steps
        // never work on half-built content.
        Assert.True(Lantern.Content.ContentCommand.Run(args, output, error) == 0, error.ToString());
    }

    private void BuildRelease(string version = "1.0") =>
        Tool("build", "--source", _source, "--out", Packaged, "--target", "windows", "--version", version, "--sign-key", _keyFile);

    private void PublishNext(string version = "1.1")
    {
        // The version goes into the text so that the login bundle differs from the installed one
        // and there is something to download.
        Write("Assets/Game/UI/Login/a.txt", "hello again " + version);
        Tool("publish", "--source", _source, "--server", _content.Root, "--version", version, "--target", "windows", "--sign-key", _keyFile);
    }

    /// <summary>
    /// Null until ExtractRelease has run; RunUpdate fails on it when called earlier.
    /// </summary>
    private SceneObject _patcher = null!;

    private ResourceExtract ExtractRelease()
    {
        // The awaits in InitializeAsync can leave the test on another thread than the one that
        // built the host, so the world is made current and bound again before scene objects are
        // created.
        World.Current = _host.World;
        _host.World.BindToCurrentThread();
        // The value is discarded: only the access matters here, made before extraction starts.
        _ = ConfigManager.Instance;
        _patcher = new SceneObject("patcher");
        var extract = _patcher.AddComponent<ResourceExtract>();
        NetworkPump.Run(_host, extract, extract.Extract());
        // A refusal does not throw; callers read FailReason, which is null after a successful
        // extraction.
        return extract;
    }

    /// <summary>Every file of the writable directory with its bytes' digest.</summary>
    private Dictionary<string, string> Installed() =>
        Directory.EnumerateFiles(Writable, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains("Preferences", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(f => Path.GetRelativePath(Writable, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>Runs the check and, when it finds something, the download; true when the failure notice was asked for.</summary>
    private (ResourceUpdater Updater, bool Failed) RunUpdate(Action<ResourceUpdater>? configure = null)
    {
        // Each run gets a new component, so the flags of an earlier update do not carry over,
        // while the files on disk do.
        var updater = _patcher.AddComponent<ResourceUpdater>();
        // Runs before the check starts, so replaced settings such as Files apply to the whole
        // update.
        configure?.Invoke(updater);
        bool failed = false;
        updater.OnUpdateFail += () => failed = true;
        NetworkPump.Run(_host, updater, updater.CheckUpdate());
        // The download is skipped when the check already failed or found nothing to fetch. The
        // failure event can come from either stage, and the one flag covers both.
        if (!failed && updater.TotalSize > 0) NetworkPump.Run(_host, updater, updater.StartUpdate());
        return (updater, failed);
    }

    /// <summary>
    /// Skips the version line and takes the first column of the first login entry. It reads the
    /// server's file at the time of the call, so after that file has been altered it returns the
    /// altered name.
    /// </summary>
    private string BundleOfLogin(string version) =>
        File.ReadAllLines(Path.Combine(ServerFolder(version), "version_" + version + ".txt"))
            .Skip(1).Select(l => l.Split('|')[0]).First(n => n.StartsWith("game/ui/login", StringComparison.Ordinal));

    /// <summary>
    /// The signature covers the version file's bytes together with the list's text, so a change to
    /// either one needs a new signature.
    /// </summary>
    private static void Resign(string versionFile, string list, ECDsa key) =>
        File.WriteAllText(versionFile + ".sig", SignedContentList.Sign(File.ReadAllBytes(versionFile), Encoding.UTF8.GetBytes(list), key));

    [Fact]
    public void ASignedUpdateIsInstalledWithItsSignedListAndVerifiesAfterwards()
    {
        BuildRelease();
        Assert.Null(ExtractRelease().FailReason);
        Assert.True(File.Exists(Path.Combine(Writable, "version.txt.sig")));
        // The reason is kept only to enrich the failure message further down.
        Assert.NotNull(SignedContentList.VerifyFiles(_publicKey, Path.Combine(Writable, "version.txt"), out var afterExtract));
        PublishNext();

        var (updater, failed) = RunUpdate();

        Assert.False(failed);
        Assert.True(updater.IsUpdateComplete);
        var installed = SignedContentList.VerifyFiles(_publicKey, Path.Combine(Writable, "version.txt"), out var reason);
        Assert.True(installed != null, reason + afterExtract);
        Assert.Equal("1.1", installed!.Version);
        // The version file alone would not prove that the bundle arrived, so the installed file is
        // also compared with the signed list.
        Assert.True(installed.FileMatches(BundleOfLogin("1.1"), Path.Combine(Writable, BundleOfLogin("1.1"))));
        Assert.False(_host.Capture.Contains("content and scripts are not verified", LogLevel.Warning));
    }

    // The last column: the failure is the signature's (its notice says the content was rejected); a bundle whose MD5
    // is wrong may have been damaged on the way, and its notice still points at the network.
    public static TheoryData<string, string, bool> Refusals => new()
    {
        { "tampered bundle", "DoUpdate fail:", false },
        { "tampered version file", "the signature does not verify", true },
        { "signed by another key", "the signature does not verify", true },
        { "missing signature", "the signature file is missing", true },
        { "missing list", "the signed SHA-256 list is missing", true },
        { "sha-256 differs", "its SHA-256 differs from the signed list", true },
        { "replayed older version", "is older than the installed 1.2", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedUpdateLeavesTheInstalledContentAsItWasAndSaysWhy(string tampering, string logged, bool rejected)
    {
        // For the replay the release is 1.2 and the published version stays 1.1. That content is
        // complete and correctly signed, so only the comparison of versions can refuse it.
        BuildRelease(tampering == "replayed older version" ? "1.2" : "1.0");
        Assert.Null(ExtractRelease().FailReason);
        PublishNext();
        var folder = ServerFolder("1.1");
        var versionFile = Path.Combine(folder, "version_1.1.txt");
        var login = Path.Combine(folder, BundleOfLogin("1.1"));
        switch (tampering)
        {
            case "tampered bundle":
                var bytes = File.ReadAllBytes(login);
                // Flipping bits in the last byte always changes the content but keeps the length,
                // so a size check alone would pass. The version file, list and signature stay
                // valid.
                bytes[^1] ^= 0x55;
                File.WriteAllBytes(login, bytes);
                break;
            case "tampered version file":
                // The attacker's version file names the attacker's bundle with its true MD5 and size.
                var evil = Encoding.UTF8.GetBytes("evil bundle");
                // The name carries the replacement's real MD5 and the entry ends in its real size,
                // 11 bytes, so those checks would pass. Only the signature, made over the earlier
                // version file, gives the change away.
                var evilName = "game/ui/login_" + Convert.ToHexStringLower(MD5.HashData(evil)) + ".pack";
                File.WriteAllBytes(Path.Combine(folder, evilName), evil);
                File.WriteAllLines(versionFile, File.ReadAllLines(versionFile)
                    .Select(l => l.StartsWith("game/ui/login", StringComparison.Ordinal) ? evilName + "||" + evil.Length : l));
                break;
            case "signed by another key":
                // The files are unchanged and the signature is well formed; just the key is not
                // the one configured.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    Resign(versionFile, File.ReadAllText(versionFile + ".sha256"), other);
                break;
            case "missing signature":
                File.Delete(versionFile + ".sig");
                break;
            case "missing list":
                File.Delete(versionFile + ".sha256");
                break;
            case "sha-256 differs":
                // The publisher's key signs a list whose SHA-256 does not match a file with the listed MD5 (as a
                // colliding file would): the MD5 alone must not let it in.
                var list = File.ReadAllText(versionFile + ".sha256");
                var name = BundleOfLogin("1.1");
                // The replacement has 64 digits, the length of a SHA-256 in hex, so the line keeps
                // its form and only its value is wrong.
                list = string.Join('\n', list.Split('\n').Select(l => l.StartsWith(name + "|", StringComparison.Ordinal) ? name + "|" + new string('0', 64) : l));
                File.WriteAllText(versionFile + ".sha256", list);
                // Signed again with the publisher's key, so the signature check passes and the
                // refusal has to come from comparing the file with the list.
                using (var key = SignedContentList.ImportPrivateKey(File.ReadAllText(_keyFile)))
                    Resign(versionFile, list, key);
                break;
            case "replayed older version":
                break;
        }
        // Taken after the server's files were altered but before the update runs. Paths containing
        // "Preferences" are left out, so saved settings do not count as changed content.
        var before = Installed();

        var (updater, failed) = RunUpdate();

        Assert.True(failed, "the update-failed notice was not asked for\n" + string.Join("\n", _host.Capture.Entries.Select(e => e.Level + " " + e.Message)) + "\nKEY " + FWConfigInfo.TryGetLoadedValue("ContentPublicKey", out var kk) + " " + (kk.Length) + " world " + (World.Current == _host.World));
        Assert.False(updater.IsUpdateComplete);
        // Tells apart the notices the user may get: content rejected for its signature, or not,
        // and in no case a lack of space.
        Assert.Equal((rejected, false), (updater.FailedForRejectedContent, updater.FailedForSpace));
        Assert.True(_host.Capture.Entries.Any(e => e.Level >= LogLevel.Warning && e.Message.Contains(logged, StringComparison.Ordinal)),
            string.Join("\n", _host.Capture.Entries.Select(e => e.Message)));
        // Everything installed is as it was; files of the new version that did verify may wait beside it for the
        // next try (they are not listed as installed), the refused one is not there.
        var after = Installed();
        // A file that was removed yields null here and fails the comparison just as a changed one
        // does.
        Assert.All(before, b => Assert.Equal(b.Value, after.GetValueOrDefault(b.Key)));
        var published = File.Exists(versionFile + ".sha256") ? File.ReadAllText(versionFile + ".sha256") : "";
        // An added file must be named in the published list. Where the list was deleted there is
        // nothing to match, so no added file is accepted.
        Assert.All(after.Keys.Except(before.Keys), added => Assert.Contains(added.Replace('\\', '/') + "|", published));
        // The name is read again from the server's version file, so in the altered case this looks
        // for the substituted bundle.
        Assert.False(File.Exists(Path.Combine(Writable, BundleOfLogin("1.1"))));
    }

    /// <summary>
    /// Pairs a change to the packaged files with the reason expected from extraction. A damaged
    /// bundle is reported here by its SHA-256, whereas the updater's case expects a download
    /// failure.
    /// </summary>
    public static TheoryData<string, string> PackagedRefusals => new()
    {
        { "tampered bundle", "its SHA-256 differs from the signed list" },
        { "missing signature", "the signature file is missing" },
        { "signed by another key", "the signature does not verify" },
    };

    [Theory]
    [MemberData(nameof(PackagedRefusals))]
    public void ExtractionRefusesPackagedContentThatIsNotSigned(string tampering, string reason)
    {
        BuildRelease();
        var versionFile = Path.Combine(Packaged, "windows", "version.txt");
        // Looks up the login bundle as BundleOfLogin does, but in the packaged version file, which
        // has no version in its name.
        var login = File.ReadAllLines(versionFile).Skip(1).Select(l => l.Split('|')[0]).First(n => n.StartsWith("game/ui/login", StringComparison.Ordinal));
        switch (tampering)
        {
            case "tampered bundle":
                var path = Path.Combine(Packaged, "windows", login);
                var bytes = File.ReadAllBytes(path);
                bytes[^1] ^= 0x55;
                File.WriteAllBytes(path, bytes);
                break;
            case "missing signature":
                File.Delete(versionFile + ".sig");
                break;
            case "signed by another key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                    Resign(versionFile, File.ReadAllText(versionFile + ".sha256"), other);
                break;
        }

        var extract = ExtractRelease();

        Assert.NotNull(extract.FailReason);
        Assert.Contains(reason, extract.FailReason);
        // The refusal must come before anything counts as installed: no version file, no login
        // bundle, and the isExtract preference not at 1.
        Assert.False(File.Exists(Path.Combine(Writable, "version.txt")));
        Assert.False(File.Exists(Path.Combine(Writable, login)));
        Assert.NotEqual(1, _host.World.Preferences.GetInt("isExtract", 0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BeforeTheConfigurationCanBeReadExtractionChecksWithThePackagedConfigurationsKey(bool tampered)
    {
        // A first start: nothing is installed to read the configuration from; the packaged one names the key.
        FWConfigInfo.Reset();
        // With a loader that returns null the configuration cannot load, so the key can only come
        // from the packaged files. The sources are therefore rewritten with the key before the
        // release is built.
        FWConfigInfo.AssetLoader = _ => null;
        WriteSources(_publicKey);
        BuildRelease();
        var versionFile = Path.Combine(Packaged, "windows", "version.txt");
        var login = File.ReadAllLines(versionFile).Skip(1).Select(l => l.Split('|')[0]).First(n => n.StartsWith("game/ui/login", StringComparison.Ordinal));
        if (tampered)
        {
            var path = Path.Combine(Packaged, "windows", login);
            var bytes = File.ReadAllBytes(path);
            bytes[^1] ^= 0x55;
            File.WriteAllBytes(path, bytes);
        }

        var extract = ExtractRelease();

        // Confirms that the test really ran without a loaded configuration; the missing warning
        // then shows that a key was found all the same.
        Assert.False(FWConfigInfo.isConfigLoaded);
        Assert.False(_host.Capture.Contains("content and scripts are not verified", LogLevel.Warning));
        if (tampered)
        {
            Assert.Contains("its SHA-256 differs from the signed list", extract.FailReason);
            Assert.False(File.Exists(Path.Combine(Writable, "version.txt")));
            Assert.False(File.Exists(Path.Combine(Writable, login)));
        }
        else
        {
            Assert.Null(extract.FailReason);
            Assert.NotNull(SignedContentList.VerifyFiles(_publicKey, Path.Combine(Writable, "version.txt"), out var reason));
            // On success the reason is empty rather than null.
            Assert.Equal("", reason);
        }
    }

    /// <summary>Writes and renames that fail at one file, leaving the disk as a kill at that moment would.</summary>
    private sealed class CutFiles(string cutAt) : ContentFiles
    {
        /// <summary>
        /// Only the file name is compared, so the cut applies in whatever folder the file is
        /// written.
        /// </summary>
        public override Stream Create(string path) => Path.GetFileName(path) == cutAt ? throw new IOException("cut at " + cutAt) : base.Create(path);

        public override void Install(string temp, string target)
        {
            // Compares the source of the rename, not its target: a cut at version.txt.sig.next
            // leaves the pending signature where it is, after the list has already been moved.
            if (Path.GetFileName(temp) == cutAt) throw new IOException("cut at " + cutAt);
            base.Install(temp, target);
        }
    }

    /// <summary>
    /// Pairs the file at which writing stops with the version that the saved version file must then
    /// hold.
    /// </summary>
    public static TheoryData<string, string> Cuts => new()
    {
        // Before the version file: the old one, with its own list and signature.
        { "version.txt.tmp", "1.0" },
        // After it, before the renames: the new version file, its list and signature under their pending names.
        { "version.txt.sha256.next", "1.1" },
        // Between the renames: the new list in place, the signature pending.
        { "version.txt.sig.next", "1.1" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void AnUpdateCutShortWhileSavingItsVersionFileLeavesAnInstallationThatVerifies(string cutAt, string version)
    {
        BuildRelease();
        Assert.Null(ExtractRelease().FailReason);
        PublishNext();

        // The outcome of this run is ignored, since a killed process would report nothing either;
        // what counts is the state of the disk.
        RunUpdate(updater => updater.Files = new CutFiles(cutAt));

        var saved = Path.Combine(Writable, "version.txt");
        Assert.Equal(version, File.ReadAllLines(saved)[0].TrimStart('\uFEFF'));
        // Verification has to cope with lists and signatures that are partly in place and partly
        // under pending names, and still match them to the saved version file.
        var installed = SignedContentList.VerifyFiles(_publicKey, saved, out var reason);
        Assert.True(installed != null, reason);
        Assert.Equal(version, installed!.Version);

        // The next start's check ends on the new version, and what it installed verifies.
        var (_, failed) = RunUpdate();
        Assert.False(failed);
        // The second run uses ordinary file access. Whether it starts from 1.0 or 1.1, it must end
        // on a verified 1.1.
        Assert.Equal("1.1", SignedContentList.VerifyFiles(_publicKey, saved, out reason)?.Version);
        // Checked only for the earliest cut, where the second run has to save the version file
        // again and must leave no pending files behind.
        if (version == "1.0") Assert.Empty(Directory.GetFiles(Writable, "*" + SignedContentList.PendingSuffix));
    }

    [Fact]
    public void AnUnreadableSavedListGivesWayToThePackagedOneWithItsSignedList()
    {
        BuildRelease();
        Assert.Null(ExtractRelease().FailReason);
        PublishNext();
        Assert.True(RunUpdate().Updater.IsUpdateComplete);
        var saved = Path.Combine(Writable, "version.txt");
        // A line without bars cannot be split into columns, so the whole saved list becomes
        // unreadable, although its first line still says 1.1.
        File.AppendAllText(saved, "a line without columns\n");

        var check = _patcher.AddComponent<ResourceExtract>();
        NetworkPump.Run(_host, check, InitThenCheck(check));

        // The packaged version file byte for byte, beside its own list and signature: the installation verifies.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Packaged, "windows", "version.txt")), File.ReadAllBytes(saved));
        var installed = SignedContentList.VerifyFiles(_publicKey, saved, out var reason);
        Assert.True(installed != null, reason);
        Assert.Equal("1.0", installed!.Version);
    }

    private static IEnumerator InitThenCheck(ResourceExtract extract)
    {
        // The check is yielded only after Init has finished, so it works on an initialised
        // component.
        yield return extract.Init();
        yield return extract.CheckFileExist();
    }

    [Fact]
    public void WithoutAKeyContentIsInstalledAsBeforeAndOneWarningIsLogged()
    {
        // The loader reads this field when the configuration is next loaded, so the reset on the
        // following line is needed to drop a key loaded before.
        _configuredKey = null;
        FWConfigInfo.Reset();
        // The content is still signed; what is missing is only the public key to check it with.
        BuildRelease();
        Assert.Null(ExtractRelease().FailReason);
        PublishNext();

        var (updater, failed) = RunUpdate();
        var (_, failedAgain) = RunUpdate();

        Assert.False(failed || failedAgain);
        Assert.True(updater.IsUpdateComplete);
        // One extraction and two updates all run without a key, yet exactly one warning may
        // appear.
        Assert.Single(_host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("content and scripts are not verified", StringComparison.Ordinal));
    }
}
