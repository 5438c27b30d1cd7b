using RectangleF = System.Drawing.RectangleF;
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Raylib;
using Lantern.Engine.Rendering;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class ImGuiDebugGuiTests
{
    private readonly WindowFixture _window;

    public ImGuiDebugGuiTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void Clicking_a_button_with_the_pointer_reports_it_and_the_window_is_drawn()
    {
        int clicks = 0;
        Bitmap? screen = null;
        _window.Run(r =>
        {
            var gui = Assert.IsType<ImGuiDebugGui>(DebugGuiPass.For(_window.Host.World).Gui);
            var input = new InputState();
            // Hover, press, release: the click counts on release, as with a mouse.
            foreach (var (pressed, released) in new[] { (false, false), (false, false), (true, false), (false, true), (false, false) })
            {
                input.BeginFrame();
                input.PointerPosition = new Vector2(90, 60);
                if (pressed) input.SetPointerButton(0, true);
                if (released) input.SetPointerButton(0, false);
                r.BeginFrame(new Color(0, 0, 0, 1));
                gui.BeginFrame(input, r.Width, r.Height, 1.0 / 60);
                gui.BeginWindow("Test", new RectangleF(0, 0, 200, 120));
                if (gui.Button("Press", new DebugButtonStyle { Width = 180, Height = 60 })) clicks++;
                gui.EndWindow();
                gui.EndFrame(r);
                screen = r.CaptureScreen();
                r.EndFrame();
            }
        });
        Assert.Equal(1, clicks);
        // The window covers its rectangle with something other than the black clear colour; outside stays black.
        Assert.NotEqual(Color32.Black, screen!.GetPixel(100, 100));
        Assert.NotEqual(Color32.Black, screen.GetPixel(20, 40));
        Assert.Equal(Color32.Black, screen.GetPixel(300, 200));
    }
}
