/*
 * Builds the demo content for the test, points a headless host at the output folder and loads
 * bundles from it through the shell's manager. Loads advance by stepping the host: Settle steps it
 * until a condition holds, and the Driver component forwards its updates to the manager. The
 * constructor finishes the manifest load before the test body starts. Dispose clears the static
 * configuration, loader and key, which would otherwise leak into later tests.
 */
using System.Diagnostics;
using FW;
using Lantern.Content.Build;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;

namespace Lantern.Content.Tests.Build;

/// <summary>The demo content as the build writes it, loaded through the shell's bundle manager from the writable data directory.</summary>
public sealed class BuiltContentLoadTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly SourceFixture _fx = new();
    private readonly HeadlessHost _host;
    private readonly ManifestAssetBundleManager _manager;

    public BuiltContentLoadTests()
    {
        var build = new ContentBuilder(new BuildSettings
        {
            SourceRoot = SourceFixture.DemoSource,
            OutputRoot = _fx.Out("packaged"),
            Target = "windows",
        }).Build();
        _host = new HeadlessHost(new HeadlessOptions { WritableDataPath = build.TargetFolder, FrameDuration = 0 });
        // The driver must exist before the manifest routine starts, since it both owns the routine
        // and passes updates to the manager.
        var owner = new SceneObject("ResourceManager").AddComponent<Driver>();
        _manager = owner.Manager = new ManifestAssetBundleManager(owner, AssetManagerSetting.ManifestURL);
        var load = owner.StartRoutine(_manager.LoadManifest());
        Settle(() => !load.IsRunning);
    }

    public void Dispose()
    {
        _manager.UnloadAssetBundles(true);
        FWConfigInfo.AssetLoader = null;
        lock (FWConfigInfo.ConfigLock)
        {
            FWConfigInfo.Config.Clear();
            FWConfigInfo.isConfigLoaded = false;
        }
        Encryption.ResetKey();
        _host.Dispose();
        _fx.Dispose();
    }

    private void Settle(Func<bool> condition)
    {
        // Wall-clock time is the limit because the host runs with a frame duration of zero; a load
        // that never ends fails after 20 seconds instead of hanging.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "condition not reached");
            _host.Step();
        }
    }

    [Fact]
    public void TemplatesScriptsAndTheConfigurationLoadByTheirPlainNames()
    {
        Assert.NotNull(_manager.assetBundleManifest);

        // The configuration holds the scramble key of the script bundles.
        var config = _manager.LoadAsset<DataAsset>("fwconfig", "fwconfig.asset");
        Assert.NotNull(config);
        FWConfigInfo.AssetLoader = _ => config!.ToObject<FWConfig>();
        Encryption.ResetKey();

        var login = _manager.LoadAssetAsync("ui/login", "login.prefab", typeof(ObjectTemplate));
        var fonts = _manager.RemapVariantName("fonts")!;
        // Asked before any stepping, so the login bundle is still waiting for fonts, its one
        // dependency; after Settle, fonts must be among the loaded bundles.
        Assert.Equal([fonts], _manager.GetWaitLoadResDependencies(_manager.RemapVariantName("ui/login")!));
        Settle(login.IsDone);
        Assert.True(_manager.LoadedAssetBundles.ContainsKey(fonts));
        var copy = login.GetAsset<ObjectTemplate>()!.Instantiate((SceneObject?)null, new LoadedBundlesResolver(BundleRegistry.For(_host.World)));
        Assert.Equal("Login(Clone)", copy.Name);

        var scripts = _host.World.Routines.Start(_manager.LoadAssetBundleAsync("scripts"));
        Settle(() => !scripts.IsRunning);
        Assert.Contains("function Init()", _manager.LoadAsset<TextAsset>("scripts", "assets/toolgen/gamescripts/main.bytes")!.Text);
        // Only scripts was requested, yet core has to be loaded by now as well.
        Assert.Contains("util.greeting", _manager.LoadAsset<TextAsset>("core", "assets/toolgen/corescripts/util.bytes")!.Text);
    }

    private sealed class Driver : Component
    {
        public ManifestAssetBundleManager? Manager;

        protected override void OnUpdate() => Manager?.Update();
    }
}
