using Lantern.Engine.Logging;
using Lantern.Engine.UI.Graphics;

namespace Lantern.Player.Tests.Boot;

/// <summary>The demo from an empty writable data directory: extraction on the loader road, then the main road to the game screen.</summary>
public sealed class DemoBootTests : IDisposable
{
    private readonly DemoBed _demo = new("boot");

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void TheLoaderExtractsAndTheMainRoadReachesTheGameScreenWhoseButtonCounts()
    {
        using (var loader = _demo.Host("Loader"))
        {
            loader.Step();
            var fwLoader = loader.World.FindComponent<FW.FwLoader>();
            Assert.NotNull(fwLoader?._upObb?.OnUpdateProgress);
            Assert.NotNull(fwLoader!._extract?.OnUpdateExtract);
            Assert.True(BootKit.Pump(loader, () => loader.Capture.Contains("[Launcher] Init App")), BootKit.Dump(loader));
            Assert.Equal(1, loader.World.Preferences.GetInt("isExtract"));
            Assert.True(File.Exists(Path.Combine(_demo.Writable, "version.txt")));
            Assert.True(BootKit.Pump(loader, () => loader.World.FindObjectByName("Welcome(Clone)") != null), BootKit.Dump(loader));
        }

        using var game = _demo.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[demo] first screen ready")), BootKit.Dump(game));
        Assert.True(game.Capture.Contains(": Main.Init"));
        var ui = game.World.FindObjectByName("UI");
        Assert.NotNull(ui);

        var button = ui!.Find("CounterButton")!;
        var label = ui.Find("Clicks")!.GetComponent<UIText>()!;
        game.RunFrames(3);
        var centre = BootKit.ScreenCentre(button, game);
        game.PressPointerAt(centre);
        game.Step();
        game.ReleasePointer();
        game.RunFrames(2);
        Assert.Equal("Clicks: 1", label.Text);
        Assert.True(game.Capture.Contains("[demo] PlayAudio 1"));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    [Fact]
    public void TheSettingsPanelSwitchesTextsFontsAndPicturesAtOnce()
    {
        FW.ConfigManager.Language = 0; // a fresh start: no language chosen yet in this process
        _demo.Extract();
        using var game = _demo.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[demo] settings ready")), BootKit.Dump(game));
        var ui = game.World.FindObjectByName("UI")!;
        var shade = ui.Find("Settings")!;
        Assert.False(shade.ActiveSelf);
        BootKit.Tap(game, ui.Find("SettingsButton")!);
        Assert.True(shade.ActiveSelf);
        // Drawn over everything of the screen, the buttons made after it too (the Play button covered the typing line).
        Assert.Equal(ui.ChildCount - 1, shade.SiblingIndex);

        var panel = shade.Find("Panel")!;
        var title = panel.Find("Title")!.GetComponent<UIText>()!;
        var banner = panel.Find("Banner")!.GetComponent<Image>()!;
        var rich = panel.Find("RichText")!.GetComponent<FW.FwText>()!;
        // The demo starts in English on the desktop: the English font and banner.
        Assert.True(BootKit.Pump(game, () => banner.Sprite != null && rich.Text.Length > 0), BootKit.Dump(game));
        Assert.Equal("Settings", title.Text);
        Assert.Equal("impact", title.Font!.Name);
        Assert.Equal("en_us", banner.Sprite!.Texture.Name);
        Assert.Equal("Earn <quad name=coin size=30 width=1 /> 100 coins and <quad name=gem size=30 width=1 /> 5 gems", rich.Text);

        BootKit.Tap(game, panel.Find("Lang2")!);
        Assert.Equal("設定", title.Text);
        Assert.Equal("Demo", title.Font!.Name);
        Assert.StartsWith("獲得", rich.Text);
        Assert.True(BootKit.Pump(game, () => banner.Sprite?.Texture.Name == "zh_cn"), BootKit.Dump(game));
        Assert.True(game.Capture.Contains("[ImageLocale] no image UI/Banner/zh_TW.png, showing UI/Banner/zh_CN.png"));
        Assert.True(game.Capture.Contains("[Locale] no font Res/Font/ADOB.OTF for language 2"));

        BootKit.Tap(game, panel.Find("Lang3")!);
        Assert.Equal("Settings", title.Text);
        Assert.True(BootKit.Pump(game, () => banner.Sprite?.Texture.Name == "en_us"), BootKit.Dump(game));

        // The music switch slides on a tap and names its state in the language.
        var state = panel.Find("MusicState")!.GetComponent<UIText>()!;
        Assert.Equal("Off", state.Text);
        BootKit.Tap(game, panel.Find("MusicTrack")!);
        game.RunFrames(10);
        Assert.Equal("On", state.Text);
        Assert.True(game.Capture.Contains("[demo] PlayAudio 51"));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }
}
