/*
 * Drives the debug console both directly and through the headless GUI: key toggling, the Lua
 * prompt, its history and the option buttons. The constructor points the Lua manager at in-memory
 * scripts, runs one frame and installs the console in the host's world. Lua itself stays off until
 * a test calls StartLua. Prompt results are read from the console's Output, option results from
 * the captured log, the preferences or the disk.
 */
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.core.debug;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly DebugConsole _console;
    private readonly InMemoryScripts _scripts = new();

    public DebugConsoleTests()
    {
        _host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = { new SceneEntry("Main", new ActionSceneSource(_ => { })) },
            RethrowExceptions = true,
        });
        // Assets is static, so each test puts its own script store there before Lua can start.
        LuaManager.Assets = _scripts;
        _host.RunFrames(1);
        _console = DebugConsole.Install(_host.World);
    }

    public void Dispose()
    {
        // Lua is stopped while the host still exists. This also runs after tests that never
        // started it, so Stop has to accept that.
        LuaBoot.Stop();
        _host.Dispose();
    }

    private HeadlessDebugGui Gui => (HeadlessDebugGui)DebugGuiPass.For(_host.World).Gui;

    /// <summary>
    /// Kept out of the constructor because one test needs the console without a running Lua
    /// environment.
    /// </summary>
    private void StartLua() => LuaBoot.Start(_scripts);

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.BackQuote)]
    public void KeyTogglesTheConsoleWithTheShellsOptions(Key key)
    {
        // A frame must be drawn first, since LastFrameItems describes the last frame and not the
        // current state.
        _host.RunFrames(1);
        Assert.DoesNotContain(Gui.LastFrameItems, i => i.Kind == "window");
        _host.TapKey(key);
        _host.RunFrames(1);
        Assert.True(_console.Visible);
        var buttons = Gui.LastFrameItems.Where(i => i.Kind == "button").Select(i => i.Text).ToList();
        Assert.Contains(new DebugGuiItem("window", DebugConsole.Title), Gui.LastFrameItems);
        // The order of the options counts as well as their names. Take(6) leaves out later
        // buttons, such as the prompt's Run.
        Assert.Equal(new[] { "CleanAccount", "HotUpdateTestOpen", "HotUpdateTestClose", "RestartApp", "PlayVideo", "ClearCache" }, buttons.Take(6));
        _host.TapKey(key);
        _host.RunFrames(1);
        Assert.False(_console.Visible);
    }

    /// <summary>
    /// A line that is an expression prints its values joined by tabs, while a statement such as x =
    /// 41 prints nothing. Errors raised while running are followed by a traceback; the incomplete
    /// "1 +" does not compile, so just its message is listed. The texts are prefixes, which keeps
    /// traceback details out of the comparison.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        // line, then the starts of the lines printed after the echo
        { "1 + 2", new[] { "3" } },
        { "'a', nil, true, 2.5", new[] { "a\tnil\ttrue\t2.5" } },
        { "x = 41", new string[0] },
        { "{ n = 1 }", new[] { "{ n = 1 }" } },
        { "error('boom')", new[] { "error: [string \"console\"]:1: boom", "stack traceback:" } },
        { "local t = nil; return t.field", new[] { "error: [string \"console\"]:1: attempt to index a nil value (local 't')", "stack traceback:" } },
        { "1 +", new[] { "error: [string \"console\"]:1: unexpected symbol" } },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void PromptRunsALineInTheGameEnvironment(string line, string[] expected)
    {
        StartLua();
        _console.Execute(line);
        Assert.Equal("> " + line, _console.Output[0]);
        // The count is checked before indexing, so a short output fails with the whole text
        // printed instead of an index error.
        Assert.True(_console.Output.Count >= expected.Length + 1, string.Join("\n", _console.Output));
        // With nothing expected the loop below checks nothing, so this line proves that the echo
        // stands alone.
        if (expected.Length == 0) Assert.Single(_console.Output);
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], _console.Output[i + 1]);
        // Nothing a prompt line does reaches the log as a script error (the error overlay would pop up).
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));
    }

    [Fact]
    public void PromptSeesTheScriptsGlobalsThroughTheGui()
    {
        StartLua();
        // Player is defined outside the prompt, so reading and changing it there shows that both
        // share the same globals.
        LuaManager.Instance.SimpleDoString("Player = { name = 'Ming', level = 3 }", "game");
        _console.Show();
        Gui.Type(DebugConsole.InputId, "Player.level = Player.level + 1");
        // Typed text and clicks are taken up when a frame runs, so each step is followed by one.
        _host.RunFrames(1);
        Gui.Click("Run");
        _host.RunFrames(1);
        Gui.Type(DebugConsole.InputId, "Player.name, Player.level");
        _host.RunFrames(1);
        Gui.Click("Run");
        // The extra frame lets the label list include the line that the click produced.
        _host.RunFrames(2);
        Assert.Equal("Ming\t4", _console.Output[^1]);
        // Reading the value outside the prompt shows that 3 + 1 was stored in the game's own
        // table. Lua integers arrive as long.
        Assert.Equal(4L, LuaManager.Instance.SimpleDoString("return Player.level", "x")[0]);
        Assert.Contains(new DebugGuiItem("label", "Ming\t4"), Gui.LastFrameItems);
        Assert.Equal("", _console.Input);
    }

    [Fact]
    public void HistoryWalksBackAndForward()
    {
        StartLua();
        foreach (string line in new[] { "a = 1", "b = 2", "b = 2", "c = 3" }) _console.Execute(line);
        // Four lines were run but three are kept: repeating the previous line adds no entry.
        Assert.Equal(new[] { "a = 1", "b = 2", "c = 3" }, _console.History);
        _console.HistoryBack();
        Assert.Equal("c = 3", _console.Input);
        // From "c = 3" these three steps reach "b = 2", then "a = 1", then stay there, because the
        // oldest entry is the end.
        _console.HistoryBack();
        _console.HistoryBack();
        _console.HistoryBack();
        Assert.Equal("a = 1", _console.Input);
        _console.HistoryForward();
        Assert.Equal("b = 2", _console.Input);
        // The first step reaches "c = 3"; the second goes past the newest entry and empties the
        // input.
        _console.HistoryForward();
        _console.HistoryForward();
        Assert.Equal("", _console.Input);

        // The arrow key walks it in the window.
        _console.Show();
        // The walk ended past the newest entry, so one step up must give "c = 3" again.
        _host.TapKey(Key.Up);
        _host.RunFrames(1);
        Assert.Equal("c = 3", _console.Input);
    }

    [Fact]
    public void WithoutTheGameRunningThePromptSaysSo()
    {
        // StartLua was not called. The line is still echoed, and the failure becomes an output
        // line instead of an exception.
        _console.Execute("1");
        Assert.Equal(new[] { "> 1", "error: the Lua environment is not running" }, _console.Output);
    }

    /// <summary>
    /// The marker is a folder named "1" in the writable data path. The four messages say, in order,
    /// that it was created, already exists, was deleted and does not exist. Opening or closing
    /// twice is a warning and changes nothing.
    /// </summary>
    [Fact]
    public void HotUpdateTestMarkerOpensAndCloses()
    {
        string marker = Path.Combine(_host.World.Paths.WritableDataPath, "1");
        Assert.Equal(marker, DebugOptions.MarkerPath);
        _console.RunOption("HotUpdateTestOpen");
        Assert.True(Directory.Exists(marker));
        Assert.True(_host.Capture.Contains("建立目录成功：" + marker, LogLevel.Info));
        _console.RunOption("HotUpdateTestOpen");
        Assert.True(_host.Capture.Contains("指定的目录/文件已存在：" + marker, LogLevel.Warning));
        _console.RunOption("HotUpdateTestClose");
        Assert.False(Directory.Exists(marker));
        Assert.True(_host.Capture.Contains("删除目录成功：" + marker, LogLevel.Info));
        _console.RunOption("HotUpdateTestClose");
        Assert.True(_host.Capture.Contains("指定的目录不存在：" + marker, LogLevel.Warning));
    }

    [Fact]
    public void HotUpdateTestOpenWithAFileInTheWayWarns()
    {
        // A plain file at the marker's path counts as already existing, so no folder is made.
        File.WriteAllText(DebugOptions.MarkerPath, "a file where the folder goes");
        _console.RunOption("HotUpdateTestOpen");
        Assert.True(_host.Capture.Contains("指定的目录/文件已存在：" + DebugOptions.MarkerPath, LogLevel.Warning));
        Assert.False(Directory.Exists(DebugOptions.MarkerPath));
    }

    [Fact]
    public void CleanAccountDeletesTheAccountKeysThatHoldAValue()
    {
        var prefs = _host.World.Preferences;
        prefs.SetString("Account", "player-7");
        // An empty value counts as no account: the key stays, and no second clearing message is
        // logged.
        prefs.SetString("TestAccount", "");
        prefs.SetString("Other", "kept");
        _console.RunOption("CleanAccount");
        Assert.False(prefs.HasKey("Account"));
        Assert.True(prefs.HasKey("TestAccount"));
        Assert.Equal("kept", prefs.GetString("Other"));
        Assert.True(_host.Capture.Contains("清除账号：player-7", LogLevel.Info));
        Assert.Single(_host.Capture.Entries, e => e.Message.StartsWith("清除账号：", StringComparison.Ordinal));
    }

    [Fact]
    public void PlayVideoHidesTheConsoleAndAsksTheScriptsDialog()
    {
        StartLua();
        LuaManager.Instance.SimpleDoString("SWidgets = { Dialog = { Show = function(self, args) shown = args.dialogType .. ':' .. args.data.url end } }", "game");
        _console.Show();
        _console.RunOption("PlayVideo");
        Assert.False(_console.Visible);
        Assert.Equal("Video:OpenVideo.mp4", LuaManager.Instance.GetString("shown"));
    }

    [Fact]
    public void AFailingOptionIsPrintedAndLoggedNotThrown()
    {
        _console.Register("Broken", () => throw new InvalidOperationException("no way"));
        // True means the option was found, even though its action threw. An unknown name gives
        // false.
        Assert.True(_console.RunOption("Broken"));
        Assert.Equal("error: no way", _console.Output[^1]);
        Assert.True(_host.Capture.Contains("[DebugConsole] Broken failed", LogLevel.Error));
        Assert.False(_console.RunOption("Missing"));
    }

    [Fact]
    public void ClearCacheRunsTheCollection()
    {
        // The check is that the option logs no warning or error; what gets freed is not measured.
        _console.RunOption("ClearCache");
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Warning));
    }
}
