/*
 * Checks the effects gallery scene in two ways. The headless test steps frames until the particle
 * burst has ended twice, then reads component state and the last frame's draws from the world. The
 * window test runs the player, takes back a bitmap and counts pixels by colour inside gallery
 * cells. xUnit builds a new instance for each test, so each gets its own folder name, which
 * Dispose clears up.
 */
using FW;
using Lantern.Engine.Rendering;
using Lantern.Engine.UI.Graphics;
using Lantern.Player.Scenes;
using Lantern.Player.Tests.Window;

namespace Lantern.Player.Tests;

public sealed class EffectsGallerySceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-effects-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The headless test never creates this folder, and deleting a missing one would throw.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void TheGalleryRunsEveryEffectAndTheParticlesFireTheirEndEvent()
    {
        using var host = GallerySceneHost.Open("effects-gallery");
        var replay = (EffectsGalleryReplay?)null;
        // The lookup repeats until the component is found, then keeps it; while it is null the
        // pattern simply does not match. The limit of 600 frames at 60 a second gives the 10 s in
        // the message, counted in game time.
        Assert.True(host.RunUntil(() => (replay ??= host.World.FindObjectByName("Flyer")?.GetComponent<EffectsGalleryReplay>()) is { Ended: >= 2 }, 600),
            "the particle burst did not end twice within 10 s");
        var world = host.World;
        Assert.Equal(10, world.FindObjectByName("Star")!.GetComponent<Image>()!.Vertices.Count);
        var draws = ((NullRenderer)world.Renderer).DrawsLastFrame;
        Assert.Contains(draws, d => d.ShaderName == RadialBlurScript.ShaderName);
        // An offset other than zero shows that the texture has moved during the frames run so far.
        Assert.True(world.FindObjectByName("Flowing Stripes")!.GetComponent<ImageFlue>()!.m!.GetTextureOffset(Material.MainTexture).X != 0);
        Assert.Equal(QrCode.Size, world.FindObjectByName("QR Code")!.GetComponent<RawImage>()!.Texture!.Width);
        Assert.Empty(host.Capture.AtLeast(Lantern.Engine.Logging.LogLevel.Error));
    }

    [WindowFact]
    public void ThePlayerShowsTheEffectsGalleryOnScreen()
    {
        var (bitmap, output) = PlayerWindowRun.Scene(_root, "effects-gallery", 60, "--no-server");
        Assert.DoesNotContain("does not compile", output);

        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        int Count(int cell, Func<Color32, bool> match)
        {
            // Cell positions count from the screen's centre with y upwards, bitmap rows from the
            // top. In the 1280x720 picture a cell at (0, 0) lands on pixel (640, 360), and a
            // positive Y moves it up.
            var c = EffectsGalleryScene.Cell(cell);
            int cx = 640 + (int)c.X, cy = 360 - (int)c.Y, n = 0;
            // The window is 380 by 150 pixels, 57000 in all, reaching further above the centre
            // than below it. The thresholds below are minimum counts out of that total.
            for (int y = cy - 90; y < cy + 60; y++) for (int x = cx - 190; x < cx + 190; x++) if (match(bitmap.GetPixel(x, y))) n++;
            return n;
        }
        Assert.True(Count(0, c => c.R > 200 && c.G > 60 && c.B < 140) > 3000, "the star is drawn");
        Assert.True(Count(1, c => c.R > 180 && c.G < 80 && c.B < 80) > 1000, "the outline's red is drawn");
        Assert.True(Count(7, c => c.R > 240 && c.G > 240 && c.B > 240) > 5000 && Count(7, c => c.R < 20 && c.G < 20 && c.B < 20) > 5000, "the QR code is black on white");
        Assert.True(Count(6, c => Math.Abs(c.R - c.G) < 10 && c.R is > 140 and < 190) > 10000, "the scratch-off foil covers its prize");
    }
}
