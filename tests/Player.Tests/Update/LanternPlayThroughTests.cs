using System.Numerics;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Lantern.Player.Tests.Boot;
using static Lantern.Player.Tests.Boot.BootKit;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// "Catch the lanterns" played headless through the full road against the development server: the update to 1.1
/// (its festival level and gold lanterns), the guest login, the wide basket bought in the shop, the language
/// switched live, the joystick, repeat and long-press buttons, all three levels to the result, the score on the
/// server's table and its live leaderboard, tracking events, the QR code of the game's page and a screenshot.
/// </summary>
public sealed class LanternPlayThroughTests : IClassFixture<DemoContentFixture>, IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly DemoContentFixture _demo;
    private UpdateBed _bed = null!;

    public LanternPlayThroughTests(DemoContentFixture demo)
    {
        _demo = demo;
    }

    public async Task InitializeAsync() => _bed = await UpdateBed.StartAsync(_demo);

    public async Task DisposeAsync()
    {
        SdkManager.GeolocationBaseUrl = null;
        SaveImg.PicturesFolder = null;
        DesktopPlatformServices.Uninstall();
        await _bed.DisposeAsync();
    }

    [Fact]
    public async Task TheUpdatedGameIsBoughtForSwitchedAndPlayedToItsPostedScore()
    {
        SaveImg.PicturesFolder = Path.Combine(_bed.Root, "pictures");
        // The full road: the update offer of 1.1, its download and restart, then the Main screen signed in as a guest.
        using var host = _bed.StartUpdatedGame("[lanterns] ready with 3 levels", "[demo] Automatic login succeeded");
        Assert.Equal("1.1", _bed.SavedVersion());
        var ui = Find(host, "UI")!;
        var screen = ui.Find("Game")!;

        // Content 1.1's lanterns are the gold festival ones (1.0's are red).
        var lanternArt = LanternArt(host).ToBitmap();
        var middle = lanternArt.GetPixel(lanternArt.Width / 2 - 12, lanternArt.Height / 2 + 14);
        Assert.True(middle.R > 180 && middle.G > 95 && middle.B < 90, "not the festival lantern: " + middle);

        // The shop's wide basket, through the store stand-in and its receipt check.
        Click(host, ui.Find("ShopButton"));
        Assert.True(BootKit.Pump(host, () => Text(ui, "Shop/Panel/Result") == "The store is open", holdForRequests: true), BootKit.Dump(host));
        Assert.Equal("Wide basket", Text(ui, "Shop/Panel/Name3"));
        Click(host, ui.Find("Shop/Panel/Buy3"));
        Assert.True(BootKit.Pump(host, () => Find(host, "PlatformPrompt") != null, holdForRequests: true), BootKit.Dump(host));
        Click(host, Find(host, "PlatformPrompt/Panel/complete"));
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[demo] purchase granted: lantern.basket.wide"), holdForRequests: true), BootKit.Dump(host));
        Click(host, ui.Find("Shop/Panel/Close"));

        // The title screen, and the language switched live three ways.
        Tap(host, ui.Find("PlayButton")!);
        Assert.True(screen.ActiveSelf);
        string player = "guest " + Find(host, "UI")!.Find("AccountBadge")!.GetComponent<UIText>()!.Text.Split("user ")[1][..6];
        Assert.Equal("Catch the lanterns", Text(screen, "Title/Name"));
        Assert.Equal("Player: " + player, Text(screen, "Title/Player"));
        Assert.True(BootKit.AwaitAnswer(host, () => Text(screen, "Title/Board") == "High scores: -"), Text(screen, "Title/Board"));
        Assert.Contains("Use the", RichText(screen, "Title/Rules"));
        Assert.Contains("<quad name=basket", RichText(screen, "Title/Rules"));
        Tap(host, screen.Find("Title/Lang1")!);
        Assert.Equal(("捉灯笼", "开始", "玩家：" + player), (Text(screen, "Title/Name"), Text(screen, "Title/Start/Label"), Text(screen, "Title/Player")));
        AllDrawable(screen.Find("Title")!);
        Assert.StartsWith("用 <quad name=basket", RichText(screen, "Title/Rules"));
        Tap(host, screen.Find("Title/Lang2")!);
        Assert.Equal(("捉燈籠", "開始"), (Text(screen, "Title/Name"), Text(screen, "Title/Start/Label")));
        // The typing line types the new language's help out letter by letter.
        host.RunFrames(3);
        string typed = Plain(Text(screen, "Title/Help"));
        Assert.StartsWith("用", typed);
        Assert.True(BootKit.Pump(host, () => Plain(Text(screen, "Title/Help")) == "用滑鼠、手指、方向鍵或搖桿移動籃子。P 或 Esc 暫停。"), Text(screen, "Title/Help"));
        Assert.True(typed.Length < 10, "typed at once: " + typed);

        // Playing in Traditional Chinese, with the wide basket; the screenshot button saves the screen.
        Tap(host, screen.Find("Title/Start")!);
        Assert.True(host.Capture.Contains("[lanterns] game started with the wide basket"));
        Assert.Equal(240, screen.Find("Basket")!.GetComponent<LayoutNode>()!.SizeDelta.X);
        Assert.Equal("得分：0", Text(screen, "Hud/Score"));
        Assert.StartsWith("第 1 關：黃昏", Text(screen, "Hud/Level"));
        Assert.True(screen.Find("Banner")!.ActiveSelf);
        Assert.Equal("第 1 關：黃昏", Text(screen, "Banner/Text"));
        AllDrawable(screen);
        Tap(host, screen.Find("Hud/ScreenshotButton")!);
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[lanterns] screenshot saved to")), BootKit.Dump(host));
        Assert.Single(Directory.GetFiles(SaveImg.PicturesFolder!, "*.png"));

        // Holding Pause quits to the title screen; back in English from there.
        host.PressPointerAt(ScreenCentre(screen.Find("Hud/Pause")!, host));
        host.RunSeconds(1.0);
        host.ReleasePointer();
        host.RunFrames(2);
        Assert.True(screen.Find("Title")!.ActiveSelf);
        Assert.False(screen.Find("PauseMenu")!.ActiveSelf);
        Assert.False(screen.Find("Banner")!.ActiveSelf);
        Tap(host, screen.Find("Title/Lang3")!);
        Assert.Equal("Catch the lanterns", Text(screen, "Title/Name"));
        AllDrawable(screen.Find("Title")!);
        Tap(host, screen.Find("Title/Start")!);
        Assert.StartsWith("Level 1: Dusk", Text(screen, "Hud/Level"));

        // The repeat button nudges the basket again and again while it is held; the joystick steers it.
        var basket = screen.Find("Basket")!.GetComponent<LayoutNode>()!;
        float start = basket.AnchoredPosition.X;
        host.PressPointerAt(ScreenCentre(screen.Find("Controls/NudgeRight")!, host));
        host.RunFrames(12);
        host.ReleasePointer();
        host.RunFrames(2);
        float nudged = basket.AnchoredPosition.X - start;
        Assert.True(nudged >= 36 * 3, $"the held repeat button moved the basket {nudged} px");
        var stick = ScreenCentre(screen.Find("Controls/Joystick")!, host);
        host.TouchDown(2, stick);
        host.Step();
        host.TouchMove(2, stick - new Vector2(35, 0));
        host.Step();
        host.TouchMove(2, stick - new Vector2(70, 0));
        host.RunFrames(10);
        float h = screen.Find("Controls/Joystick")!.GetComponent<Lantern.Engine.Widgets.Joystick>()!.Horizontal;
        Assert.True(h < -0.5f, $"the joystick reads {h}");
        Assert.True(basket.AnchoredPosition.X < start + nudged - 50, "the joystick did not steer the basket left");
        host.TouchUp(2);
        host.RunFrames(2);

        // All three levels, following the lowest lantern with the mouse.
        var field = screen.Find("Field")!;
        var result = screen.Find("Result")!;
        for (int frame = 0; frame < 60 * 120 && !result.ActiveSelf; frame++)
        {
            if (Lowest(field) is { } lantern) host.MovePointer(new Vector2(ScreenCentre(lantern, host).X, host.World.Screen.Height / 2f));
            host.Step();
        }
        Assert.True(result.ActiveSelf, BootKit.Dump(host));
        Assert.True(host.Capture.Contains("[lanterns] level 3 begins"));
        Assert.Equal("All lanterns home!", Text(result, "Caption"));
        Assert.Equal("Score: 800", Text(result, "Score"));
        Assert.True(host.Capture.Contains("[lanterns] animation event: banner_done"));

        // The score reaches the server's table under the account's name; the live leaderboard shows it.
        Assert.True(BootKit.AwaitAnswer(host, () => Text(result, "Posted") == "Score posted: rank 1"), Text(result, "Posted") + "\n" + BootKit.Dump(host));
        var top = Assert.Single(_bed.Server.Scores.Top());
        Assert.Equal((player, 800, 3), (top.Name, top.Score, top.Level));
        Assert.True(BootKit.AwaitAnswer(host, () => Text(result, "Board") == "Live leaderboard:\n1. " + player + "  800"), Text(result, "Board") + "\n" + BootKit.Dump(host));
        Assert.True(BootKit.AwaitAnswer(host, () => _bed.Server.Tracking.EventNames.Contains("LANTERNS_RESULT")), string.Join(", ", _bed.Server.Tracking.EventNames));
        Assert.Equal(3, _bed.Server.Tracking.EventNames.Count(e => e == "LANTERNS_LEVEL_END"));

        // The QR code is the game's page, which lists the score.
        string page = _bed.Server.BaseUrl + "Game/Lanterns";
        var qr = result.Find("QrCode")!.GetComponent<RawImage>()!.Texture!.ToBitmap();
        var expected = QrCode.CreateQr(page).ToBitmap();
        Assert.Equal(expected.GetPixel(30, 30), qr.GetPixel(30, 30));
        Assert.True(Enumerable.Range(0, 256).All(i => expected.GetPixel(i, i) == qr.GetPixel(i, i)), "the QR code is not the game's page " + page);
        using (var client = new HttpClient())
            Assert.Contains(System.Net.WebUtility.HtmlEncode(player) + " &mdash; 800", await client.GetStringAsync(page));

        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

    // The lantern picture as loaded (the rules line shows it too, before any lantern has fallen).
    private static Texture2D LanternArt(HeadlessHost host) =>
        Find(host, "UI/Game/Title/Rules/FwImage1")!.GetComponent<Image>()!.Sprite!.Texture;


    // Every letter of every shown text under root has a glyph in its text's font: a language switch that kept the
    // English font would draw the Chinese texts as empty boxes.
    private static void AllDrawable(SceneObject root)
    {
        foreach (var text in root.GetComponentsInChildren<UIText>().Where(t => t.SceneObject.ActiveInHierarchy && t.Font != null))
            foreach (var c in Plain(text.Text).Where(c => !char.IsWhiteSpace(c) && !char.IsControl(c)))
                Assert.True(text.Font!.HasCharacter(c), $"'{c}' of \"{text.Text}\" ({text.SceneObject.Name}) has no glyph in {text.Font.Name}: {string.Join(", ", text.Font.Fonts.Select(f => f.Name))}");
    }

    // A text without its rich-text tags (the typing effect colours each letter as it appears).
    private static string Plain(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]+>", "").Replace('\u00A0', ' ');

    private static string RichText(SceneObject root, string path) => root.Find(path)!.GetComponent<FwText>()!.Text;

    private static void Click(HeadlessHost host, SceneObject? target)
    {
        Assert.NotNull(target);
        if (target!.GetComponent<MyButton>() is { } mine) mine.onClick.Invoke();
        else target.GetComponent<Lantern.Engine.UI.Controls.Button>()!.OnClick.Invoke();
        host.RunFrames(2);
    }
}
