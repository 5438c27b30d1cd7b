using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using static Lantern.Player.Tests.Boot.BootKit;

namespace Lantern.Player.Tests.Boot;

/// <summary>The demo's lantern game played headless from the Main screen's Play button to its result screen.</summary>
public sealed class LanternGameTests : IDisposable
{
    private readonly DemoBed _demo = new("game");

    public void Dispose() => _demo.Dispose();

    private HeadlessHost Host(string firstScene) => _demo.Host(firstScene);

    // Following the lowest lantern with the mouse or a finger catches every one of both levels
    // (8 x 10 + 12 x 20 points); a basket left in the middle lets level 1 slip below its goal.
    [Theory]
    [InlineData("mouse", "All lanterns home!", "Score: 320")]
    [InlineData("touch", "All lanterns home!", "Score: 320")]
    [InlineData("idle", "The lanterns got away", null)]
    public void ThePlayButtonStartsAGameThatPausesAndEndsOnAResultScreen(string input, string caption, string? score)
    {
        using (var loader = Host("Loader"))
            Assert.True(BootKit.Pump(loader, () => loader.Capture.Contains("[Launcher] Init App")), BootKit.Dump(loader));

        using var game = Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[lanterns] ready with 2 levels")), BootKit.Dump(game));
        var ui = game.World.FindObjectByName("UI")!;
        var screen = ui.Find("Game")!;
        Assert.False(screen.ActiveSelf);
        Tap(game, ui.Find("PlayButton")!);
        Assert.True(screen.ActiveSelf);
        // The game covers the Main screen, which is switched off under it.
        Assert.False(ui.Find("PlayButton")!.ActiveSelf);
        Assert.Equal("Catch the lanterns", Text(screen, "Title/Name"));

        Tap(game, screen.Find("Title/Start")!);
        Assert.True(screen.Find("Hud")!.ActiveSelf);
        Assert.StartsWith("Level 1: Dusk", Text(screen, "Hud/Level"));
        Assert.Equal("Score: 0", Text(screen, "Hud/Score"));

        // Paused, nothing falls; Escape resumes.
        game.RunFrames(20);
        game.TapKey(Key.P);
        game.RunFrames(2);
        Assert.True(screen.Find("PauseMenu")!.ActiveSelf);
        var field = screen.Find("Field")!;
        var before = Positions(field);
        game.RunFrames(60);
        Assert.Equal(before, Positions(field));
        game.TapKey(Key.Escape);
        game.RunFrames(2);
        Assert.False(screen.Find("PauseMenu")!.ActiveSelf);

        var result = screen.Find("Result")!;
        for (var frame = 0; frame < 60 * 60 && !result.ActiveSelf; frame++)
        {
            if (input != "idle" && Lowest(field) is { } lantern)
            {
                var spot = new Vector2(ScreenCentre(lantern, game).X, game.World.Screen.Height / 2f);
                if (input == "mouse") game.MovePointer(spot);
                else game.TouchDown(1, spot);
            }
            game.Step();
        }
        if (input == "touch") game.TouchUp(1);
        Assert.True(result.ActiveSelf, BootKit.Dump(game));
        Assert.Equal(caption, Text(result, "Caption"));
        if (score != null) Assert.Equal(score, Text(result, "Score"));
        else Assert.StartsWith("Score: ", Text(result, "Score"));
        Assert.Equal(input != "idle", game.Capture.Contains("[lanterns] level 2 begins"));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));

        Tap(game, result.Find("Back")!);
        Assert.False(screen.ActiveSelf);
        Assert.True(ui.Find("PlayButton")!.ActiveSelf);
        Assert.False(ui.Find("Settings")!.ActiveSelf);
    }

    private static string Text(SceneObject root, string path) => root.Find(path)!.GetComponent<UIText>()!.Text;

    private static string Positions(SceneObject field) =>
        string.Join(";", field.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<LayoutNode>()!.AnchoredPosition));
}
