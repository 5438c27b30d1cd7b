/*
 * Checks the "world-gallery" scene in two ways. The first test runs it on a headless host and
 * inspects the draw records of the null renderer together with the live particles. The second lets
 * PlayerWindowRun show it in a real window and checks a few pixels and the program's output.
 */
using FW;
using Lantern.Engine.Effects;
using Lantern.Engine.Rendering;
using Lantern.Player.Tests.Window;

namespace Lantern.Player.Tests;

public sealed class WorldGallerySceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-world-gallery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The headless test does not use this folder, so it may not exist.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void TheGalleryDrawsThroughThreeCamerasAndItsFountainDiesOnTheBar()
    {
        using var host = GallerySceneHost.Open("world-gallery");
        host.RunFrames(150);
        var world = host.World;
        var cameras = Camera.AllCameras;
        Assert.Equal(3, cameras.Count);
        Assert.Same(world.FindObjectByName("Main Camera")!.GetComponent<Camera>(), Camera.Main);
        // The records cover just the last of the 150 frames, so what is looked for must still be
        // drawn then.
        var draws = ((NullRenderer)world.Renderer).DrawsLastFrame;
        var target = world.FindObjectByName("Texture Camera")!.GetComponent<Camera>()!.TargetTexture!;
        // A draw is told apart by its target: this one goes into the texture camera's render
        // texture, while those with a null target do not go to a texture.
        Assert.Contains(draws, d => d.Target == target && d.Texture?.Name == "arrow");
        Assert.Contains(draws, d => d.ShaderName == "Demo/Tint");
        Assert.Contains(draws, d => d.ShaderName == RadialBlurScript.ShaderName && d.Target == null);
        Assert.Contains(draws, d => d.Texture == target.Texture && d.Target == null); // shown by the overlay UI

        var fountain = world.FindObjectByName("Fountain")!.GetComponent<ParticleSystem>()!;
        // Requiring more than 50 sparks also keeps the loop below from passing on an empty list.
        Assert.True(fountain.ParticleCount > 50, $"{fountain.ParticleCount} sparks");
        var barTop = world.FindObjectByName("Bar")!.Transform.Position.Y + 0.15f;
        foreach (var p in fountain.LiveParticles)
            Assert.True(Vector3Y(fountain, p) < barTop, "a spark went through the bar");
        Assert.True(world.FindObjectByName("Bursts")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
    }

    /// <summary>
    /// Particle positions are held in the system's simulation space and must be brought into world
    /// space before they can be compared with the bar's height.
    /// </summary>
    private static float Vector3Y(ParticleSystem ps, Particle p) => System.Numerics.Vector3.Transform(p.Position, ps.SimulationToWorld).Y;

    [WindowFact]
    public void ThePlayerShowsTheWorldGalleryOnScreen()
    {
        var (bitmap, output) = PlayerWindowRun.Scene(_root, "world-gallery", 90);
        Assert.DoesNotContain("does not compile", output);

        Assert.Equal((1280, 720), (bitmap.Width, bitmap.Height));
        // The red sprite at (-5.2, 1.4) is at pixel (120, 220); the render texture's purple fills the panel at (1050, 230).
        var red = bitmap.GetPixel(120, 220);
        // The scene shows 100 pixels per unit: 640 - 520 = 120 and 360 - 140 = 220. Ranges are
        // used here and below instead of exact colours.
        Assert.True(red.R > 200 && red.G < 120 && red.B < 120, $"red sprite pixel is {red}");
        var panel = bitmap.GetPixel(940, 300);
        Assert.True(panel.R > 40 && panel.B > 50 && panel.G < 40, $"render texture pixel is {panel}");
        // The main camera's background between the columns.
        var background = bitmap.GetPixel(330, 40);
        Assert.True(background.B > background.R && background.B < 70, $"background pixel is {background}");
    }
}
