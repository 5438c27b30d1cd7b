/*
 * Checks the components that keep texts, fonts and images in step with the current language. The
 * constructor packs fonts and one-colour pictures into bundles, starts the resource bed and then
 * Lua, and stores the tables for three languages. Helpers build a label or an image under one
 * canvas and add its localizing component, which then reacts to Locale.SetLanguage. Texts change
 * within that call, whereas images load over later frames, so image tests run the host until the
 * picture arrives. The Locale singleton is released before and after each test.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Bundles;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Shell.Tests.resources;
using Lantern.Shell.Tests.script;
using Lantern.Shell.Tests.ui;

namespace Lantern.Shell.Tests.l10n;

/// <summary>
/// Localized texts and images on content from bundles: language tables as script chunks, the languages' fonts
/// and images under their shipped paths (Traditional Chinese has neither a font nor images of its own).
/// </summary>
public sealed class LocalizedComponentTests : IDisposable
{
    private readonly ResourceBed _bed = new(frameDuration: 1.0 / 60);
    private readonly InMemoryScripts _scripts = new();
    private readonly SceneObject _canvas;
    /// <summary>
    /// The font a label is given at creation. Its name tells the tests whether a label kept it or
    /// took a language's font.
    /// </summary>
    private readonly FontFamily _designFont = UiBed.Family("Design");

    public LocalizedComponentTests()
    {
        // These serve languages 3 and 1. Language 2 asks for Res/Font/ADOB.OTF, which is not in
        // the bundle, and so exercises the fallback.
        _bed.AddBundle("game/res/font.pack", "f0f0", w =>
        {
            w.AddFile("assets/game/res/font/impact.ttf", UiBed.FontPath("DejaVuSans-Bold.ttf"));
            w.AddFile("assets/game/res/font/jiangcheng.ttf", UiBed.FontPath("DroidSansFallbackFull.ttf"));
        });
        // The colour tells which file was loaded: red is the zh_CN button, blue the zh_CN load
        // picture and green the en_US button. There is no zh_tw bundle.
        _bed.AddBundle("game/ui/l10n/zh_cn.pack", "c0c0", w =>
        {
            w.Add("assets/game/ui/l10n/zh_cn/btn.png", BundleAssetKind.Texture, Png(new Color32(255, 0, 0)));
            w.Add("assets/game/ui/l10n/zh_cn/load.png", BundleAssetKind.Texture, Png(new Color32(0, 0, 255)));
        });
        _bed.AddBundle("game/ui/l10n/en_us.pack", "e0e0", w =>
            w.Add("assets/game/ui/l10n/en_us/btn.png", BundleAssetKind.Texture, Png(new Color32(0, 255, 0))));
        _bed.Start();

        LuaBoot.Start(_scripts);
        Chunk("l10n/languageconfig", "{\"l\":[{\"k\":1,\"v\":\"zh_CN\"},{\"k\":2,\"v\":\"zh_TW\"},{\"k\":3,\"v\":\"en_US\"}]}");
        Table("zh_cn", ("开始", "开始"), ("关卡 {0} / {1}", "第 {0} 关，共 {1} 关"), ("金币", "金币"));
        Table("zh_tw", ("开始", "開始"), ("关卡 {0} / {1}", "第 {0} 關，共 {1} 關"), ("金币", "金幣"));
        // The translation of 分数 {0} lacks its closing brace, so formatting it fails, and no other
        // table has that text.
        Table("en_us", ("开始", "Start"), ("关卡 {0} / {1}", "Level {0} of {1}"), ("金币", "coins"), ("分数 {0}", "Score {0"));
        Locale.ReleaseInstance();

        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose()
    {
        // The Locale is released before Lua stops and before the bed with its scene goes away.
        Locale.ReleaseInstance();
        LuaBoot.Stop();
        _bed.Dispose();
    }

    /// <summary>
    /// The picture has one colour throughout, so reading a single pixel is enough to identify it.
    /// </summary>
    private static byte[] Png(Color32 color)
    {
        var bitmap = new Bitmap(4, 4);
        bitmap.Fill(color);
        return bitmap.EncodePng();
    }

    /// <summary>
    /// The long bracket string keeps quotes and backslashes of the JSON unchanged. A chunk stored
    /// again under the same name is picked up by the next load, which the retry test uses.
    /// </summary>
    private void Chunk(string name, string json) =>
        _scripts.Files["assets/toolgen/gamescripts/" + name + ".bytes"] = "return [==[" + json + "]==]";

    /// <summary>
    /// Writes both tables, since a language is switched to only when both load. The texts go into
    /// the JSON unescaped, so an entry must not contain quotes or backslashes.
    /// </summary>
    private void Table(string language, params (string Source, string Text)[] entries)
    {
        var items = string.Join(",", entries.Select(e => "{\"k\":\"" + HashKey.GetKey(e.Source) + "\",\"v\":\"" + e.Text + "\"}"));
        Chunk("l10n/" + language, "{\"l\":[" + items + "]}");
        Chunk("l10n/cfg_" + language, "{\"l\":[{\"k\":\"cfg\",\"v\":\"" + language + "\"}]}");
    }

    /// <summary>
    /// Font and text are set before the caller adds a localizing component, because that component
    /// takes the text it finds as the source to translate.
    /// </summary>
    private T Make<T>(string text, FontFamily? font = null) where T : UIText, new()
    {
        var so = new SceneObject("label");
        so.AddComponent<LayoutNode>().SizeDelta = new Vector2(300, 40);
        so.SetParent(_canvas, false);
        var label = so.AddComponent<T>();
        label.Font = font ?? _designFont;
        label.Text = text;
        return label;
    }

    private TextLocale Localized(string text, FontFamily? font = null) => Make<UIText>(text, font).SceneObject.AddComponent<TextLocale>();

    private void AssertNoError() =>
        Assert.True(!_bed.Host.Capture.AtLeast(LogLevel.Error).Any(), string.Join("\n", _bed.Host.Capture.AtLeast(LogLevel.Error).Select(e => e.Message)));

    /// <summary>
    /// Counts entries at warning level exactly; errors are not included.
    /// </summary>
    private int Warnings(string part) => _bed.Host.Capture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(part));

    [Fact]
    public void ASwitchChangesEveryTextAtOnceAndTheFontWhereTheScriptsAskForIt()
    {
        var start = Localized("开始");
        var coins = Localized("金币");
        // The hook runs on each switch. The other label has none, so its text changes but its font
        // does not.
        coins.manualAction = coins.SetFont;
        Locale.Instance.SetLanguage(3);
        Assert.Equal("Start", start.mText!.Text);
        Assert.Equal("coins", coins.mText!.Text);
        Assert.Equal("impact", coins.mText.Font!.Name);
        // The font is the scripts' to change on a switch.
        Assert.Equal("Design", start.mText.Font!.Name);

        Locale.Instance.SetLanguage(1);
        Assert.Equal("开始", start.mText.Text);
        Assert.Equal("jiangcheng", coins.mText.Font!.Name);
    }

    [Fact]
    public void ALanguageWithoutAFontFallsBackToTheTextsOwnFontWithOneLogLine()
    {
        var label = Localized("金币");
        label.manualAction = label.SetFont;
        Locale.Instance.SetLanguage(3);
        Assert.Equal("impact", label.mText!.Font!.Name);
        // The label shows impact at this point, so the check proves that it returns to its own
        // font and does not keep that of the language before.
        Locale.Instance.SetLanguage(2);
        Assert.Equal("金幣", label.mText.Text);
        Assert.Equal("Design", label.mText.Font!.Name);
        Assert.Equal(1, Warnings("[Locale] no font Res/Font/ADOB.OTF for language 2"));
    }

    [Fact]
    public void TextsThatUseTheFontADOBKeepIt()
    {
        // The language is set before the labels exist. A label created then takes the language's
        // font by itself, without a hook, unless its own font is named ADOB.
        Locale.Instance.SetLanguage(3);
        var adob = new FontFamily("ADOB", UiBed.Family().Fonts.ToArray());
        var label = Localized("开始", adob);
        Assert.Same(adob, label.mText!.Font);
        var other = Localized("开始");
        Assert.Equal("impact", other.mText!.Font!.Name);
    }

    [Fact]
    public void APlaceholderTextStaysEmptyUntilTheScriptsSetIt()
    {
        var label = Localized("@name");
        Assert.Equal("", label.mText!.Text);
        Locale.Instance.SetLanguage(3);
        Assert.Equal("", label.mText.Text);
        label.SetText("开始");
        Assert.Equal("Start", label.mText.Text);
    }

    /// <summary>
    /// The arguments are the content, whether to translate it, and whether to format; a parameter
    /// made from content alone is formatted. Without formatting the contents are appended to the
    /// translation, so "5" and "9" end up as "59" after the untouched placeholders.
    /// </summary>
    public static TheoryData<LocaleTextParam[], string> Parameters => new()
    {
        { new[] { new LocaleTextParam("5"), new LocaleTextParam("9") }, "Level 5 of 9" },
        { new[] { new LocaleTextParam("5", false, false), new LocaleTextParam("9", false, false) }, "Level {0} of {1}59" },
        // Only the last parameter's flag counts.
        { new[] { new LocaleTextParam("5", false, false), new LocaleTextParam("9", false, true) }, "Level 5 of 9" },
        { new[] { new LocaleTextParam("5", false, true), new LocaleTextParam("9", false, false) }, "Level {0} of {1}59" },
        { new[] { new LocaleTextParam("金币", true, true), new LocaleTextParam("金币", false, true) }, "Level coins of 金币" },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void ParametersFillOrFollowTheTranslation(LocaleTextParam[] param, string expected)
    {
        Locale.Instance.SetLanguage(3);
        var label = Localized("");
        label.SetText("关卡 {0} / {1}", param);
        Assert.Equal(expected, label.mText!.Text);
    }

    // What the text showed before it was put together in the component's own buffer: string.Format (or the
    // parameters appended), the translation as it is when the format fails.
    private static string Formatted(string translated, LocaleTextParam?[] ps)
    {
        // A missing parameter counts as an empty text, and a number is written without regard to
        // the machine's culture. Each argument is a string by now, so a format such as {0:D3} has
        // no effect: 31 stays "31", not "031".
        var args = ps.Select(p => p == null ? "" : p is LocaleNumberParam n ? n.number.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : p.needTranslate ? Locale.Instance.GetText(p.content) : p.content).ToArray<object>();
        // The last parameter decides for all of them. If it is null, the comparison with true
        // fails and the contents are appended.
        if (ps[^1]?.format != true) return translated + string.Concat(args);
        try { return string.Format(translated, args); }
        catch (FormatException) { return translated; }
    }

    /// <summary>
    /// Mixes valid placeholders, doubled braces, alignment, stray or empty braces, and indexes
    /// beyond the parameters. "{2}" works with three parameters and fails with two, where the
    /// unformatted text is expected.
    /// </summary>
    public static TheoryData<string> Formats => new()
    {
        "{0}", "{1}{0}{1}", "{{0}}", "{{{0}}}", "a}}b{0}", "{0}}", "}", "{", "x{", "{}", "{a}", "{0,5}|{1}", "{0,-4}.", "{0:D3}", "{ 0}",
        "{0 }", "{01}", "{2}", "{9999999999}", "no items", "金币 {0} / {1}", "{1}",
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void ATextIsPutTogetherAsStringFormatDoes(string format)
    {
        Locale.Instance.SetLanguage(3);
        var label = Localized("");
        // long.MinValue is here because negating it overflows, so its digits cannot come from a
        // plain sign change. The contents "{1}" and "}" must be inserted as they are: "{0}" then
        // shows "{1}" and is not filled a second time.
        var cases = new LocaleTextParam?[][]
        {
            new LocaleTextParam?[] { new LocaleTextParam("5"), new LocaleNumberParam(-12) },
            new LocaleTextParam?[] { new LocaleNumberParam(long.MinValue), new LocaleTextParam("金币", true, true) },
            new LocaleTextParam?[] { new LocaleTextParam("a"), null, new LocaleNumberParam(0) },
            new LocaleTextParam?[] { new LocaleNumberParam(7), new LocaleTextParam("b", false, false) },
            new LocaleTextParam?[] { new LocaleTextParam("{1}"), new LocaleTextParam("}") },
            new LocaleTextParam?[] { new LocaleNumberParam(31) },
            new LocaleTextParam?[] { new LocaleTextParam("w"), new LocaleNumberParam(8), null, new LocaleTextParam("z") },
        };
        foreach (var ps in cases)
        {
            // None of the formats is a source text in the English table, so each passes through
            // translation unchanged and can be handed to Formatted directly.
            label.SetText(format, ps!);
            Assert.Equal(Formatted(format, ps), label.mText!.Text);
            // The fixed-count forms put the same text together, from another text shown before them.
            label.SetText("(another text)");
            Assert.Equal("(another text)", label.mText.Text);
            // Chooses the overload by count; the cases above have one to four parameters.
            switch (ps.Length)
            {
                case 1: label.SetText(format, ps[0]); break;
                case 2: label.SetText(format, ps[0], ps[1]); break;
                case 3: label.SetText(format, ps[0], ps[1], ps[2]); break;
                case 4: label.SetText(format, ps[0], ps[1], ps[2], ps[3]); break;
            }
            Assert.Equal(Formatted(format, ps), label.mText.Text);
        }
    }

    [Fact]
    public void ANumberParameterShowsItsNumberAfterEachChangeAndLanguageSwitch()
    {
        Locale.Instance.SetLanguage(1);
        var label = Localized("");
        var score = new LocaleNumberParam(40);
        label.SetText("关卡 {0} / {1}", score, new LocaleTextParam("9"));
        Assert.Equal("第 40 关，共 9 关", label.mText!.Text);
        string shown = label.mText.Text;
        // The same text again keeps the string it shows.
        label.SetText("关卡 {0} / {1}", score, new LocaleTextParam("9"));
        // The check is on the reference: a rebuild that gives equal text must not replace the
        // string.
        Assert.Same(shown, label.mText.Text);
        // The label keeps the parameter object itself, but the new number appears only when the
        // text is put together again, by SetText here and by the language switch below.
        score.number = -3;
        label.SetText("关卡 {0} / {1}", score, new LocaleTextParam("9"));
        Assert.Equal("第 -3 关，共 9 关", label.mText.Text);
        Locale.Instance.SetLanguage(3);
        Assert.Equal("Level -3 of 9", label.mText.Text);
        // The number is written straight into the label's text and does not pass through content.
        Assert.Equal("", score.content);
    }

    [Fact]
    public void ATranslationThatDoesNotFitItsParametersShowsUnformattedAndTheSwitchGoesOn()
    {
        var tooFew = Localized("");
        // Two placeholders and one parameter: formatting fails at once, which is the first
        // warning. The other label's source text is sound and fails only in English.
        tooFew.SetText("关卡 {0} / {1}", new LocaleTextParam("5"));
        var strayBrace = Localized("");
        strayBrace.SetText("分数 {0}", new LocaleTextParam("7"));
        var after = Localized("开始");
        int told = 0;
        Locale.Instance.AddListener(() => told++);
        // The source text already lacks a parameter; its translation fails the same way, and so does the stray brace.
        Assert.Equal(1, Warnings("[TextLocale] cannot format"));

        Locale.Instance.SetLanguage(3);
        Assert.Equal("Level {0} of {1}", tooFew.mText!.Text);
        Assert.Equal("Score {0", strayBrace.mText!.Text);
        Assert.Equal("Start", after.mText!.Text);
        Assert.Equal(1, told);
        // One warning from before the switch and two from it, one for each label that cannot be
        // formatted.
        Assert.Equal(3, Warnings("[TextLocale] cannot format"));
        // The failures were handled inside the labels. Had one escaped, the switch would have
        // ended before the later label and the listener.
        Assert.False(_bed.Host.Capture.Contains("[Locale] SetLanguage Occurred"));
    }

    [Fact]
    public void AFailingScriptHookIsLoggedAndTheOtherTextsStillChange()
    {
        var first = Localized("开始");
        first.manualAction = () => throw new InvalidOperationException("hook broke");
        var second = Localized("金币");
        Locale.Instance.SetLanguage(3);
        // The translation is in place although the hook threw, and the label after it in line is
        // still served.
        Assert.Equal("Start", first.mText!.Text);
        Assert.Equal("coins", second.mText!.Text);
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message.Contains("hook broke"));
    }

    [Fact]
    public void ATableThatDoesNotParseKeepsThePreviousLanguageAndARetryLoadsAgain()
    {
        var label = Localized("开始");
        Locale.Instance.SetLanguage(3);
        Chunk("l10n/zh_cn", "{\"l\":[{\"k\":\"a\",\"v\":\"bad \\q\"}]}");
        Locale.Instance.SetLanguage(1);
        // The tables are replaced only after they parse, so a failed load leaves language, name
        // and texts as they were.
        Assert.Equal(3, Locale.Instance.language);
        Assert.Equal("en_US", Locale.Instance.languageName);
        Assert.Equal("Start", Locale.Instance.GetText("开始"));
        Assert.Equal("Start", label.mText!.Text);
        Assert.Contains(_bed.Host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("[Locale] JSON 解析出错 (文件: L10n/zh_CN"));

        Table("zh_cn", ("开始", "开始"));
        // The failed attempt did not make 1 the current language, so this call is not skipped as a
        // repeat.
        Locale.Instance.SetLanguage(1);
        Assert.Equal(1, Locale.Instance.language);
        Assert.Equal("开始", label.mText.Text);
    }

    [Fact]
    public void ACopyMadeFromATemplateShowsItsTextInTheCurrentLanguageAndFollowsSwitches()
    {
        Locale.Instance.SetLanguage(3);
        var original = Localized("开始");
        // The template is inactive, so its copy starts inactive too and sets itself up when it is
        // activated below.
        original.SceneObject.SetActive(false);
        var copy = Lantern.Engine.Templates.Instantiation.Instantiate(original.SceneObject, _canvas).GetComponent<TextLocale>()!;
        copy.SceneObject.SetActive(true);
        Assert.Same(copy.SceneObject.GetComponent<UIText>(), copy.mText);
        // The template shows "Start" when it is copied. The copy must still hold the Chinese
        // source text, or the next switch would look up the English word and find nothing.
        Assert.Equal("开始", copy.Content);
        Assert.Equal("Start", copy.mText!.Text);
        Locale.Instance.SetLanguage(2);
        Assert.Equal("開始", copy.mText.Text);
    }

    [Fact]
    public void ADestroyedComponentIsNoLongerTold()
    {
        var label = Localized("开始");
        // The text component is fetched first, because the check needs it after the label is gone.
        var text = label.mText!;
        label.SceneObject.DestroyImmediate();
        Locale.Instance.SetLanguage(3);
        Assert.Equal("开始", text.Text);
    }

    [Fact]
    public void RichTextFollowsTheLanguageWithItsInlineImages()
    {
        var rich = Make<FwText>("");
        // The child named FwImage0 is the image that the quad tag in the text places.
        UiBed.Add<Image>(rich.SceneObject, "FwImage0", Vector2.Zero, new Vector2(10, 10)).Sprite =
            new Sprite(new Texture2D(2, 2, new byte[16]));
        var localized = rich.SceneObject.AddComponent<FwTextLocale>();
        localized.SetText("关卡 {0} / {1}", new LocaleFwTextParam("<quad name=coin size=20 width=1 />"), new LocaleFwTextParam("3"));
        Locale.Instance.SetLanguage(3);
        Assert.Equal("Level <quad name=coin size=20 width=1 /> of 3", rich.Text);
        // "Level " takes six characters of four vertices each, so the quad starts at vertex 24 and
        // its last vertex is 27.
        Assert.Equal(new[] { 4 * 6 + 3 }, rich.m_ImagesVertexIndex);
        Assert.True(rich.m_ImagesPool[0].Enabled);
    }

    private Image MakeImage(out ImageLocale localized, string? path = null)
    {
        var so = new SceneObject("image");
        so.SetParent(_canvas, false);
        var image = so.AddComponent<Image>();
        localized = so.AddComponent<ImageLocale>();
        // The path already ends in its extension, so the second argument is empty. Without a path
        // the component waits for the test to call SetSprite.
        if (path != null) localized.SetSprite(path, "");
        return image;
    }

    /// <summary>
    /// Reads the first pixel as red, green, blue and alpha. The sprite must not be null, so callers
    /// wait for the first load before using this.
    /// </summary>
    private Color32 PixelOf(Sprite? sprite) => new(sprite!.Texture.Pixels[0], sprite.Texture.Pixels[1], sprite.Texture.Pixels[2], sprite.Texture.Pixels[3]);

    [Fact]
    public void AnImageLoadsThePictureOfTheLanguageAndFallsBackToTheSourceOne()
    {
        var image = MakeImage(out var localized);
        localized.SetSprite("UI/L10n/zh_CN/btn", ".png");
        // No language has been chosen yet, and the picture named by the path itself is shown.
        Assert.True(_bed.Host.RunUntil(() => image.Sprite != null, 30));
        Assert.Equal(new Color32(255, 0, 0), PixelOf(image.Sprite));

        Locale.Instance.SetLanguage(3);
        // The red picture stays up until the green one has loaded. Its green part is 0, so the
        // condition cannot hold too early.
        Assert.True(_bed.Host.RunUntil(() => PixelOf(image.Sprite).G == 255, 30));

        // Traditional Chinese has no pictures of its own: a choice of the game's, said on one info line, not a fault.
        Locale.Instance.SetLanguage(2);
        Assert.True(_bed.Host.RunUntil(() => PixelOf(image.Sprite).R == 255, 30));
        // Extra frames give a second log line or a late replacement the chance to appear before
        // the checks.
        _bed.Host.RunFrames(5);
        Assert.Single(_bed.Host.Capture.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("[ImageLocale] no image UI/L10n/zh_TW/btn.png, showing UI/L10n/zh_CN/btn.png"));
        AssertNoError();
    }

    // The source picture is the one that must be there: without it the load's error stays, in every language.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AMissingSourcePictureIsStillAnError(int language)
    {
        Locale.Instance.SetLanguage(language);
        var image = MakeImage(out _, "UI/L10n/zh_CN/gone.png");
        // The log is passed as the message, so a timeout shows what was reported instead.
        Assert.True(_bed.Host.RunUntil(() => _bed.Host.Capture.AtLeast(LogLevel.Error).Any(e => e.Message.Contains("gone.png")), 30), string.Join("\n", _bed.Host.Capture.Entries.Select(e => e.Message)));
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void OnlyTheLatestRequestIsShownAfterQuickSwitches()
    {
        var image = MakeImage(out _, "UI/L10n/zh_CN/btn.png");
        // No frame runs between the two switches, so the English picture is still on its way when
        // the second one asks for red. A late green result must not overwrite it.
        Locale.Instance.SetLanguage(3);
        Locale.Instance.SetLanguage(1);
        _bed.Host.RunFrames(30);
        Assert.Equal(new Color32(255, 0, 0), PixelOf(image.Sprite));
    }

    [Fact]
    public void AnImageWhosePathEndsInLoadPngNeverLoads()
    {
        var image = MakeImage(out _, "UI/L10n/zh_CN/load.png");
        // The blue picture does exist in the zh_cn bundle, so the sprite stays null because of the
        // path's ending and not because a file is missing.
        Locale.Instance.SetLanguage(3);
        _bed.Host.RunFrames(30);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void ADestroyedImageLetsGoOfItsSprite()
    {
        var image = MakeImage(out var localized, "UI/L10n/zh_CN/btn.png");
        Assert.True(_bed.Host.RunUntil(() => image.Sprite != null, 30));
        localized.Destroy();
        // Destroy takes effect during the next frame, so the sprite is checked after a step.
        _bed.Host.Step();
        Assert.Null(image.Sprite);
        // The image object itself lives on, and a switch must not fill it again.
        Locale.Instance.SetLanguage(3);
        _bed.Host.RunFrames(10);
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void ARawImageShowsTheTextureOfTheLanguage()
    {
        var so = new SceneObject("raw");
        so.SetParent(_canvas, false);
        var raw = so.AddComponent<RawImage>();
        var localized = so.AddComponent<RawImageLocale>();
        localized.SetTexture("UI/L10n/zh_CN/btn.png");
        Assert.True(_bed.Host.RunUntil(() => raw.Texture != null, 30));
        Locale.Instance.SetLanguage(3);
        // Pixels[1] is the first pixel's green part and Pixels[0], below, its red part, so each
        // wait ends with the picture of the right language.
        Assert.True(_bed.Host.RunUntil(() => raw.Texture!.Pixels[1] == 255, 30));
        Locale.Instance.SetLanguage(2);
        Assert.True(_bed.Host.RunUntil(() => raw.Texture!.Pixels[0] == 255, 30));
        Assert.Single(_bed.Host.Capture.Entries, e => e.Level == LogLevel.Info && e.Message.Contains("[RawImageLocale] no image UI/L10n/zh_TW/btn.png, showing UI/L10n/zh_CN/btn.png"));
        AssertNoError();
    }

    [Fact]
    public void ASceneObjectComponentRegistersAndForgetsItsHooks()
    {
        var so = new SceneObject("panel");
        var localized = so.AddComponent<SceneObjectLocale>();
        localized.preAction = () => { };
        localized.SetComponent(so);
        Locale.Instance.SetLanguage(3);
        // Destroying the component drops its hook delegates, so it no longer keeps alive what they
        // captured.
        localized.DestroyImmediate();
        Assert.Null(localized.preAction);
        Assert.Null(localized.afterAction);
    }
}
