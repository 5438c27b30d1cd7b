/*
 * Checks what ScreenSetting does to a CanvasScaler and BgSetting to an object's scale against a
 * 1280 by 720 design resolution. The constructor puts that resolution into the static
 * FWConfigInfo, and Dispose clears it again. Screen size and starting values must be in place
 * before the component is added, because the tests read the result straight after AddComponent
 * without stepping a frame.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Layout;

namespace Lantern.Shell.Tests.ui;

/// <summary>Backgrounds and canvases fitted to the screen from the configured design resolution.</summary>
public sealed class ScreenFitTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly UiBed _bed = new(withLua: false);

    public ScreenFitTests() => Configure("1280", "720");

    public void Dispose()
    {
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        _bed.Dispose();
    }

    private static void Configure(string width, string height)
    {
        FWConfigInfo.Reset();
        FWConfigInfo.AssetLoader = _ => new FWConfig
        {
            FWConfigData = { new FWData { key = "DefaultWidth", value = width }, new FWData { key = "DefaultHeight", value = height } },
        };
    }

    [Theory]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0f)]
    [InlineData(1080, 1920, 0f)]
    public void TheCanvasMatchesHeightOnScreensAtLeastAsWideAsTheDesign(int w, int h, float weight)
    {
        _bed.World.Screen.Width = w;
        _bed.World.Screen.Height = h;
        var so = new SceneObject("UIRoot");
        var scaler = so.AddComponent<CanvasScaler>();
        // Starts at a value neither case expects, so 0 or 1 can only come from ScreenSetting. For
        // example, 2400/1080 is about 2.22, above 1280/720 at 1.78, and gives 1, while 1024/768 at
        // 1.33 gives 0.
        scaler.MatchWidthOrHeight = 0.5f;
        so.AddComponent<ScreenSetting>();
        Assert.Equal(weight, scaler.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 1800, 0.7f)]
    public void APortraitBackgroundIsScaledOnlyOnTallScreens(int w, int h, float expected)
    {
        _bed.World.Screen.Width = w;
        _bed.World.Screen.Height = h;
        var bg = new SceneObject("Bg");
        bg.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        bg.AddComponent<BgSetting>();
        Assert.Equal(new Vector3(expected), bg.Transform.LocalScale);
    }

    [Fact]
    public void AMissingDesignResolutionIsLoggedAndChangesNothing()
    {
        // Replaces the constructor's configuration with an empty width; the height alone is not
        // enough to scale by.
        Configure("", "720");
        var bg = new SceneObject("Bg");
        bg.AddComponent<BgSetting>();
        Assert.Equal(Vector3.One, bg.Transform.LocalScale);
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("[BgSetting] the design resolution", StringComparison.Ordinal));
    }
}
