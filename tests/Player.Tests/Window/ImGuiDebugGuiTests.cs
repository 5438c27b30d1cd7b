/*
 * Drives the ImGui debug GUI frame by frame in the shared window, without stepping the host. Each
 * pass opens the input, renderer and GUI frames in that order, submits a window with its widgets,
 * then closes the GUI frame before the renderer's. One test scripts a pointer click, the other
 * sets a scroll position; both collect results in captured locals and assert after Run returns.
 */
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Raylib;
using Lantern.Engine.Rendering;
using Color = Lantern.Engine.Rendering.Color;
using RectangleF = System.Drawing.RectangleF;

namespace Lantern.Player.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ImGuiDebugGuiTests
{
    private readonly WindowFixture _window;

    public ImGuiDebugGuiTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void ClickingAButtonWithThePointerReportsItAndTheWindowIsDrawn()
    {
        int clicks = 0;
        Bitmap? screen = null;
        RectangleF buttonRect = default;
        _window.Run(r =>
        {
            var gui = Assert.IsType<ImGuiDebugGui>(DebugGuiPass.For(_window.Host.World).Gui);
            var input = new InputState();
            // Hover, press, release: the click counts on release, as with a mouse.
            foreach (var (pressed, released) in new[] { (false, false), (false, false), (true, false), (false, true), (false, false) })
            {
                input.BeginFrame();
                // The pointer rests inside the button throughout, so only the scripted press in
                // the third pass and release in the fourth can cause a click.
                input.PointerPosition = new Vector2(90, 60);
                if (pressed) input.SetPointerButton(0, true);
                if (released) input.SetPointerButton(0, false);
                r.BeginFrame(new Color(0, 0, 0, 1));
                gui.BeginFrame(input, r.Width, r.Height, 1.0 / 60);
                gui.BeginWindow("Test", new RectangleF(0, 0, 200, 120));
                // Summed over all five passes, so a button that reported both press and release
                // would give 2 and fail.
                if (gui.Button("Press", new DebugButtonStyle { Width = 180, Height = 60 })) clicks++;
                buttonRect = gui.LastItemRect;
                gui.EndWindow();
                gui.EndFrame(r);
                // Taken after the GUI has ended its frame and before the renderer ends its own;
                // the last pass's picture is the one kept.
                screen = r.CaptureScreen();
                r.EndFrame();
            }
        });
        Assert.Equal(1, clicks);
        Assert.True(buttonRect.Contains(90, 60) && buttonRect.Width >= 180 && buttonRect.Height >= 60, $"button at {buttonRect}");
        // The window covers its rectangle with something other than the black clear colour; outside stays black.
        Assert.NotEqual(Color32.Black, screen!.GetPixel(100, 100));
        Assert.NotEqual(Color32.Black, screen.GetPixel(20, 40));
        // The window ends at (200, 120), so this point lies outside it.
        Assert.Equal(Color32.Black, screen.GetPixel(300, 200));
    }

    [WindowFact]
    public void ScrollViewScrollsToThePositionSet()
    {
        var seen = new List<float>();
        _window.Run(r =>
        {
            var gui = (ImGuiDebugGui)DebugGuiPass.For(_window.Host.World).Gui;
            var input = new InputState();
            for (int frame = 0; frame < 3; frame++)
            {
                input.BeginFrame();
                r.BeginFrame(new Color(0, 0, 0, 1));
                gui.BeginFrame(input, r.Width, r.Height, 1.0 / 60);
                gui.BeginWindow("Scroll", new RectangleF(0, 0, 300, 200));
                gui.BeginScrollView("list", new Vector2(0, 120));
                // Forty lines overflow the 120-high view, which leaves room to scroll down by 100.
                for (int i = 0; i < 40; i++) gui.Label($"line {i}");
                // Read before the position is set, so the first entry is the untouched start value
                // and the third shows what frame 0 asked for. The second is recorded but not
                // checked.
                seen.Add(gui.ScrollPosition.Y);
                if (frame == 0) gui.ScrollPosition = new Vector2(0, 100);
                gui.EndScrollView();
                gui.EndWindow();
                gui.EndFrame(r);
                r.EndFrame();
            }
        });
        Assert.Equal(0, seen[0]);
        Assert.Equal(100, seen[2]);
    }
}
