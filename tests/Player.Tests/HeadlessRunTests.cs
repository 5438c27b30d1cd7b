using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Player.Scenes;

namespace Lantern.Player.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-player-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_writes_the_screenshot()
    {
        string shot = Path.Combine(_root, "shots", "last.png");
        string writable = Path.Combine(_root, "data", "writable");
        var ok = PlayerOptions.TryParse(new[]
        {
            "--headless", "--frames", "5", "--width", "320", "--height", "200",
            "--packaged", Path.Combine(_root, "packaged"), "--writable", writable, "--screenshot", shot,
        }, out var options, out _);
        Assert.True(ok);

        int code = PlayerRunner.Run(options!, TextWriter.Null, TextWriter.Null);

        Assert.Equal(PlayerRunner.ExitOk, code);
        var bitmap = Bitmap.DecodePng(File.ReadAllBytes(shot));
        Assert.Equal((320, 200), (bitmap.Width, bitmap.Height));
        Assert.True(Directory.Exists(writable));
        Assert.True(Directory.Exists(Path.Combine(_root, "data", "cache")));
    }

    [Fact]
    public void Unknown_scene_is_a_bad_option_listing_the_build_list()
    {
        PlayerOptions.TryParse(new[] { "--headless", "--frames", "1", "--scene", "nope", "--writable", Path.Combine(_root, "w") }, out var options, out _);
        var stderr = new StringWriter();
        Assert.Equal(PlayerRunner.ExitBadOptions, PlayerRunner.Run(options!, TextWriter.Null, stderr));
        Assert.Contains("unknown scene \"nope\"", stderr.ToString());
        Assert.Contains("test-card", stderr.ToString());
    }

    [Fact]
    public void Test_card_draws_valid_meshes_every_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { BuildList = SceneRegistry.Discover().ToList(), RethrowExceptions = true, LoadFirstScene = false });
        host.World.Scenes.LoadScene("test-card");
        host.RunFrames(4);
        var card = host.World.FindComponent<TestCard>();
        Assert.NotNull(card);
        // Loaded in frame 1, drawn from then on; the null renderer rejects malformed meshes.
        Assert.Equal(4, card!.FramesDrawn);
        var renderer = (NullRenderer)host.World.Renderer;
        Assert.True(renderer.TrianglesLastFrame > 100, $"only {renderer.TrianglesLastFrame} triangles");
    }
}
