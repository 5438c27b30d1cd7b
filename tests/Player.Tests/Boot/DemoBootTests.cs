using System.Text.RegularExpressions;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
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

        int beforeSwitch = game.Capture.Entries.Count;
        BootKit.Tap(game, panel.Find("Lang2")!);
        Assert.Equal("設定", title.Text);
        Assert.Equal("Demo", title.Font!.Name);
        Assert.StartsWith("獲得", rich.Text);
        Assert.True(BootKit.Pump(game, () => banner.Sprite?.Texture.Name == "zh_cn"), BootKit.Dump(game));
        Assert.True(game.Capture.Contains("[ImageLocale] no image UI/Banner/zh_TW.png, showing UI/Banner/zh_CN.png"));
        Assert.True(game.Capture.Contains("[Locale] no font Res/Font/ADOB.OTF for language 2"));
        // The demo has no Traditional Chinese banner on purpose: the switch is a normal action and logs no error.
        var errors = game.Capture.Entries.Skip(beforeSwitch).Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));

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

    // Chinese letters and punctuation: an English screen showing one shows an untranslated source text.
    private static readonly Regex Chinese = new(@"[\u3000-\u303F\u4E00-\u9FFF\uFF00-\uFFEF]");

    // Whole words of Latin letters: on a Chinese screen only names and keys stay Latin.
    private static readonly Regex Word = new(@"(?<![A-Za-z0-9])[A-Za-z]{2,}(?![A-Za-z0-9])");

    private static readonly HashSet<string> LatinNames = new(StringComparer.Ordinal)
    {
        "English", "Facebook", "Google", "Apple", "iOS", "SDK", "platform", "android", "Esc",
    };

    // What the shown texts under root fail to be in the language: a text left in another language, or a letter its
    // font has no glyph for (an empty box on the screen).
    private static IEnumerable<string> Untranslated(SceneObject root, int language)
    {
        foreach (var text in root.GetComponentsInChildren<UIText>().Where(t => t.SceneObject.ActiveInHierarchy && t.Text.Length > 0))
        {
            // The language buttons name each language in itself.
            bool languageName = text.SceneObject.Parent?.Name.StartsWith("Lang", StringComparison.Ordinal) == true;
            string shown = Regex.Replace(text.Text, "<[^>]+>", "");
            string where = text.SceneObject.Name + " \"" + shown + "\"";
            if (language == 3 && !languageName && Chinese.IsMatch(shown)) yield return where + " is not English";
            if (language != 3 && !languageName)
                foreach (Match word in Word.Matches(shown))
                    if (!LatinNames.Contains(word.Value)) yield return where + " is not Chinese (" + word.Value + ")";
            foreach (var c in shown.Where(c => !char.IsWhiteSpace(c) && !char.IsControl(c)))
                if (text.Font == null || !text.Font.HasCharacter(c)) yield return where + " has no glyph for '" + c + "' in " + text.Font?.Name;
            // A line that does not fit its box is dropped: "Language" in a box one letter short showed "Languag".
            if (text.VerticalOverflow == VerticalOverflow.Truncate && text.PreferredHeight > text.Node.Size.Y + 0.5f)
                yield return where + " is cut: it needs " + text.PreferredHeight + " high in a box of " + text.Node.Size.X + " x " + text.Node.Size.Y;
        }
    }

    private static void AssertTranslated(HeadlessHost game, SceneObject root, int language)
    {
        var faults = Untranslated(root, language).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    [Theory]
    [InlineData(1, "灯笼演示", "账号", "商店", "点我", "点击次数：1")]
    [InlineData(2, "燈籠演示", "帳號", "商店", "點我", "點擊次數：1")]
    [InlineData(3, "Lantern demo", "Account", "Shop", "Click me", "Clicks: 1")]
    public void EveryTextOfTheMainScreenAndItsPanelsIsInTheChosenLanguage(int language, string title, string account, string shop, string click, string clicked)
    {
        _demo.Extract();
        using var game = _demo.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[demo] settings ready") && game.Capture.Contains("[demo] shop ready")
                                             && game.Capture.Contains("[lanterns] ready with")), BootKit.Dump(game));
        var ui = game.World.FindObjectByName("UI")!;
        BootKit.Tap(game, ui.Find("SettingsButton")!);
        BootKit.Tap(game, ui.Find("Settings/Panel/Lang" + language)!);
        AssertTranslated(game, ui.Find("Settings")!, language);
        BootKit.Tap(game, ui.Find("Settings/Panel/Close")!);

        BootKit.Tap(game, ui.Find("CounterButton")!);
        string Text(string path) => ui.Find(path)!.GetComponent<UIText>()!.Text;
        Assert.Equal((title, account, shop, click, clicked), (Text("Title"), Text("AccountButton/Label"), Text("ShopButton/Label"), Text("CounterButton/Label"), Text("Clicks")));
        // The clock ticks on in the language.
        game.RunSeconds(1.1);
        Assert.Matches(language == 3 ? @"^\d+ s$" : @"^\d+ 秒$", Text("Clock"));
        AssertTranslated(game, ui, language);

        foreach (var panel in new[] { "Account", "Shop" })
        {
            BootKit.Tap(game, ui.Find(panel + "Button")!);
            Assert.True(ui.Find(panel)!.ActiveSelf);
            game.RunFrames(5);
            AssertTranslated(game, ui.Find(panel)!, language);
            BootKit.Tap(game, ui.Find(panel + "/Panel/Close")!);
            Assert.False(ui.Find(panel)!.ActiveSelf);
        }
    }

    // A disk that refuses the save (a folder where the store writes its file) costs the choice only its next start.
    [Fact]
    public void AChoiceTheDiskRefusesStillSwitchesAndSaysItIsNotKept()
    {
        _demo.Extract();
        using var game = _demo.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[demo] settings ready")), BootKit.Dump(game));
        Directory.CreateDirectory(Path.Combine(_demo.Writable, Lantern.Engine.Preferences.PreferencesStore.TempFileName));
        var ui = game.World.FindObjectByName("UI")!;
        BootKit.Tap(game, ui.Find("SettingsButton")!);
        BootKit.Tap(game, ui.Find("Settings/Panel/Lang1")!);
        Assert.Equal("灯笼演示", ui.Find("Title")!.GetComponent<UIText>()!.Text);
        Assert.True(game.Capture.Contains("[demo] the chosen language is not kept for the next start"), BootKit.Dump(game));
        Assert.Equal(0, new Lantern.Engine.Preferences.PreferencesStore(_demo.Writable).GetInt("demo.language"));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    // What the store holds is the device's own data: a value that names no language is logged and passed over.
    [Theory]
    [InlineData(7, 3, "Lantern demo")]
    [InlineData(-1, 3, "Lantern demo")]
    [InlineData(2, 2, "燈籠演示")]
    public void TheStoredLanguageIsTakenOnlyWhenItNamesOne(int stored, int shown, string title)
    {
        _demo.Extract();
        var prefs = new Lantern.Engine.Preferences.PreferencesStore(_demo.Writable);
        prefs.SetInt("demo.language", stored);
        Assert.True(prefs.Save());
        using var game = _demo.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[demo] first screen ready")), BootKit.Dump(game));
        Assert.Equal(shown, FW.Locale.Instance.language);
        Assert.Equal(title, game.World.FindObjectByName("UI")!.Find("Title")!.GetComponent<UIText>()!.Text);
        Assert.Equal(stored != shown, game.Capture.Contains("[demo] ignored a stored language " + stored));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }
}
