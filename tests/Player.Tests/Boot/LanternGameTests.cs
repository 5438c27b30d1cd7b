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
        // The game has the shell clean up after its loading, so the first collection does not come in play.
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[ResourceManager] CleanUpAB completed")), BootKit.Dump(game));
        var ui = game.World.FindObjectByName("UI")!;
        var screen = ui.Find("Game")!;
        Assert.False(screen.ActiveSelf);
        // The game rehearses a catch and a miss while it loads: no spark and no sound of it is left over.
        Assert.Equal(0, screen.Find("Basket/Sparks")!.GetComponent<Lantern.Engine.Effects.ParticleSystem>()!.ParticleCount);
        Assert.Equal(0, screen.GetComponent<Lantern.Engine.Audio.AudioSource>()!.OneShotCount);
        Tap(game, ui.Find("PlayButton")!);
        Assert.True(screen.ActiveSelf);
        // The game covers the Main screen, which is switched off under it.
        Assert.False(ui.Find("PlayButton")!.ActiveSelf);
        Assert.Equal("Catch the lanterns", Text(screen, "Title/Name"));

        Tap(game, screen.Find("Title/Start")!);
        Assert.True(screen.Find("Hud")!.ActiveSelf);
        Assert.StartsWith("Level 1: Dusk", Text(screen, "Hud/Level"));
        Assert.Equal("Score: 0", Text(screen, "Hud/Score"));

        // Every lantern picture is made before play; a frame in play makes none.
        var field = screen.Find("Field")!;
        int made = field.Children.Count;
        Assert.InRange(made, 5, 12);

        // Paused, nothing falls; Escape resumes.
        game.RunFrames(20);
        game.TapKey(Key.P);
        game.RunFrames(2);
        Assert.True(screen.Find("PauseMenu")!.ActiveSelf);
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
        Assert.Equal(made, field.Children.Count);
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));

        Tap(game, result.Find("Back")!);
        Assert.False(screen.ActiveSelf);
        Assert.True(ui.Find("PlayButton")!.ActiveSelf);
        Assert.False(ui.Find("Settings")!.ActiveSelf);
    }

    // While it loads, the game plays unseen frames of level 1 so that play does not meet its code, pictures and sounds
    // for the first time: its sparks and lanterns are really drawn then, but with no alpha at all, and when it says it
    // is ready everything it touched is as it was built.
    [Fact]
    public void WhileLoadingTheGameDrawsItsLevelUnseenAndLeavesNothingOfItBehind()
    {
        _demo.Extract();
        using var game = Host("Main");
        var renderer = (Lantern.Engine.Rendering.NullRenderer)game.World.Renderer;
        int sparkFrames = 0, lanternFrames = 0;
        var seen = new List<string>();
        for (int frame = 0; frame < 60 * 60 && !game.Capture.Contains("[lanterns] ready with 2 levels"); frame++)
        {
            game.Step();
            var sparks = game.World.FindObjectByName("UI")?.Find("Game/Basket/Sparks")?.GetComponent<FW.UIParticleSystem>();
            if (sparks == null || !sparks.SceneObject.ActiveInHierarchy) continue;
            var lantern = sparks.SceneObject.Parent!.Parent!.Find("Field/Lantern")!.GetComponent<RawImage>()!.Texture;
            foreach (var draw in renderer.DrawsLastFrame)
            {
                bool ours = draw.Texture == sparks.Texture || draw.Texture == lantern;
                if (!ours) continue;
                if (draw.FirstColor.A != 0) seen.Add($"frame {frame}: {draw.Texture?.Name} drawn with alpha {draw.FirstColor.A}");
                if (draw.Texture == sparks.Texture) sparkFrames++;
                else lanternFrames++;
            }
        }
        Assert.True(game.Capture.Contains("[lanterns] ready with 2 levels"), BootKit.Dump(game));
        Assert.Empty(seen);
        Assert.True(sparkFrames >= 1 && lanternFrames >= 2, $"sparks drawn in {sparkFrames} frames, lanterns in {lanternFrames}");

        var screen = game.World.FindObjectByName("UI")!.Find("Game")!;
        Assert.False(screen.ActiveSelf);
        Assert.False(screen.GetComponent<Lantern.Engine.UI.CanvasGroup>()!.Enabled);
        var audio = screen.GetComponent<Lantern.Engine.Audio.AudioSource>()!;
        Assert.Equal((1f, 1f, 0), (audio.Volume, audio.Pitch, audio.OneShotCount));
        Assert.Equal(0, screen.Find("Basket/Sparks")!.GetComponent<Lantern.Engine.Effects.ParticleSystem>()!.ParticleCount);
        Assert.DoesNotContain(screen.Find("Field")!.Children, l => l.ActiveSelf);
        Assert.Equal(new Vector2(0, -300), screen.Find("Basket")!.GetComponent<LayoutNode>()!.AnchoredPosition);
        var banner = screen.Find("Banner")!;
        Assert.False(banner.ActiveSelf);
        Assert.Equal(1f, banner.GetComponent<Lantern.Engine.Animation.Animation>()!["banner"]!.Speed);
        Assert.Equal(("", ""), (Text(screen, "Hud/Score"), Text(screen, "Hud/Level")));
        Assert.Equal("", Text(screen, "Title/Help"));
        // Only the shown screen's state: the title again, as the game opens on it.
        Assert.Equal(new[] { "Title" }, new[] { "Title", "Hud", "Basket", "Controls", "PauseMenu", "Result" }.Where(n => screen.Find(n)!.ActiveSelf));
        // Its banner was not one a player saw, and nothing wore it out.
        Assert.False(game.Capture.Contains("[lanterns] animation event"));
        Assert.False(game.Capture.Contains("warm-up ended unsettled"));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    // Content without the banner's animation and the catch and miss sounds: the loading warm-up does without them, the
    // game gets ready and a level plays, with the reasons in the log.
    [Fact]
    public void WithoutItsBannerAnimationAndSoundsTheGameStillGetsReadyAndPlays()
    {
        using var bed = new DemoBed("game-bare", source =>
        {
            foreach (var file in new[] { "UI/Game/banner.anim", "Audio/catch.wav", "Audio/miss.wav" })
                File.Delete(Path.Combine(source, "Assets", "Game", file));
        });
        bed.Extract();
        using var game = bed.Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[lanterns] ready with 2 levels")), BootKit.Dump(game));
        Assert.True(game.Capture.Contains("[lanterns] no banner animation at UI/Game/banner.anim", LogLevel.Warning), BootKit.Dump(game));
        Assert.True(game.Capture.Contains("[lanterns] no sound at Audio/catch.wav", LogLevel.Warning), BootKit.Dump(game));
        Assert.True(game.Capture.Contains("[lanterns] warmed up in"), BootKit.Dump(game));
        var ui = game.World.FindObjectByName("UI")!;
        var screen = ui.Find("Game")!;
        Tap(game, ui.Find("PlayButton")!);
        Tap(game, screen.Find("Title/Start")!);
        game.RunFrames(120);
        Assert.Equal("playing", (string)FW.LuaManager.Instance.luaEnv!.DoString("return Lanterns.state", "test")[0]!);
        Assert.StartsWith("Level 1: Dusk", Text(screen, "Hud/Level"));
        Assert.False(screen.Find("Banner")!.ActiveSelf);
        Assert.False(game.Capture.Contains("warm-up ended unsettled"));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    // A star of the night sky between two letters reads as a stray dot: on every screen of the game, each shown text
    // is drawn after an opaque plate (a panel, a button, the HUD bar) that covers the text and is itself drawn after
    // the sky.
    [Fact]
    public void EveryTextOfTheGameStandsOnAPlateDrawnOverTheNightSky()
    {
        var (opened, screen) = OpenTitle();
        using var game = opened;
        // The title's help line, typed out in full.
        Assert.True(BootKit.Pump(game, () => Text(screen, "Title/Help").EndsWith("pauses.", StringComparison.Ordinal)), Text(screen, "Title/Help"));
        var checkedTexts = OnPlates(screen);
        Assert.Contains("Name", checkedTexts);
        Assert.Contains("Board", checkedTexts);

        Tap(game, screen.Find("Title/Start")!);
        Assert.True(screen.Find("Banner")!.ActiveSelf);
        Assert.Contains("Score", OnPlates(screen));
        game.TapKey(Key.P);
        game.RunFrames(2);
        Assert.Contains("Caption", OnPlates(screen));
        game.TapKey(Key.Escape);

        var result = screen.Find("Result")!;
        Assert.True(BootKit.Pump(game, () => result.ActiveSelf), BootKit.Dump(game));
        Assert.Contains("QrCaption", OnPlates(screen));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    // The camera button says on screen whether the picture was saved (the shell logs why it was not), on a plate
    // under the HUD bar, and the note goes again after three seconds of game time.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCameraButtonSaysOnScreenWhetherTheScreenshotWasSaved(bool folderUsable)
    {
        string pictures = Path.Combine(_demo.Root, "pictures");
        // A file where the pictures folder belongs takes no picture.
        if (!folderUsable) File.WriteAllText(pictures, "not a folder");
        FW.SaveImg.PicturesFolder = pictures;
        var (opened, screen) = OpenTitle();
        using var game = opened;
        Tap(game, screen.Find("Title/Start")!);
        var note = screen.Find("Hud/Note")!;
        Assert.False(note.ActiveSelf);

        Tap(game, screen.Find("Hud/ScreenshotButton")!);
        Assert.True(BootKit.Pump(game, () => note.ActiveSelf), BootKit.Dump(game));
        if (folderUsable)
        {
            string file = Assert.Single(Directory.GetFiles(pictures, "*.png"));
            Assert.Equal("Screenshot saved: " + Path.GetFileName(file), Text(note, "Text"));
        }
        else
        {
            Assert.Equal("Screenshot not saved (the log says why)", Text(note, "Text"));
            Assert.True(game.Capture.Contains("[SaveImg] picture not saved to " + pictures), BootKit.Dump(game));
        }
        OnPlates(screen);
        game.RunFrames(60 * 3 - 10);
        Assert.True(note.ActiveSelf);
        game.RunFrames(20);
        Assert.False(note.ActiveSelf);
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    // Losing focus (a call, another window) pauses a level in play, and it stays paused when focus comes back
    // until the player resumes; on the title nothing changes.
    [Fact]
    public void ALevelInPlayPausesWhenTheGameLosesFocus()
    {
        var (opened, screen) = OpenTitle();
        using var game = opened;
        game.World.NotifyFocus(false);
        game.World.NotifyFocus(true);
        game.RunFrames(2);
        Assert.True(screen.Find("Title")!.ActiveSelf);
        Assert.False(screen.Find("PauseMenu")!.ActiveSelf);

        Tap(game, screen.Find("Title/Start")!);
        game.RunFrames(60);
        game.World.NotifyFocus(false);
        game.RunFrames(2);
        Assert.True(screen.Find("PauseMenu")!.ActiveSelf);
        var field = screen.Find("Field")!;
        var before = Positions(field);
        game.World.NotifyFocus(true);
        game.RunFrames(120);
        Assert.True(screen.Find("PauseMenu")!.ActiveSelf);
        Assert.Equal(before, Positions(field));

        Tap(game, screen.Find("PauseMenu/Resume")!);
        game.RunFrames(30);
        Assert.False(screen.Find("PauseMenu")!.ActiveSelf);
        Assert.NotEqual(before, Positions(field));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    // The extracted demo's Main screen with the game loaded, opened on its title by the Play button.
    private (HeadlessHost Game, SceneObject Screen) OpenTitle()
    {
        _demo.Extract();
        var game = Host("Main");
        Assert.True(BootKit.Pump(game, () => game.Capture.Contains("[lanterns] ready with 2 levels")), BootKit.Dump(game));
        var ui = game.World.FindObjectByName("UI")!;
        Tap(game, ui.Find("PlayButton")!);
        return (game, ui.Find("Game")!);
    }

    // Losing focus while the game loads (the player switches windows as it starts) does not pause the unseen level the
    // loading plays: its catch and its miss still happen, heard at volume 0, and the game opens on its title.
    [Fact]
    public void FocusLostWhileLoadingLeavesTheUnseenLevelPlaying()
    {
        _demo.Extract();
        using var game = Host("Main");
        var device = (Lantern.Engine.Audio.SilentAudioDevice)Lantern.Engine.Audio.AudioSystem.For(game.World).Device;
        int lostAt = -1;
        for (int frame = 0; frame < 60 * 60 && !game.Capture.Contains("[lanterns] ready with 2 levels"); frame++)
        {
            var screen = game.World.FindObjectByName("UI")?.Find("Game");
            if (lostAt < 0 && screen is { ActiveSelf: true } && screen.GetComponent<Lantern.Engine.UI.CanvasGroup>() is { Enabled: true })
            {
                lostAt = frame;
                game.World.NotifyFocus(false);
                game.World.NotifyFocus(true);
            }
            game.Step();
        }
        Assert.True(lostAt >= 0, "the loading played no unseen level");
        Assert.True(game.Capture.Contains("[lanterns] ready with 2 levels"), BootKit.Dump(game));
        Assert.False(game.Capture.Contains("[lanterns] paused"));
        Assert.True(device.VoicesStarted >= 2, $"{device.VoicesStarted} sounds started while loading");
        var ui = game.World.FindObjectByName("UI")!;
        Tap(game, ui.Find("PlayButton")!);
        game.RunFrames(2);
        var game1 = ui.Find("Game")!;
        Assert.Equal(new[] { "Title" }, new[] { "Title", "Hud", "Basket", "Controls", "PauseMenu", "Result" }.Where(n => game1.Find(n)!.ActiveSelf));
        Assert.Empty(game.Capture.AtLeast(LogLevel.Exception));
    }

    // Checks the shown texts under screen (see above); answers the names of the texts checked.
    private static List<string> OnPlates(SceneObject screen)
    {
        var drawn = DrawOrder(screen).ToList();
        int sky = drawn.FindIndex(o => o.Name == "Backdrop");
        Assert.True(sky >= 0, "no night sky");
        var names = new List<string>();
        for (int i = sky + 1; i < drawn.Count; i++)
        {
            if (drawn[i].GetComponent<UIText>() is not { Enabled: true } text || text.Text.Length == 0) continue;
            var area = TextArea(text);
            bool covered = drawn.Skip(sky + 1).Take(i - sky - 1).Any(o =>
                o.GetComponent<Image>() is { Enabled: true } plate && plate.Color.A >= 0.95f && Covers(Area(o), area));
            Assert.True(covered, $"\"{text.Text}\" ({text.SceneObject.Name}, {area}) stands on the night sky");
            // A line that does not fit a box that cuts its overflow is not shown at all.
            var size = text.SceneObject.GetComponent<LayoutNode>()!.Size;
            Assert.False(text.VerticalOverflow == Lantern.Engine.Text.VerticalOverflow.Truncate && text.PreferredHeight > size.Y + 0.5f,
                $"\"{text.Text}\" ({text.SceneObject.Name}) is cut: it needs {text.PreferredHeight} high in a box of {size.X} x {size.Y}");
            names.Add(text.SceneObject.Name);
        }
        return names;
    }

    // The objects under root that are shown, in the order they are drawn (a parent before its children, siblings in order).
    private static IEnumerable<SceneObject> DrawOrder(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        yield return root;
        foreach (var child in root.Children)
            foreach (var o in DrawOrder(child))
                yield return o;
    }

    private static (float X0, float Y0, float X1, float Y1) Area(SceneObject o)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        o.GetComponent<LayoutNode>()!.GetWorldCorners(corners);
        return (corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    // The text's box, widened or heightened about its centre to what its letters take when they overflow it.
    private static (float X0, float Y0, float X1, float Y1) TextArea(UIText text)
    {
        var box = Area(text.SceneObject);
        float scale = (box.X1 - box.X0) / text.SceneObject.GetComponent<LayoutNode>()!.Size.X;
        float w = Math.Max(box.X1 - box.X0, text.PreferredWidth * scale), h = Math.Max(box.Y1 - box.Y0, text.PreferredHeight * scale);
        float cx = (box.X0 + box.X1) / 2, cy = (box.Y0 + box.Y1) / 2;
        return (cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
    }

    private static bool Covers((float X0, float Y0, float X1, float Y1) plate, (float X0, float Y0, float X1, float Y1) area) =>
        plate.X0 <= area.X0 + 0.5f && plate.Y0 <= area.Y0 + 0.5f && plate.X1 >= area.X1 - 0.5f && plate.Y1 >= area.Y1 - 0.5f;

    private static string Text(SceneObject root, string path) => root.Find(path)!.GetComponent<UIText>()!.Text;

    private static string Positions(SceneObject field) =>
        string.Join(";", field.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<LayoutNode>()!.AnchoredPosition));
}
