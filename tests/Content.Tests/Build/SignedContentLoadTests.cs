/*
 * Builds and signs the demo content, then loads it through ManifestAssetBundleManager in a
 * headless host whose writable folder is the build output. The constructor prepares the static
 * configuration with the public key before the host exists, and a test may then damage files
 * before it calls Start. Start creates the manager and waits for the manifest, and Settle steps
 * frames until a condition holds. The outcome is read from returned assets, the log, the files on
 * disk and the isExtract preference.
 */
using System.Diagnostics;
using System.Text.Json;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;

namespace Lantern.Content.Tests.Build;

/// <summary>
/// The demo content built and signed by the content tool, loaded through the shell's bundle manager with the
/// publisher's public key set: only files of the installed signed list open, each is read once per start.
/// </summary>
public sealed class SignedContentLoadTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly SourceFixture _fx = new();
    private readonly HeadlessHost _host;
    private readonly BuildResult _build;
    /// <summary>
    /// Null until Start runs. Dispose uses it without a check, so each test has to call Start.
    /// </summary>
    private ManifestAssetBundleManager _manager = null!;

    public SignedContentLoadTests()
    {
        var keyFile = _fx.Out("content.pem");
        // WriteKeyPair stores the private key in the file and returns the public one. The builder
        // gets the file's text, the configuration gets the returned value.
        var publicKey = ContentSigner.WriteKeyPair(keyFile);
        _build = new ContentBuilder(new BuildSettings
        {
            SourceRoot = SourceFixture.DemoSource,
            OutputRoot = _fx.Out("packaged"),
            Target = "windows",
            SigningKey = File.ReadAllText(keyFile),
        }).Build();
        // The demo's own configuration (for the scramble key of its script bundles), with the content key added.
        var config = JsonSerializer.Deserialize<FWConfig>(
            File.ReadAllText(Path.Combine(SourceFixture.DemoSource, "Assets/Game/FWConfig/FWConfig.asset")),
            new JsonSerializerOptions { IncludeFields = true })!;
        // An entry the demo may already have is removed first, so that exactly one public key
        // setting remains and it matches the key used for signing.
        config.FWConfigData.RemoveAll(d => d.key == SignedContentList.PublicKeySetting);
        config.FWConfigData.Add(new FWData { key = SignedContentList.PublicKeySetting, value = publicKey });
        // Old static settings are cleared before the loader is replaced and the cached key is
        // dropped, so that LoadFWConfig below reads this configuration.
        ClearConfig();
        FWConfigInfo.AssetLoader = _ => config;
        Encryption.ResetKey();
        // As at start-up: the framework configuration is read before the resource manager opens bundles.
        FWConfigInfo.LoadFWConfig();
        // The build output doubles as the installed content folder, so changing or deleting a file
        // there acts on what the manager will load.
        _host = new HeadlessHost(new HeadlessOptions { WritableDataPath = _build.TargetFolder, FrameDuration = 0 });
    }

    /// <summary>
    /// The manager releases its bundles while the host still runs and before the folder is deleted.
    /// Loader, settings and key are static and are reset so that the next test starts without them.
    /// </summary>
    public void Dispose()
    {
        _manager.UnloadAssetBundles(true);
        FWConfigInfo.AssetLoader = null;
        ClearConfig();
        Encryption.ResetKey();
        _host.Dispose();
        _fx.Dispose();
    }

    private static void ClearConfig()
    {
        lock (FWConfigInfo.ConfigLock)
        {
            FWConfigInfo.Config.Clear();
            FWConfigInfo.isConfigLoaded = false;
        }
    }

    /// <summary>
    /// The Driver component hosts the coroutine and also passes frame updates to the manager, so
    /// the manager is assigned to it before the routine starts. A finished routine does not mean
    /// success: on refusal it also ends, and assetBundleManifest is null.
    /// </summary>
    private void Start()
    {
        var owner = new SceneObject("ResourceManager").AddComponent<Driver>();
        _manager = owner.Manager = new ManifestAssetBundleManager(owner, AssetManagerSetting.ManifestURL);
        var load = owner.StartRoutine(_manager.LoadManifest());
        Settle(() => !load.IsRunning);
    }

    /// <summary>
    /// The condition is tested before the first step, so finished work costs no frame. The limit of
    /// 20 seconds of real time turns a load that never ends into a test failure.
    /// </summary>
    private void Settle(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "condition not reached");
            _host.Step();
        }
    }

    /// <summary>
    /// Written names continue with an underscore after the plain name, so "ui/login" is searched as
    /// "game/ui/login_". The underscore stops a longer name such as "ui/login2" from matching.
    /// </summary>
    private string FileOf(string plain) => _build.Bundles.Single(b => b.FileName.StartsWith("game/" + plain + "_", StringComparison.Ordinal)).FileName;

    /// <summary>
    /// Inverts one bit of the middle byte and keeps the length, so a size check alone could not
    /// notice the change.
    /// </summary>
    private static void Flip(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void SignedBundlesOpenAndEachFileIsReadOncePerStart()
    {
        Start();
        Assert.NotNull(_manager.assetBundleManifest);
        var login = _manager.LoadAssetAsync("ui/login", "login.prefab", typeof(ObjectTemplate));
        Settle(login.IsDone);
        Assert.NotNull(login.GetAsset<ObjectTemplate>());
        Assert.Contains("function Init()", _manager.LoadAsset<TextAsset>("scripts", "assets/toolgen/gamescripts/main.bytes")!.Text);
        long hashed = _manager.ContentCheck.BytesHashed;
        // The expected count is the size of the loaded bundles, dependencies included, plus the
        // manifest. A file hashed twice would push the counter above this sum.
        long opened = _manager.LoadedAssetBundles.Keys.Sum(name => new FileInfo(Path.Combine(_build.TargetFolder, name)).Length)
                      + _build.Manifest.Size;
        Assert.Equal(opened, hashed);

        // Unloading drops the bundles but not the result of the check: loading them again within
        // the same start must leave the byte counter where it was.
        _manager.UnloadAssetBundles(true);
        var again = _manager.LoadAssetAsync("ui/login", "login.prefab", typeof(ObjectTemplate));
        Settle(again.IsDone);
        Assert.NotNull(again.GetAsset<ObjectTemplate>());
        Assert.Equal(hashed, _manager.ContentCheck.BytesHashed);
        Assert.False(_host.Capture.Contains("content and scripts are not verified", LogLevel.Warning));
    }

    [Theory]
    [InlineData("ui/login", false)]
    [InlineData("scripts", true)]
    public void ATamperedInstalledBundleIsRefusedAtLoadTime(string bundle, bool synchronous)
    {
        // The damage is done before Start, yet the manifest still loads, because a bundle is
        // checked when it is opened and not at start-up.
        Flip(Path.Combine(_build.TargetFolder, FileOf(bundle)));
        Start();
        Assert.NotNull(_manager.assetBundleManifest);

        // The two cases cover both ways in: the script bundle through the blocking call, the login
        // bundle through the asynchronous one. Either way the caller gets null instead of an
        // exception.
        if (synchronous)
        {
            Assert.Null(_manager.LoadAsset<TextAsset>(bundle, "assets/toolgen/gamescripts/main.bytes"));
        }
        else
        {
            var load = _manager.LoadAssetAsync(bundle, "login.prefab", typeof(ObjectTemplate));
            Settle(load.IsDone);
            Assert.Null(load.GetAsset<ObjectTemplate>());
        }
        Assert.False(_manager.LoadedAssetBundles.ContainsKey(FileOf(bundle)));
        Assert.True(_host.Capture.Contains("[SignedContent] refused " + FileOf(bundle) + ": the SHA-256 of " + FileOf(bundle) + " differs from the installed signed list", LogLevel.Error));
        // Not the publisher's: evicted at once, and the next start extracts the packaged content again.
        var path = Path.Combine(_build.TargetFolder, FileOf(bundle));
        Assert.False(File.Exists(path));
        Assert.Single(_host.Capture.Entries, e => e.Message.StartsWith("[ResourceManager] damaged bundle evicted: " + path, StringComparison.Ordinal));
        // The fallback is 1, so a result of 0 proves that the refusal stored the value itself.
        Assert.Equal(0, _host.World.Preferences.GetInt("isExtract", 1));
    }

    [Fact]
    public void AnInstalledListWhoseSignatureIsGoneMakesTheNextStartExtractAgain()
    {
        File.Delete(Path.Combine(_build.TargetFolder, "version.txt.sig"));
        // Set to 1 beforehand, so the 0 read at the end must come from Start.
        _host.World.Preferences.SetInt("isExtract", 1);
        Start();
        Assert.Null(_manager.assetBundleManifest);
        Assert.True(_host.Capture.Contains("[SignedContent] the installed signed list is refused: the signature file is missing", LogLevel.Error));
        Assert.Equal(0, _host.World.Preferences.GetInt("isExtract", 1));
    }

    private sealed class Driver : Component
    {
        public ManifestAssetBundleManager? Manager;

        /// <summary>
        /// The component exists for a moment before its manager is assigned, hence the null check.
        /// </summary>
        protected override void OnUpdate() => Manager?.Update();
    }
}
