/*
 * Tests FWConfigInfo, whose configuration, loader and Loaded event are static. The constructor
 * resets it and installs a loader that counts its calls and returns whatever _stored holds, and
 * Dispose removes both again. A test therefore sets _stored first, looks up or sets values, and
 * then checks the results and the number of loads.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.core;

public sealed class FWConfigInfoTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly HeadlessHost _host = new();
    private int _loads;
    /// <summary>
    /// Null plays the part of a missing asset. The loader reads this field when it is called, so a
    /// test can make the asset appear halfway through.
    /// </summary>
    private FWConfig? _stored;

    public FWConfigInfoTests()
    {
        FWConfigInfo.Reset();
        FWConfigInfo.AssetLoader = path =>
        {
            Assert.Equal("FWConfig/FWConfig.asset", path);
            _loads++;
            return _stored;
        };
    }

    public void Dispose()
    {
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _host.Dispose();
    }

    private static FWConfig Config(params (string Key, string Value)[] entries) =>
        new() { FWConfigData = entries.Select(e => new FWData { key = e.Key, value = e.Value }).ToList() };

    [Fact]
    public void FirstLookupLoadsOnceAndTheLaterDuplicateWins()
    {
        // "Build" occurs twice, and the lookup has to give the later "release", not "dev". Both
        // lookups together cost one load.
        _stored = Config(("Build", "dev"), ("RootUrl", "http://a/"), ("Build", "release"));
        Assert.False(FWConfigInfo.isConfigLoaded);
        Assert.Equal("release", FWConfigInfo.GetValue("Build"));
        Assert.Equal("http://a/", FWConfigInfo.GetValue("RootUrl"));
        Assert.True(FWConfigInfo.isConfigLoaded);
        Assert.Equal(1, _loads);
    }

    [Fact]
    public void ValuesSetWhenTheConfigurationLoadsAreWhatTheFirstLookupSees()
    {
        _stored = Config(("RootUrl", "http://built-in/"), ("Build", "dev"));
        // Runs during the first GetValue, after the asset is loaded and before the value is
        // returned, so that very lookup already gives the replaced address. The change is also
        // written into the loaded asset's entry.
        void Point() => FWConfigInfo.SetValue("RootUrl", "http://127.0.0.1:1234/");
        FWConfigInfo.Loaded += Point;
        try
        {
            Assert.Equal("http://127.0.0.1:1234/", FWConfigInfo.GetValue("RootUrl"));
            Assert.Equal("dev", FWConfigInfo.GetValue("Build"));
            Assert.Equal("http://127.0.0.1:1234/", _stored.FWConfigData[0].value);
            Assert.Equal(1, _loads);
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler in later tests.
            FWConfigInfo.Loaded -= Point;
        }
    }

    [Fact]
    public void KeysAreCaseSensitiveAndMissingKeysWarn()
    {
        _stored = Config(("Build", "dev"));
        // "build" differs from the stored "Build" in case alone; a miss gives an empty string and
        // a warning, not an exception.
        Assert.Equal("", FWConfigInfo.GetValue("build"));
        Assert.True(_host.Capture.Contains("[FWConfigInfo] Key not found: build", LogLevel.Warning));
    }

    [Fact]
    public void MissingAssetIsRetriedOnEveryLookupUntilItAppears()
    {
        Assert.Equal("", FWConfigInfo.GetValue("Build"));
        Assert.Equal("", FWConfigInfo.GetValue("Build"));
        // A failed load is not remembered, so two lookups make two attempts. The third finds the
        // asset and brings the count to 3.
        Assert.Equal(2, _loads);
        Assert.False(FWConfigInfo.isConfigLoaded);

        _stored = Config(("Build", "beta"));
        Assert.Equal("beta", FWConfigInfo.GetValue("Build"));
        Assert.Equal(3, _loads);
    }

    [Fact]
    public void SetValueChangesTheEntryAndAddsUnknownKeysForThisRun()
    {
        _stored = Config(("Language", "1"));
        FWConfigInfo.SetValue("Language", "3");
        FWConfigInfo.SetValue("TopPath", "Canvas/Top");
        Assert.Equal("3", FWConfigInfo.GetValue("Language"));
        Assert.Equal("Canvas/Top", FWConfigInfo.GetValue("TopPath"));
        Assert.Equal("3", _stored.FWConfigData.Single().value);
        // The known key was changed inside the asset, while "TopPath" can be looked up but was not
        // added to the asset's list.
        Assert.Single(_stored.FWConfigData);
    }

    [Fact]
    public void SetValueWithoutTheAssetDoesNothing()
    {
        FWConfigInfo.SetValue("Build", "dev");
        // The value set before the asset existed is dropped, not kept for later, so the stored
        // "release" wins.
        _stored = Config(("Build", "release"));
        Assert.Equal("release", FWConfigInfo.GetValue("Build"));
    }
}
