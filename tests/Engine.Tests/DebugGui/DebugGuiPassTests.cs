/*
 * Checks the debug GUI pass and the headless GUI that stands behind it. Drawers are added to the
 * pass of a world, each frame calls them with the GUI, and the GUI records the items drawn so that
 * tests can compare them. Clicks, typing and toggles are scripted on the headless GUI before a
 * frame and come back as return values of the drawing calls. Some tests leave out the host and
 * call BeginFrame and EndFrame directly to check that regions are nested properly.
 */
using System.Drawing;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Tests.DebugGui;

public class DebugGuiPassTests
{
    /// <summary>
    /// Keeps the values the GUI hands back, as an immediate-mode caller must: the GUI returns the
    /// new text or flag, and the panel passes it in again next frame.
    /// </summary>
    private sealed class Panel
    {
        public int Clicks;
        public string Text = "start";
        public bool Flag;

        public void Draw(Engine.DebugGui.DebugGui gui)
        {
            if (gui.BeginWindow("Panel", new RectangleF(0, 0, 200, 100)))
            {
                if (gui.Button("Apply")) Clicks++;
                Text = gui.TextField("text", Text);
                Flag = gui.Toggle("Flag", Flag);
            }
            // Called whatever BeginWindow returned, because the region is open either way and has
            // to be closed.
            gui.EndWindow();
        }
    }

    [Fact]
    public void HeadlessWindowWithAButtonAcceptsTheCallsAndReportsNoClick()
    {
        using var host = new HeadlessHost();
        var pass = DebugGuiPass.For(host.World);
        var panel = new Panel();
        pass.Add(panel.Draw);

        host.RunFrames(3);

        var gui = Assert.IsType<HeadlessDebugGui>(pass.Gui);
        Assert.Equal(0, panel.Clicks);
        Assert.Equal(3, gui.FramesDrawn);
        // The list holds one frame's items in drawing order, not those of all three frames. The
        // text item shows the field's content, not its id.
        Assert.Equal(new[] { new DebugGuiItem("window", "Panel"), new DebugGuiItem("button", "Apply"), new DebugGuiItem("text", "start"), new DebugGuiItem("toggle", "Flag") },
            gui.LastFrameItems);
        Assert.Contains(pass, host.World.RenderPasses);
        // A world has one pass, so separate callers share its drawers and its GUI.
        Assert.Same(pass, DebugGuiPass.For(host.World));
    }

    [Fact]
    public void AGuiMadeWhenNeededIsMadeByTheFirstDrawingPassOnce()
    {
        using var host = new HeadlessHost();
        var pass = DebugGuiPass.For(host.World);
        int made = 0;
        var lazy = new HeadlessDebugGui();
        pass.UseWhenNeeded(() => { made++; return lazy; });

        // Without a drawer the pass has no use for a GUI, so the factory is not called in these
        // frames.
        host.RunFrames(3);
        Assert.Equal(0, made);

        var panel = new Panel();
        pass.Add(panel.Draw);
        host.RunFrames(2);
        Assert.Equal(1, made);
        Assert.Same(lazy, pass.Gui);
        Assert.Equal(2, lazy.FramesDrawn);
        // Reading Gui above returned the instance already made and did not run the factory again.
        Assert.Equal(1, made);

        // Setting a GUI outright drops one still waiting to be made.
        pass.UseWhenNeeded(() => { made++; return new HeadlessDebugGui(); });
        var chosen = new HeadlessDebugGui();
        pass.Gui = chosen;
        // The panel is still registered, so this frame does draw. Had the waiting factory
        // survived, it would run here and raise the count to 2.
        host.RunFrames(1);
        Assert.Same(chosen, pass.Gui);
        Assert.Equal(1, made);
    }

    [Fact]
    public void ScriptedActionsApplyToTheNextPassOnly()
    {
        using var host = new HeadlessHost();
        var pass = DebugGuiPass.For(host.World);
        var gui = (HeadlessDebugGui)pass.Gui;
        var panel = new Panel();
        pass.Add(panel.Draw);

        gui.Click("Apply");
        gui.Type("text", "typed");
        gui.Flip("Flag");
        // The second frame proves that the actions are used up: a repeated click would give 2, and
        // a repeated flip would turn the flag off again. The text stays because the panel stored
        // what it was given.
        host.RunFrames(2);

        Assert.Equal(1, panel.Clicks);
        Assert.Equal("typed", panel.Text);
        Assert.True(panel.Flag);
        gui.ClipboardText = "copied";
        Assert.Equal("copied", gui.ClipboardText);
    }

