using FW;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;
using Lantern.Player.Tests.Boot;

namespace Lantern.Player.Tests.Update;

/// <summary>
/// The player's first run on the shipped scenes against the development server: the loader extracts 1.0, the patch
/// screen offers the update 1.1, OK downloads it, the application restarts and the game screen shows the update.
/// </summary>
public sealed class FirstRunTests : IClassFixture<DemoContentFixture>, IAsyncLifetime
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly DemoContentFixture _demo;
    private UpdateBed _bed = null!;

    public FirstRunTests(DemoContentFixture demo)
    {
        _demo = demo;
    }

    public async Task InitializeAsync() => _bed = await UpdateBed.StartAsync(_demo);

    public async Task DisposeAsync()
    {
        SdkManager.GeolocationBaseUrl = null;
        await _bed.DisposeAsync();
    }

    [Fact]
    public void FirstRunDownloadsTheUpdateRestartsAndEntersTheGameWithIt()
    {
        using var host = _bed.PlayerHost();
        PlayerServices.Install(host.World);
        host.World.Scenes.LoadScene("Loader");

        ConfirmDialog? dialog = null;
        Assert.True(BootKit.Pump(host, () => (dialog = host.World.FindComponents<ConfirmDialog>().FirstOrDefault()) != null), BootKit.Dump(host));
        Assert.Equal(1, host.World.Preferences.GetInt("isExtract"));
        Assert.Equal("1.0", _bed.SavedVersion());
        Assert.True(dialog!.btnCancel!.SceneObject.ActiveSelf, "the update dialog offers OK and Cancel");
        dialog.btnOk!.OnClick.Invoke();

        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[demo] first screen ready")), BootKit.Dump(host));
        Assert.Equal("1.1", _bed.SavedVersion());
        Assert.Empty(_bed.BrokenSavedEntries());
        // Restarted after the download: the patch screen ran twice, and the second found nothing to do.
        Assert.True(host.Capture.Contains("----Restart------"), BootKit.Dump(host));
        Assert.Equal(2, host.Capture.Entries.Count(e => e.Message.StartsWith("[Patcher] Start", StringComparison.Ordinal)));
        Assert.Equal(4, _bed.Server.Requests.Records.Count(r => r.Path.EndsWith(".pack", StringComparison.Ordinal)));

        // The game screen's logo is the overlay's image, loaded from the downloaded bundle.
        var expected = Texture2D.FromPngBytes(File.ReadAllBytes(Path.Combine(DemoSources.Overlay, "Assets", "Game", "UI", "Main", "logo.png")));
        RawImage? logo = null;
        Assert.True(BootKit.Pump(host, () => (logo = host.World.FindObjectByName("UI")?.Find("Logo")?.GetComponent<RawImage>())?.Texture != null), BootKit.Dump(host));
        Assert.Equal(expected.Pixels, logo!.Texture!.Pixels);
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }
}
