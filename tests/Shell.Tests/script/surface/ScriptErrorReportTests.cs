/*
 * Checks that a script error can be traced to its source, both in the log or exception text and on
 * the development overlay. The tests put Lua sources into the in-memory script store under their
 * asset paths, run Main through the manager, and read the last logged error, the thrown exception
 * or the items drawn in the last frame. The sources must be stored before the call that loads
 * them.
 */
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.script.surface;

/// <summary>Script errors a developer can see: logged with the script's module name and asset path as well as
/// the line, and shown on screen by the development overlay until a key or click dismisses it.</summary>
public sealed class ScriptErrorReportTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Last throws when no entry matches, so a test whose error was never logged stops here.
    /// </summary>
    private string LastError() => _host.Log.Entries.Last(e => e.Level >= LogLevel.Error).Message;

    [Fact]
    public void ASyntaxErrorInMainNamesTheScriptAndItsAsset()
    {
        _host.Scripts.Files["assets/toolgen/gamescripts/main.bytes"] = "function Init()\n  local x = = 1\nend";
        // A chunk that does not compile is logged and the call returns; an error raised while Init
        // runs is thrown to the caller, as in the next test.
        _host.Manager.RunScriptMain();
        string error = LastError();
        Assert.Contains("[string \"chunk\"]:2:", error);
        Assert.Contains("script: Main (assets/toolgen/gamescripts/main.bytes)", error);
    }

    [Fact]
    public void ARuntimeErrorInAHandlerOfARequiredModuleNamesThatModule()
    {
        _host.Scripts.Files["assets/toolgen/gamescripts/main.bytes"] = "local ui = require('ui.panel') function Init() ui.open() end";
        _host.Scripts.Files["assets/toolgen/gamescripts/ui/panel.bytes"] = "local M = {}\nfunction M.open()\n  Host.FW.HashKey.GetKeyUint(nil)\nend\nreturn M";
        var e = Assert.ThrowsAny<Exception>(() => _host.Manager.RunScriptMain());
        // GetKeyUint(nil) stands on the third line of the panel source. Main is named as well
        // because its Init made the call.
        Assert.Contains("[string \"ui.panel\"]:3:", e.Message);
        Assert.Contains("script: ui.panel (assets/toolgen/gamescripts/ui/panel.bytes)", e.Message);
        Assert.Contains("script: Main (assets/toolgen/gamescripts/main.bytes)", e.Message);
    }

    [Fact]
    public void AFailingScriptRoutineIsLoggedWithItsScript()
    {
        _host.Scripts.Files["assets/toolgen/gamescripts/main.bytes"] =
            "function Init()\n  Host.FW.CoroutineManager.Instance:StartRoutine(function()\n    coroutine.yield()\n    error('late failure')\n  end)\nend";
        _host.Manager.RunScriptMain();
        // The routine yields before it raises, so the error comes when a later frame resumes it,
        // after RunScriptMain has returned, and can only be found in the log.
        _host.Host.RunFrames(2);
        string error = LastError();
        Assert.Contains("[LuaRoutine] [string \"chunk\"]:4: late failure", error);
        Assert.Contains("script: Main (assets/toolgen/gamescripts/main.bytes)", error);
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, false, true)]
    [InlineData(RuntimePlatform.Editor, false, true)]
    [InlineData(RuntimePlatform.Android, false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false)]
    [InlineData(RuntimePlatform.Desktop, true, false)]
    public void TheOverlayIsForDevelopmentBuildsOnTheEditorAndDesktop(RuntimePlatform platform, bool release, bool wanted)
    {
        Assert.Equal(wanted, ScriptErrorOverlay.IsWanted(platform, release));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("click")]
    public void TheOverlayShowsTheErrorWithItsTracebackUntilAKeyOrClickDismissesIt(string dismiss)
    {
        var overlay = ScriptErrorOverlay.Install(_host.Host.World);
        var gui = (HeadlessDebugGui)DebugGuiPass.For(_host.Host.World).Gui;
        _host.Host.RunFrames(1);
        Assert.False(overlay.Visible);
        _host.Log.Write(LogLevel.Info, "an ordinary line");
        // Logged as an error but without a chunk position or traceback, so the overlay must stay
        // hidden.
        _host.Host.World.Log.Error("[LuaManager] not a script error at all");
        _host.Host.RunFrames(1);
        Assert.False(overlay.Visible);

        _host.Scripts.Files["assets/toolgen/gamescripts/main.bytes"] = "function Init()\n  Host.FW.HashKey.GetKeyUint(nil)\nend";
        Assert.ThrowsAny<Exception>(() => _host.Manager.RunScriptMain());
        _host.Manager.SafeDoScript("Main");
        // Only this third error contains "boom", so finding that word below shows that the latest
        // error is on screen.
        _host.Host.World.Log.Exception(new InvalidOperationException("[string \"chunk\"]:2: boom\nstack traceback:\n\t[C]: in ?"), "LuaTarget.OnUpdate on 'X'");
        _host.Host.RunFrames(1);
        Assert.True(overlay.Visible);
        var text = string.Join("\n", gui.LastFrameItems.Select(i => i.Text));
        Assert.Contains("Script error", text);
        Assert.Contains("boom", text);
        Assert.Contains("stack traceback:", text);
        Assert.Contains("any key or click", text);

        // The game goes on under it.
        int frame = _host.Host.World.Time.FrameCount;
        _host.Host.RunFrames(3);
        Assert.Equal(frame + 3, _host.Host.World.Time.FrameCount);
        Assert.True(overlay.Visible);

        if (dismiss == "key") _host.Host.World.Input.SetKey(Key.Space, true);
        else _host.Host.World.Input.SetPointerButton(0, true);
        // The input set above takes effect when a frame runs, so one frame must pass before the
        // overlay is hidden.
        _host.Host.RunFrames(1);
        Assert.False(overlay.Visible);
        // Draws one more frame, so LastFrameItems describes a frame begun after the dismissal.
        _host.Host.RunFrames(1);
        Assert.DoesNotContain(gui.LastFrameItems, i => i.Text.Contains("boom"));
    }
}
