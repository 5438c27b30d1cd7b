using FW;
using Lantern.Engine.Logging;

namespace Lantern.Player.Tests.Boot;

/// <summary>
/// The launcher road of the built demo with no content server reachable: the patch screen on the welcome screen
/// reports the network failure in its dialog, preloads, and the game scripts start. Nothing listens on the
/// service address the test sets, so the login-info request fails at once.
/// </summary>
public sealed class PatchScreenBootTests : IDisposable
{
    private readonly DemoBed _demo = new("patch-boot");

    public void Dispose() => _demo.Dispose();

    [Fact]
    public void WithoutAServerTheNoticeIsShownUnderTheTopObjectAndStaysUntilOkRestarts()
    {
        using var host = _demo.Host("Loader");
        // The configuration is read by the loader and kept for the process; the patch screen comes after the splash.
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[Launcher] Init App")), BootKit.Dump(host));
        Assert.Null(host.World.FindObjectByName("Welcome(Clone)"));
        FWConfigInfo.SetValue("RootUrl", "http://127.0.0.1:9/");

        Assert.True(BootKit.Pump(host, () => host.World.FindObjectByName("ConfirmDialog") != null), BootKit.Dump(host));
        var dialog = host.World.FindObjectByName("ConfirmDialog")?.GetComponent<ConfirmDialog>();
        Assert.NotNull(dialog);
        Assert.Equal("Top", dialog!.SceneObject.Parent?.Name);
        Assert.Equal(("Please check the network and re-enter the game!", "TIP"), (dialog.text!.Text, dialog.title!.Text));
        Assert.False(dialog.btnCancel!.SceneObject.ActiveInHierarchy);

        // The game screen never covers the unanswered notice.
        host.RunFrames(300);
        Assert.False(host.Capture.Contains("[Patcher] Awake"), BootKit.Dump(host));
        Assert.False(host.Capture.Contains(": Main.Init"), BootKit.Dump(host));
        Assert.True(dialog.IsAlive && dialog.SceneObject.ActiveInHierarchy);

        dialog.btnOk!.OnClick.Invoke();
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("----Restart------")), BootKit.Dump(host));
        Assert.Empty(host.Capture.AtLeast(LogLevel.Exception));
    }

}
