/*
 * Checks how LanguageInfo.GetSystemLanguage picks a language number. Before the SDK has started,
 * the device's language name decides and the configured number covers names such as French;
 * afterwards the SDK's language tag decides. Each test sets the device on a headless host first
 * and then asks.
 */
using FW;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.update;

/// <summary>The player's language from the device or the SDK, with the configured fallback.</summary>
public sealed class LanguageChoiceTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly HeadlessHost _host = new();
    private string _configuredLanguage = "0";

    public LanguageChoiceTests()
    {
        FWConfigInfo.Reset();
        // The lambda reads _configuredLanguage when the configuration is loaded, not here. A test
        // may therefore set the field after construction, as long as it does so before the first
        // read.
        FWConfigInfo.AssetLoader = _ => new FWConfig { FWConfigData = [new FWData { key = "Language", value = _configuredLanguage }] };
    }

    public void Dispose()
    {
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _host.Dispose();
    }

    [Theory]
    [InlineData("Chinese", "0", 1)]
    [InlineData("ChineseSimplified", "0", 1)]
    [InlineData("Chinese (Traditional)", "0", 2)]
    [InlineData("English", "2", 3)]
    [InlineData("French", "0", 3)]
    [InlineData("French", "2", 2)]
    public void TheDeviceLanguageDecidesBeforeTheSdkHasStarted(string system, string configured, int expected)
    {
        _configuredLanguage = configured;
        _host.World.Device.SystemLanguage = system;
        Assert.Equal(expected, LanguageInfo.GetSystemLanguage());
    }

    [Theory]
    [InlineData("English", 3)]   // the SDK answers "en-us"
    [InlineData("Spanish", 1)]   // the SDK answers "zh-cn"
    public void TheSdksLanguageTagDecidesOnceTheSdkHasStarted(string system, int expected)
    {
        _host.World.Device.SystemLanguage = system;
        // This flag alone switches the source from the device name to the SDK's tag.
        SdkManager.Instance.isInitFinish = true;
        Assert.Equal(expected, LanguageInfo.GetSystemLanguage());
        Assert.True(_host.Capture.Contains("[GetSdkSystemLanguage] : " + (expected == 3 ? "en-us" : "zh-cn")));
    }
}