    [Fact]
    public void ADrawerThatLeavesAWindowOpenIsLoggedAndTheOthersStillDraw()
    {
        using var host = new HeadlessHost();
        var pass = DebugGuiPass.For(host.World);
        var panel = new Panel();
        // Never calls EndWindow. The pass has to close the window itself before the panel draws,
        // or the panel's calls would be nested in it.
        pass.Add(gui => gui.BeginWindow("Broken", new RectangleF(0, 0, 10, 10)));
        pass.Add(panel.Draw);
        var gui = (HeadlessDebugGui)pass.Gui;

        host.RunFrames(2);

        Assert.Equal(2, gui.FramesDrawn);
        Assert.Contains(new DebugGuiItem("button", "Apply"), gui.LastFrameItems);
        Assert.Contains(host.Capture.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("left 1 region(s) open"));
    }

    [Fact]
    public void UnderTheRethrowSwitchAFailingDrawerThrowsAndTheNextPassStillWorks()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var pass = DebugGuiPass.For(host.World);
        bool fail = true;
        pass.Add(gui =>
        {
            gui.BeginWindow("W", new RectangleF(0, 0, 10, 10));
            // Throws between begin and end, so the window is still open when the exception leaves
            // the pass.
            if (fail) throw new InvalidOperationException("boom");
            gui.EndWindow();
        });

        Assert.Throws<InvalidOperationException>(() => host.Step());
        fail = false;
        host.Step();
        // Exactly one item shows that nothing from the failed pass was carried into this one.
        Assert.Equal(new DebugGuiItem("window", "W"), Assert.Single(((HeadlessDebugGui)pass.Gui).LastFrameItems));
    }

    [Theory]
    [InlineData("end-window-alone")]
    [InlineData("crossed")]
    [InlineData("outside-pass")]
    public void MismatchedOrStrayCallsThrow(string kind)
    {
        var gui = new HeadlessDebugGui();
        var input = new Lantern.Engine.Core.InputState();
        // Handled before BeginFrame, since the point is that drawing calls need a frame in
        // progress.
        if (kind == "outside-pass")
        {
            Assert.Throws<InvalidOperationException>(() => gui.Button("x"));
            return;
        }
        gui.BeginFrame(input, 100, 100, 0.016);
        if (kind == "end-window-alone")
        {
            Assert.Throws<InvalidOperationException>(() => gui.EndWindow());
        }
        else
        {
            gui.BeginWindow("w", new RectangleF(0, 0, 1, 1));
            gui.BeginScrollView("s", default);
            // The scroll view is the innermost open region, so the window cannot be closed before
            // it. Both stay open and ScopeDepth is above zero below.
            Assert.Throws<InvalidOperationException>(() => gui.EndWindow());
        }
        // Ending the pass with regions open throws too, but leaves the GUI ready for the next pass.
        if (gui.ScopeDepth > 0) Assert.Throws<InvalidOperationException>(() => gui.EndFrame(new NullRenderer()));
        else gui.EndFrame(new NullRenderer());
        // A second empty frame must pass without an exception, which shows that the failed
        // EndFrame closed the regions it complained about.
        gui.BeginFrame(input, 100, 100, 0.016);
        gui.EndFrame(new NullRenderer());
        Assert.Equal(0, gui.ScopeDepth);
    }

    [Fact]
    public void ScrollPositionBelongsToTheOpenScrollViewAndIsKeptById()
    {
        // With rethrow on, an assertion that fails inside the drawer reaches the test. Otherwise
        // it would only be logged.
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var pass = DebugGuiPass.For(host.World);
        var read = new List<System.Numerics.Vector2>();
        pass.Add(gui =>
        {
            Assert.Throws<InvalidOperationException>(() => gui.ScrollPosition);
            gui.BeginScrollView("a", new System.Numerics.Vector2(100, 100));
            read.Add(gui.ScrollPosition);
            gui.ScrollPosition = new System.Numerics.Vector2(0, 40);
            gui.BeginScrollView("b", new System.Numerics.Vector2(50, 50));
            // Reads the position of b, the innermost view. It stays at zero in both frames,
            // although a was just set to (0, 40).
            read.Add(gui.ScrollPosition);
            gui.EndScrollView();
            gui.EndScrollView();
        });
        host.RunFrames(2);
        // Two reads per frame, a then b. The third value is a in frame 2, which still has the
        // offset set in frame 1.
        Assert.Equal(new[] { default, default, new System.Numerics.Vector2(0, 40), default }, read);
    }

    [Fact]
    public void WithoutDrawersThePassDoesNotRunTheGui()
    {
        using var host = new HeadlessHost();
        var pass = DebugGuiPass.For(host.World);
        // Kept in a variable so that Remove gets the same delegate as Add; a second lambda with
        // the same body need not compare equal.
        Action<Engine.DebugGui.DebugGui> draw = gui => gui.Label("x");
        pass.Add(draw);
        host.RunFrames(2);
        pass.Remove(draw);
        host.RunFrames(2);
        Assert.Equal(2, ((HeadlessDebugGui)pass.Gui).FramesDrawn);
    }
}
