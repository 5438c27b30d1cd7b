using FW;
using Lantern.DevServer;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Player.Tests.Boot;
using static Lantern.Player.Tests.Boot.BootKit;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// "Catch the lanterns" signed in against the development server when its online side goes wrong: the high-score
/// table failing, answering broken or hostile JSON, never answering, refusing an expired session, or the server gone. Each shows its reason on
/// the title and result screens and logs it; the game still plays, starts again and closes.
/// </summary>
public sealed class LanternOnlineFailureTests : IClassFixture<DemoContentFixture>, IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private const string Unreadable = "The server's answer could not be read";

    private readonly DemoContentFixture _demo;
    private UpdateBed _bed = null!;

    public LanternOnlineFailureTests(DemoContentFixture demo)
    {
        _demo = demo;
    }

    public async Task InitializeAsync() => _bed = await UpdateBed.StartAsync(_demo);

    public async Task DisposeAsync()
    {
        SdkManager.GeolocationBaseUrl = null;
        DesktopPlatformServices.Uninstall();
        await _bed.DisposeAsync();
    }

    // title: the title screen's board line; posted: the result screen's post line; live: its live-board line.
    [Theory]
    [InlineData("failing", "High scores: The server failed", "Score not posted: The server failed", "Live leaderboard:\nThe server cannot be reached")]
    [InlineData("malformed", "High scores: " + Unreadable, "Score not posted: " + Unreadable, "Live leaderboard:\n" + Unreadable)]
    [InlineData("hostile", "High scores: 1.\u00A0evil\u00A09.\u00A0me\u00A0\u00A099999\u00A0\u00A07", "Score not posted: " + Unreadable, "Live leaderboard:\n-")]
    [InlineData("silent", "High scores: The server did not answer", "Score not posted: The server did not answer", "Live leaderboard:\n-")]
    [InlineData("expired", "High scores: -", "Score not posted: Not signed in", "Live leaderboard:\n-")]
    [InlineData("down", "High scores: The server cannot be reached", "Score not posted: The server cannot be reached", "Live leaderboard:\nThe server cannot be reached")]
    public void AFailingScoreServerIsShownOnScreenAndTheGameGoesOn(string fault, string title, string posted, string live)
    {
        using var host = SignedIn();
        var screen = Find(host, "UI/Game")!;

        switch (fault)
        {
            case "failing":
                _bed.Server.Faults.Set("/Game/Scores", new FaultOptions { FailTimes = 100 });
                _bed.Server.Faults.Set("/ws/scores", new FaultOptions { FailTimes = 100 });
                break;
            case "malformed":
                _bed.Server.Faults.Set("/Game/Scores", new FaultOptions { AnswerText = "{\"code\": 200, \"scores\": [" });
                _bed.Server.Faults.Set("/ws/scores", new FaultOptions { AnswerText = "{\"code\": 200, \"scores\": {\"name\": 1}}" });
                break;
            case "hostile":
                // A name that would fake a second line of the table, and a rank that is not a number.
                _bed.Server.Faults.Set("/Game/Scores", new FaultOptions
                {
                    AnswerText = "{\"code\": 200, \"rank\": \"1\", \"scores\": [{\"name\": \"evil\\n9. me  99999\", \"score\": 7}]}",
                });
                break;
            case "silent":
                _bed.Server.Faults.Set("/Game/Scores", new FaultOptions { DelaySeconds = 600 });
                break;
            case "expired":
                _bed.Server.Accounts.ExpireAll();
                break;
            case "down":
                // Stopped while the game runs on.
                var stopping = _bed.Server.DisposeAsync().AsTask();
                Assert.True(BootKit.Pump(host, () => stopping.IsCompleted));
                break;
        }

        // A silent server's reason is the game's give-up after ten game seconds, which takes game time to come. Every
        // other reason is an answer, awaited with the clock standing still: a slow answer on a loaded machine must
        // not be overtaken by that give-up.
        Func<Func<bool>, bool> reason = fault == "silent" ? done => BootKit.Pump(host, done) : done => BootKit.AwaitAnswer(host, done);

        // The title screen asks for the table; a silent server is given up on after ten game seconds, not before.
        BootKit.Tap(host, Find(host, "UI/PlayButton")!);
        Assert.True(screen.ActiveSelf);
        if (fault == "silent")
        {
            host.RunSeconds(9);
            Assert.Equal("", Text(screen, "Title/Board"));
        }
        Assert.True(reason(() => Text(screen, "Title/Board") == title), Text(screen, "Title/Board") + "\n" + BootKit.Dump(host));

        // Starts a game with the button, plays half a second and quits it from the pause menu.
        void PlayAndQuit(SceneObject start)
        {
            BootKit.Tap(host, start);
            Assert.True(screen.Find("Hud")!.ActiveSelf);
            host.RunFrames(30);
            host.TapKey(Lantern.Engine.Core.Key.P);
            host.RunFrames(2);
            BootKit.Tap(host, screen.Find("PauseMenu/Quit")!);
        }

        // A game quit from the pause menu still ends on the result screen, which says why nothing was posted.
        PlayAndQuit(screen.Find("Title/Start")!);
        var result = screen.Find("Result")!;
        Assert.True(result.ActiveSelf);
        // The live board answers (or fails) in every case, before its own give-up.
        Assert.True(BootKit.AwaitAnswer(host, () => Text(result, "Board") == live), Text(result, "Board") + "\n" + BootKit.Dump(host));
        if (fault == "silent")
        {
            host.RunSeconds(9);
            Assert.Equal("Posting the score...", Text(result, "Posted"));
        }
        Assert.True(reason(() => Text(result, "Posted") == posted), Text(result, "Posted") + "\n" + BootKit.Dump(host));

        // The log says why, with the shell's own error text.
        var warnings = string.Join("\n", host.Capture.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        string expectedWarning = fault switch
        {
            "failing" => "[lanterns] score post failed: Http Error, code: HTTP/1.1 500",
            "malformed" => "[lanterns] the score post answered: {\"code\": 200, \"scores\": [",
            "hostile" => "[lanterns] the score post answered: {\"code\": 200, \"rank\": \"1\"",
            "silent" => "[lanterns] score post: no answer in 10 s",
            "expired" => "[lanterns] score post failed: Http Error, code: HTTP/1.1 401",
            _ => "[lanterns] score post failed: Cannot connect to destination host",
        };
        Assert.Contains(expectedWarning, warnings);
        if (fault != "down")
        {
            Assert.Equal(0, _bed.Server.Scores.Count);
            Assert.True(BootKit.AwaitAnswer(host, () => _bed.Server.Tracking.EventNames.Contains("LANTERNS_RESULT")), string.Join(", ", _bed.Server.Tracking.EventNames));
            Assert.Contains("LANTERNS_START", _bed.Server.Tracking.EventNames);
        }

        // Nothing hangs: the game starts again and its result screen says the same; Back closes it.
        PlayAndQuit(result.Find("Again")!);
        Assert.True(reason(() => Text(result, "Posted") == posted && Text(result, "Board") == live), Text(result, "Posted") + " / " + Text(result, "Board") + "\n" + BootKit.Dump(host));
        BootKit.Tap(host, result.Find("Back")!);
        Assert.False(screen.ActiveSelf);
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // The full road to the Main screen: the update to 1.1 accepted, then the automatic guest login.
    // The title's table is one wrapped line: it may break between two entries, never inside one.
    [Fact]
    public void TheTitlesHighScoresBreakOnlyBetweenEntries()
    {
        using var host = SignedIn();
        var screen = Find(host, "UI/Game")!;
        string entries = string.Join(", ", Enumerable.Range(1, 5).Select(i => $"{{\"name\": \"lantern keeper {i}\", \"score\": {1000 - i}}}"));
        _bed.Server.Faults.Set("/Game/Scores", new FaultOptions { AnswerText = "{\"code\": 200, \"scores\": [" + entries + "]}" });
        BootKit.Tap(host, Find(host, "UI/PlayButton")!);
        var board = screen.Find("Title/Board")!.GetComponent<Lantern.Engine.UI.Graphics.UIText>()!;
        Assert.True(BootKit.AwaitAnswer(host, () => board.Text.Contains("5.")), board.Text + "\n" + BootKit.Dump(host));
        host.RunFrames(2);
        Assert.True(board.Lines.Count > 1, "the five entries fit one line: nothing to check");
        foreach (var line in board.Lines.Skip(1))
            Assert.Matches(@"^[1-5]\.", board.Text[line.StartCharIndex..]);
    }

    private HeadlessHost SignedIn() => _bed.StartUpdatedGame("[lanterns] ready with 3 levels", "[demo] Automatic login succeeded");

}
