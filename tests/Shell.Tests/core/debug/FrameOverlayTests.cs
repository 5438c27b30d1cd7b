/*
 * Checks the overlay that shows frame rate, draw calls and heap sizes. A fixed frame length makes
 * the timing figures predictable, and in-memory scripts let one test start Lua and watch its heap
 * grow. Snapshot gives the numbers directly, while the headless GUI shows what the window drew in
 * its last frame.
 */
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.core.debug;

public sealed class FrameOverlayTests : IDisposable
{
    /// <summary>
    /// Frames of 1/50 second give the 50 frames per second and 20 ms expected below.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { BuildList = { new SceneEntry("Main", new ActionSceneSource(_ => { })) }, FrameDuration = 1.0 / 50 });
    private readonly InMemoryScripts _scripts = new();

    public FrameOverlayTests()
    {
        LuaManager.Assets = _scripts;
        _host.RunFrames(1);
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    private HeadlessDebugGui Gui => (HeadlessDebugGui)DebugGuiPass.For(_host.World).Gui;

    [Fact]
    public void F2ShowsTheFiguresOfTheLastFrames()
    {
        var overlay = FrameOverlay.Install(_host.World);
        // A second Install for the same world must return the existing overlay, not add another.
        Assert.Same(overlay, FrameOverlay.Install(_host.World));
        // The draw call figure comes from a replaceable delegate, so a fixed 42 can be followed
        // into the label.
        overlay.DrawCallSource = () => 42;
        _host.RunFrames(3);
        Assert.DoesNotContain(Gui.LastFrameItems, i => i.Kind == "window");

        _host.TapKey(Key.F2);
        _host.RunFrames(2);
        Assert.True(overlay.Visible);
        var stats = overlay.Snapshot();
        Assert.Equal(50, stats.FramesPerSecond, 3);
        Assert.Equal(20, stats.FrameMilliseconds, 3);
        Assert.Equal(42, stats.DrawCalls);
        // Lua is not started in this test, and its heap then reads as zero.
        Assert.Equal(0, stats.LuaHeapBytes);
        Assert.True(stats.ManagedHeapBytes > 0);
        Assert.Contains(new DebugGuiItem("window", FrameOverlay.Title), Gui.LastFrameItems);
        Assert.Contains(Gui.LastFrameItems, i => i.Kind == "graph" && i.Text.StartsWith("frame time, max 20.0 ms", StringComparison.Ordinal));
        Assert.Contains(new DebugGuiItem("label", "draw calls    42"), Gui.LastFrameItems);
    }

    [Fact]
    public void TheLuaHeapGrowsWithTheScriptsData()
    {
        LuaBoot.Start(_scripts);
        var overlay = FrameOverlay.Install(_host.World);
        long before = overlay.Snapshot().LuaHeapBytes;
        Assert.True(before > 0);
        // The strings all differ and stay reachable through the global table, so a collection
        // cannot free them before the second snapshot.
        LuaManager.Instance.SimpleDoString("big = {} for i = 1, 20000 do big[i] = 'row ' .. i end", "grow");
        Assert.True(overlay.Snapshot().LuaHeapBytes > before + 200_000);
    }

    /// <summary>
    /// A negative count prints as a dash. Plain bytes have no decimals, larger units have one.
    /// </summary>
    [Theory]
    [InlineData(-1, "-")]
    [InlineData(512, "512 B")]
    [InlineData(20 * 1024, "20.0 KB")]
    [InlineData(30L * 1024 * 1024, "30.0 MB")]
    public void ByteCountsReadShort(long bytes, string text) => Assert.Equal(text, FrameOverlay.Bytes(bytes));
}
