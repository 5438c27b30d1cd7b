using Lantern.Engine.Rendering;

namespace Lantern.Player.Tests.Window;

/// <summary>The lantern game in the player's window, read back from its screenshot.</summary>
public sealed class LanternGameWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-game-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [WindowFact]
    public void TheGameDrawsItsNightSkyLanternsBasketControlsAndScore()
    {
        string shot = Path.Combine(_root, "lanterns.png");
        string writable = Path.Combine(_root, "writable");
        PlayerWindowRun.InstallPackagedContent(writable);
        // The level pauses when the window loses focus, as it did to windows other tests opened on the shared display.
        using var own = TestDisplay.StartPrivate();
        string output = PlayerWindowRun.Run(new[] { "--scene", "lanterns", "--frames", "150", "--screenshot", shot, "--writable", writable }, seconds: 120, display: own?.Display);
        Assert.Contains("[lanterns] level 1 started by the lanterns scene", output);
        Assert.DoesNotContain("[lanterns] paused: the game lost focus", output);

        var bitmap = Bitmap.DecodePng(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        // The night sky of the tile map behind everything.
        var sky = bitmap.GetPixel(640, 150);
        Assert.True(sky.B > sky.R + 20 && sky.R < 60, $"no night sky at the top: {sky}");
        // The roof row along the bottom, and the basket on it in the middle (lighter and yellower than the roof).
        var roof = bitmap.GetPixel(300, 656);
        Assert.True(roof.R > roof.G + 20 && roof.G < 60, $"no roof at the bottom: {roof}");
        var basket = bitmap.GetPixel(640, 664);
        Assert.True(basket.R > 100 && basket.G > 70 && basket.R > basket.B + 40, $"no basket in the middle: {basket}");
        // Red lanterns on their way down, between the score line and the basket.
        int red = 0;
        for (int y = 80; y < 600; y += 2)
            for (int x = 0; x < 1280; x += 2)
            {
                var p = bitmap.GetPixel(x, y);
                if (p.R > 170 && p.G < 110 && p.B < 90) red++;
            }
        Assert.True(red > 40, $"only {red} lantern-red samples: no lanterns falling");
        // The joystick's knob (bottom left) and the score's white text (top left).
        var knob = bitmap.GetPixel(120, 550);
        Assert.True(knob.R > 200 && knob.G > 200 && knob.B > 200, $"no joystick knob: {knob}");
        int ink = 0;
        for (int y = 25; y < 55; y++)
            for (int x = 100; x < 240; x++)
                if (bitmap.GetPixel(x, y).R > 200) ink++;
        Assert.True(ink > 100, $"only {ink} text pixels where the score is");
        // The row of the HUD's texts lies on a bar that hides the stars: between the level text and the camera button,
        // where the sky has a star, nothing bright shows.
        int brightest = 0;
        for (int y = 2; y < 62; y++)
            for (int x = 900; x < 1075; x++)
            {
                var p = bitmap.GetPixel(x, y);
                brightest = Math.Max(brightest, Math.Max(p.R, Math.Max(p.G, p.B)));
            }
        Assert.True(brightest < 60, $"a star shows through the HUD's row ({brightest})");
    }
}
