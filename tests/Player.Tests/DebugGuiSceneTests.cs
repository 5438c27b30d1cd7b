/*
 * Drives the debug-gui scene without a window: clicks and typing go to the headless GUI, a stepped
 * frame lets the scene take them in, and the results are read from the demo component, the
 * clipboard and the last frame's items.
 */
using Lantern.Engine.DebugGui;
using Lantern.Engine.Hosting;
using Lantern.Player.Scenes;

namespace Lantern.Player.Tests;

public class DebugGuiSceneTests
{
    [Fact]
    public void DebugGuiSceneCountsClicksAndCopiesTheTypedName()
    {
        using var host = new HeadlessHost(new HeadlessOptions { BuildList = SceneRegistry.Discover().ToList(), LoadFirstScene = false, RethrowExceptions = true });
        host.World.Scenes.LoadScene("debug-gui");
        host.RunFrames(2);
        var demo = host.World.FindComponent<DebugGuiDemo>();
        Assert.NotNull(demo);
        var gui = (HeadlessDebugGui)DebugGuiPass.For(host.World).Gui;
        Assert.Contains(new DebugGuiItem("button", "Row 39"), gui.LastFrameItems);

        gui.Click("Click me");
        gui.Type("name", "typed name");
        // The typed name has to be taken in by this frame before Copy is clicked in the next.
        host.Step();
        gui.Click("Copy");
        host.Step();
        host.Step();

        Assert.Equal(1, demo!.Clicks);
        Assert.Equal("typed name", gui.ClipboardText);
        Assert.Contains(new DebugGuiItem("label", "clicked 1 times"), gui.LastFrameItems);

        gui.Flip("Show list");
        host.Step();
        Assert.DoesNotContain(gui.LastFrameItems, i => i.Kind == "scroll");
    }
}
