using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Player.Tests.Boot;
using static Lantern.Player.Tests.Boot.BootKit;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// The demo's start road against the development server: the language the player chose comes back at the next start,
/// through the restart after a content update too, and the launcher's welcome screen goes once the game's screen is up.
/// </summary>
public sealed class DemoLanguageTests : IClassFixture<DemoContentFixture>, IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly DemoContentFixture _demo;
    private UpdateBed _bed = null!;

    public DemoLanguageTests(DemoContentFixture demo)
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

    // One start of the player on the bed's folders, from the loader scene (or another).
    private HeadlessHost Start(string scene = "Loader")
    {
        var host = _bed.PlayerHost();
        PlayerServices.Install(host.World, _bed.Server.BaseUrl);
        host.World.Scenes.LoadScene(scene);
        return host;
    }

    // Takes the update the server offers (the game restarts after its download) and waits for the game's screen.
    private static SceneObject UpdateAndEnter(HeadlessHost host)
    {
        ConfirmDialog? offer = null;
        Assert.True(BootKit.Pump(host, () => (offer = host.World.FindComponents<ConfirmDialog>().FirstOrDefault()) != null, holdForRequests: true), BootKit.Dump(host));
        offer!.btnOk!.OnClick.Invoke();
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[lanterns] ready with") && host.Capture.Contains("[demo] settings ready"), holdForRequests: true), BootKit.Dump(host));
        Assert.True(host.Capture.Contains("----Restart------"), "the update did not restart the game");
        return host.World.FindObjectByName("UI")!;
    }


    private static (string, string, string, string) MainTexts(SceneObject ui) =>
        (Text(ui, "Title"), Text(ui, "PlayButton/Label"), Text(ui, "AccountButton/Label"), Text(ui, "SettingsButton/Label"));

    [Fact]
    public void TheChosenLanguageComesBackAtTheNextStartThroughTheRestartOfAnUpdate()
    {
        // First start: content 1.1 arrives, the game comes up in the device's language, the player picks Traditional Chinese.
        using (var first = Start())
        {
            var ui = UpdateAndEnter(first);
            Assert.Equal(("Lantern demo", "Play", "Account", "Settings"), MainTexts(ui));
            Tap(first, ui.Find("SettingsButton")!);
            Tap(first, ui.Find("Settings/Panel/Lang2")!);
            Assert.Equal(("燈籠演示", "開始遊戲", "帳號", "設定"), MainTexts(ui));
            Assert.Equal(2, first.World.Preferences.GetInt("demo.language"));
            Assert.Empty(first.Capture.AtLeast(LogLevel.Exception));
        }

        // The next start is a new process: nothing of the first is left but the writable folder. A newer content
        // version waits on the server, so the game only comes up after the update's restart.
        _bed.PublishWithExtras("1.2", 1, 1000);
        using (new RunContext().Enter())
        using (new ConfigurationScope())
        {
            ServiceUrls.Install(ServiceUrls.ForLocalServer(_bed.Server.BaseUrl));
            using var second = Start();
            var ui = UpdateAndEnter(second);
            Assert.Equal("1.2", _bed.SavedVersion());
            // The patch screen took the device's language (English) in this process; the game takes the player's.
            Assert.Equal(("燈籠演示", "開始遊戲", "帳號", "設定"), MainTexts(ui));
            Assert.True(second.Capture.Contains("[demo] language zh_TW (as last chosen)"));
            Assert.Equal(2, ConfigManager.Language);
            // The Settings panel marks the language that came back; the game's title switches it live and keeps it too.
            var marked = ui.Find("Settings/Panel/Lang2")!.GetComponent<Image>()!.Color;
            var other = ui.Find("Settings/Panel/Lang3")!.GetComponent<Image>()!.Color;
            Assert.NotEqual(other, marked);
            Tap(second, ui.Find("PlayButton")!);
            Tap(second, ui.Find("Game/Title/Lang1")!);
            Assert.Equal("捉灯笼", Text(ui, "Game/Title/Name"));
            Assert.Equal(marked, ui.Find("Settings/Panel/Lang1")!.GetComponent<Image>()!.Color);
            Assert.Equal(1, second.World.Preferences.GetInt("demo.language"));
            Assert.Empty(second.Capture.AtLeast(LogLevel.Exception));
        }

        // A third start straight into the Main scene (no update, no launcher) is in Simplified Chinese.
        using (new RunContext().Enter())
        using (new ConfigurationScope())
        {
            ServiceUrls.Install(ServiceUrls.ForLocalServer(_bed.Server.BaseUrl));
            using var third = Start("Main");
            Assert.True(BootKit.Pump(third, () => third.Capture.Contains("[demo] settings ready") && third.Capture.Contains("[lanterns] ready with"), holdForRequests: true), BootKit.Dump(third));
            var ui = third.World.FindObjectByName("UI")!;
            Assert.Equal(("灯笼演示", "开始游戏", "账号", "设置"), MainTexts(ui));
        }
    }

    [Fact]
    public void TheWelcomeScreenGoesOnceTheGameScreenIsUp()
    {
        using var host = Start();
        ConfirmDialog? offer = null;
        Assert.True(BootKit.Pump(host, () => (offer = host.World.FindComponents<ConfirmDialog>().FirstOrDefault()) != null, holdForRequests: true), BootKit.Dump(host));
        // The patch screen is the welcome screen's: it is there while the update is offered.
        var welcome = host.World.FindComponent<Welcome>();
        Assert.True(welcome!.SceneObject.ActiveInHierarchy);
        offer!.btnOk!.OnClick.Invoke();
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[demo] first screen ready"), holdForRequests: true), BootKit.Dump(host));
        host.RunFrames(3);
        Assert.Null(host.World.FindComponent<Welcome>(includeInactive: true));
        Assert.Null(host.World.FindObjectByName("Welcome(Clone)", includeInactive: true));
        Assert.Equal(1, host.Capture.Entries.Count(e => e.Message == "[demo] welcome screen removed"));
        // The launcher's last step after the patch screen (its progress 0.8 s later) finds it gone and does no harm.
        host.RunSeconds(1.0);
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }
}
