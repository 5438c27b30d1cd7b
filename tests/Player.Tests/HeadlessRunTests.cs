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
    public void AHeadlessRunOnAnEmptyPackagedFolderEndsWithTheStartsFailureAndStillWritesTheScreenshot()
    {
        string shot = Path.Combine(_root, "shots", "last.png");
        string writable = Path.Combine(_root, "data", "writable");
        // An empty packaged directory is accepted (a missing one is refused), but no game can start from it: the
        // run gets through the region lookup to the extraction, which names what is missing.
        Directory.CreateDirectory(Path.Combine(_root, "packaged"));
        var ok = PlayerOptions.TryParse(new[]
        {
            "--headless", "--frames", "600", "--width", "320", "--height", "200",
            "--packaged", Path.Combine(_root, "packaged"), "--writable", writable, "--screenshot", shot,
        }, out var options, out _);
        Assert.True(ok);
        var stderr = new StringWriter();

        int code = PlayerRunner.Run(options!, TextWriter.Null, stderr);

        Assert.Equal(PlayerRunner.ExitFailure, code);
        Assert.Contains("the start stopped: The game content is damaged. Please reinstall the game! [ResourceExtract] the packaged content has no version file", stderr.ToString());
        var bitmap = Bitmap.DecodePng(File.ReadAllBytes(shot));
        Assert.Equal((320, 200), (bitmap.Width, bitmap.Height));
        Assert.True(Directory.Exists(writable));
        Assert.True(Directory.Exists(Path.Combine(_root, "data", "cache")));
    }

    // A frame-limited run that ends while the start is on its way fails with where it was; a run that began no start
    // (a test or preview scene, even one that shows the patch screen) is judged by nothing but its frames.
    [Theory]
    [InlineData(new[] { "--frames", "1" }, PlayerRunner.ExitFailure, "the run ended at frame 1 before the start finished: the loader: ")]
    [InlineData(new[] { "--frames", "5", "--scene", "test-card" }, PlayerRunner.ExitOk, null)]
    [InlineData(new[] { "--frames", "5", "--scene", "patch-preview" }, PlayerRunner.ExitOk, null)]
    public void AFrameLimitedRunFailsWhenItEndsBeforeTheStartFinished(string[] args, int exitCode, string? reason)
    {
        Directory.CreateDirectory(Path.Combine(_root, "packaged"));
        PlayerOptions.TryParse(args.Concat(new[] { "--headless", "--packaged", Path.Combine(_root, "packaged"), "--writable", Path.Combine(_root, "w") }).ToArray(), out var options, out _);
        var stderr = new StringWriter();

        Assert.Equal(exitCode, PlayerRunner.Run(options!, TextWriter.Null, stderr));

        if (reason != null) Assert.Contains(reason, stderr.ToString());
        else Assert.DoesNotContain("before the start finished", stderr.ToString());
    }

    // Demo content that cannot be written into the packaged folder of a source checkout (a file where a target's
    // folder goes, a read-only disk) ends the run with the reason, as a failed build does, instead of a crash.
    [Fact]
    public void DemoContentThatCannotBeWrittenEndsTheRunWithTheReason()
    {
        string source = Path.Combine(_root, "demo");
        string packaged = Path.Combine(source, "packaged");
        Update.DemoSources.CopyTo(source);
        Directory.CreateDirectory(packaged);
        foreach (var target in DemoContent.Targets) File.WriteAllText(Path.Combine(packaged, target), "a file where the target's folder goes");
        PlayerOptions.TryParse(new[] { "--headless", "--frames", "1", "--scene", "test-card", "--no-server", "--packaged", packaged, "--writable", Path.Combine(_root, "w") }, out var options, out _);
        var stderr = new StringWriter();

        Assert.Equal(PlayerRunner.ExitFailure, PlayerRunner.Run(options!, TextWriter.Null, stderr));

        Assert.Contains("the demo content does not build: ", stderr.ToString());
    }

    [Fact]
    public void APackagedDirectoryThatDoesNotExistIsRefused()
    {
        string missing = Path.Combine(_root, "no-such-packaged");
        PlayerOptions.TryParse(new[] { "--headless", "--frames", "1", "--packaged", missing, "--writable", Path.Combine(_root, "w") }, out var options, out _);
        var stderr = new StringWriter();

        Assert.Equal(PlayerRunner.ExitFailure, PlayerRunner.Run(options!, TextWriter.Null, stderr));

        Assert.Contains($"the packaged directory \"{missing}\" does not exist", stderr.ToString());
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void AHomeWhereTheDefaultDataDirectoryCannotBeMadeEndsWithTheReason()
    {
        // A home the player cannot write to (here a file, which no folder can be made in): the default writable
        // directory was made while its path was looked up, and the exception ended the process with an abort.
        Directory.CreateDirectory(Path.Combine(_root, "packaged"));
        string home = Path.Combine(_root, "home-file");
        File.WriteAllText(home, "");
        using var player = new PlayerProcess(new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null },
            "--headless", "--frames", "1", "--packaged", Path.Combine(_root, "packaged"));

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Tail());
        Assert.True(player.ExitCode == PlayerRunner.ExitFailure, player.Tail());
        Assert.True(player.Saw("stderr: cannot use the data directories: "), player.Tail());
        Assert.False(player.Saw("Unhandled exception"), player.Tail());
    }

    [Fact]
    public async Task AStartThatStopsForGoodEndsAHeadlessRunWithTheReasonAndAFailureCode()
    {
        string packaged = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(Path.Combine(packaged, "windows"));
        File.WriteAllText(Path.Combine(packaged, "windows", "version.txt"), "garbage\n");
        PlayerOptions.TryParse(new[] { "--headless", "--packaged", packaged, "--writable", Path.Combine(_root, "w") }, out var options, out _);
        var stderr = new StringWriter();

        var run = Task.Run(() => PlayerRunner.Run(options!, TextWriter.Null, stderr));

        int code = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(PlayerRunner.ExitFailure, code);
        Assert.Contains("the start stopped: The game content is damaged. Please reinstall the game! [ResourceExtract] the packaged version file is unusable", stderr.ToString());
    }

    [Theory]
    [InlineData(null, null, false, "no display: set DISPLAY or run with --headless")]
    [InlineData("", "", false, "no display: set DISPLAY or run with --headless")]
    [InlineData(":99", null, false, "no display: set DISPLAY or run with --headless (DISPLAY=:99 does not answer)")]
    [InlineData(":99", null, true, null)]
    [InlineData(":99.0", null, true, null)]
    [InlineData("unix:5", null, true, null)]
    [InlineData("otherhost:0", null, false, null)]
    [InlineData(null, "wayland-0", false, null)]
    [InlineData("nonsense", null, false, "no display: set DISPLAY or run with --headless (DISPLAY=\"nonsense\" is not a display name)")]
    public void WithoutAReachableDisplayTheWindowRunNamesTheReason(string? display, string? wayland, bool socket, string? problem)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(problem, PlayerRunner.DisplayProblem(Env, _ => socket));
    }

    [Fact]
    public void UnknownSceneIsABadOptionListingTheBuildList()
    {
        PlayerOptions.TryParse(new[] { "--headless", "--frames", "1", "--scene", "nope", "--writable", Path.Combine(_root, "w") }, out var options, out _);
        var stderr = new StringWriter();
        Assert.Equal(PlayerRunner.ExitBadOptions, PlayerRunner.Run(options!, TextWriter.Null, stderr));
        Assert.Contains("unknown scene \"nope\"", stderr.ToString());
        Assert.Contains("test-card", stderr.ToString());
    }

    [Fact]
    public void TestCardDrawsValidMeshesEveryFrame()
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
