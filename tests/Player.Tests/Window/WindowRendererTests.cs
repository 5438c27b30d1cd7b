/*
 * Compares the renderer line captured by the shared fixture's log sink with what the live host
 * reports about its graphics.
 */
namespace Lantern.Player.Tests.Window;

/// <summary>The window names its renderer in the log and, under "auto", leaves a software renderer unmultisampled.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRendererTests
{
    private readonly WindowFixture _window;

    public WindowRendererTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void TheLogNamesTheRendererAndTheMultisamplingItChose()
    {
        var host = _window.Host;
        // Single fails on a missing line as well as on a repeated one.
        var line = Assert.Single(_window.Capture.Entries, e => e.Message.StartsWith("[Window] renderer ", StringComparison.Ordinal));
        Assert.Contains($"\"{host.Graphics.Renderer}\" by \"{host.Graphics.Vendor}\"", line.Message);
        Assert.DoesNotContain("\"unknown\"", line.Message);
        Assert.EndsWith("(setting auto)", line.Message);
        // A software renderer must have multisampling off and a hardware one must have it on; the
        // log text has to agree.
        Assert.Equal(!host.Graphics.IsSoftware, host.Multisampled);
        Assert.Contains(host.Multisampled ? "multisampling 4x" : "(software); multisampling off", line.Message);
    }
}
