/*
 * Tests the Locale singleton against language tables held in memory as Lua chunks. The constructor
 * starts Lua, stores a list of languages and the English tables, and then creates a fresh Locale;
 * a test replaces or adds chunks before it calls SetLanguage. A switch finds the language's entry
 * in the list, loads a text table and a configuration table, and then tells the listeners. The
 * tests count those calls to see whether a switch went through.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.l10n;

/// <summary>
/// Locale is a process-wide singleton, so each test releases it before and after use to keep tables
/// and listeners from leaking into the next.
/// </summary>
public sealed class LocaleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InMemoryScripts _scripts = new();
    private readonly Locale _locale;

    public LocaleTests()
    {
        LuaBoot.Start(_scripts);
        // Ids 0 and 9 are absent, which the test of unknown languages relies on.
        Chunk("l10n/languageconfig", "{\"l\":[{\"k\":1,\"v\":\"zh_CN\"},{\"k\":3,\"v\":\"en_US\"},{\"k\":4,\"v\":\"zh_EN\"}]}");
        // The text table is keyed by HashKey.GetKey of the source text and holds one key twice:
        // the first value is kept and the repeat is logged.
        Chunk("l10n/en_us", "{\"l\":[{\"k\":\"" + HashKey.GetKey("开始") + "\",\"v\":\"Start\"},{\"k\":\"" + HashKey.GetKey("开始") + "\",\"v\":\"Again\"},{\"k\":\"" + HashKey.GetKey("设置") + "\",\"v\":\"Settings\"}]}");
        // The configuration table uses the plain text as its key and is preferred, so this entry
        // yields "Options" and not "Settings".
        Chunk("l10n/cfg_en_us", "{\"l\":[{\"k\":\"设置\",\"v\":\"Options\"}]}");
        Locale.ReleaseInstance();
        _locale = Locale.Instance;
    }

    public void Dispose()
    {
        // The Locale goes first, while the Lua state it loaded its tables from still runs.
        Locale.ReleaseInstance();
        LuaBoot.Stop();
        _host.Dispose();
    }

    // A language chunk is a script whose first result is the JSON text.
    private void Chunk(string name, string json) =>
        _scripts.Files["assets/toolgen/gamescripts/" + name + ".bytes"] = "return [==[" + json + "]==]";

    [Fact]
    public void SwitchingLoadsBothTablesAndTellsTheListeners()
    {
        int told = 0;
        _locale.AddListener(() => told++);
        _locale.SetLanguage(3);
        Assert.Equal(1, told);
        Assert.Equal("en_US", _locale.languageName);
        Assert.Equal("Start", _locale.GetText("开始"));
        Assert.Equal("Options", _locale.GetText("设置"));
        // A text found in neither table is returned as it is.
        Assert.Equal("未知", _locale.GetText("未知"));
        Assert.Equal(1, _host.Capture.Entries.Count(e => e.Message == "[Locale] 重复Key: " + HashKey.GetKey("开始")));

        // Switching to the current language does nothing, so the listeners are not told again.
        _locale.SetLanguage(3);
        Assert.Equal(1, told);
    }

    [Fact]
    public void TheFirstSwitchToZeroAndUnknownLanguagesChangeNothingOrLogAndStop()
    {
        int told = 0;
        _locale.AddListener(() => told++);
        _locale.SetLanguage(0);
        // A new Locale already has language 0, so the call returns before the list of languages is
        // even read.
        Assert.False(_host.Capture.Contains("[Locale] Load Language Config File : "));
        _locale.SetLanguage(9);
        Assert.True(_host.Capture.Contains("多语言：没有找到类型为9的语言", LogLevel.Warning));
        // Nothing was loaded, so nothing changed.
        Assert.Equal(0, _locale.language);
        Assert.Equal(0, told);
    }

    [Fact]
    public void ABrokenTextTableIsReportedWithItsLineAndContext()
    {
        // The JSON contains \q, which is not a valid escape, so the parser fails on its third
        // line.
        Chunk("l10n/zh_cn", "{\"l\":[\n{\"k\":\"a\",\"v\":\"1\"},\n{\"k\":\"b\",\"v\":\"bad \\q\"}\n]}");
        int told = 0;
        _locale.AddListener(() => told++);
        _locale.SetLanguage(1);
        Assert.Equal(0, told);
        Assert.Contains(_host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("[Locale] JSON 解析出错 (文件: L10n/zh_CN"));
        Assert.Contains(_host.Capture.AtLeast(LogLevel.Error), e => e.Message.StartsWith("[Locale] 出错上下文行内容: "));
    }

    [Fact]
    public void ARepeatedConfigurationKeyEndsTheSwitchBeforeTheListeners()
    {
        // Unlike in the text table, a repeated key here aborts the switch. SetLanguage catches the
        // failure and logs it as a warning.
        Chunk("l10n/cfg_en_us", "{\"l\":[{\"k\":\"x\",\"v\":\"1\"},{\"k\":\"x\",\"v\":\"2\"}]}");
        int told = 0;
        _locale.AddListener(() => told++);
        _locale.SetLanguage(3);
        Assert.Equal(0, told);
        Assert.True(_host.Capture.Contains("[Locale] SetLanguage Occurred : \n", LogLevel.Warning));
    }

    [Theory]
    [InlineData("Res/Texture/UI/L10n/zh_CN/logo.png", "Res/Texture/UI/L10n/en_US/logo.png")]
    [InlineData("Res/Texture/UI/L10n/en_US/logo.png", "Res/Texture/UI/L10n/en_US/logo.png")]
    [InlineData("Res/Texture/UI/plain.png", "Res/Texture/UI/plain.png")]
    public void ImagePathsFollowTheLanguage(string path, string expected)
    {
        // A language is switched to only with its tables.
        Chunk("l10n/zh_en", "{\"l\":[{\"k\":\"a\",\"v\":\"b\"}]}");
        Chunk("l10n/cfg_zh_en", "{\"l\":[{\"k\":\"c\",\"v\":\"d\"}]}");
        // Language 4 is listed as zh_EN and loads the zh_en tables, yet it reports the name en_US,
        // so its images come from the en_US folder.
        _locale.SetLanguage(4);
        Assert.Equal(expected, _locale.GetImagePath(path));
        Assert.Equal("en_US", _locale.languageName);
    }

    [Fact]
    public void TemplatePathsComeFromTheScriptsCallback()
    {
        // Without a callback there is no template path.
        Assert.Null(_locale.GetTemplatePath("Game/UI/Login/Panel.prefab"));
        // The callback gets the file name without folder or extension. What it returns becomes a
        // folder in the new path, and null means no template.
        _locale.getTemplateLanguageName = (old, now, name) => name == "Panel" ? "en" : null;
        Assert.Equal("Res/Texture/UI/L10n/UI/en/Panel.prefab", _locale.GetTemplatePath("Game/UI/Login/Panel.prefab"));
        Assert.Null(_locale.GetTemplatePath("Game/UI/Login/Other.prefab"));
    }

    [Fact]
    public void ErrorLineAndNearbyLines()
    {
        var json = "l1\nl2\nl3\nl4\nl5\nl6\nl7 \\x\nl8";
        // Indexes 2 up to 7 (exclusive): two lines either side of line 5.
        Assert.Equal("l3\nl4\nl5\nl6\nl7 \\x", Locale.GetJsonNearby(json, 5, 2));
        // The bounds are line - 2 - 1 and line + 2, so -1 gives -4 up to 1. Cut off at 0, that
        // leaves the first line.
        Assert.Equal("l1", Locale.GetJsonNearby(json, -1, 2));
        Assert.Equal(7, Locale.EstimateJsonErrorLine(json, "invalid escape '\\x' here"));
        Assert.Equal(-1, Locale.EstimateJsonErrorLine(json, "no escape in this message"));
    }

    [Fact]
    public void ListenersAreRemovedOneAtATime()
    {
        int told = 0;
        Action a = () => told++;
        _locale.AddListener(a);
        // The same delegate is held twice, and removing it takes away one entry, so one call
        // remains.
        _locale.AddListener(a);
        _locale.RemoveListener(a);
        _locale.SetLanguage(3);
        Assert.Equal(1, told);
        _locale.OnDestroy();
        _locale.SetLanguage(1);
        Assert.Equal(1, told);
    }
}
