using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Player.Tests.Update;

namespace Lantern.Player.Tests.Boot;

/// <summary>
/// Which frames of the demo's start may come before the frame cap: those of the loading screen, the patch screen and
/// the game's first loads behind it, never the splash's, a dialog's or the game's once its screen is up.
/// </summary>
public sealed class StartPacingTests : IDisposable
{
    private readonly DemoBed _demo = new("start-pacing");
    private readonly ConfigurationScope _config = new();

    public void Dispose()
    {
        _config.Dispose();
        _demo.Dispose();
    }

    // Steps the host until the condition holds, noting after each frame whether the next one may come early and
    // which of the log's marks had been written by then.
    private static List<(bool Fast, int Marks)> Run(HeadlessHost host, StartPacing pacing, string[] marks, Func<bool> done)
    {
        var frames = new List<(bool, int)>();
        int frame = host.World.Time.FrameCount;
        Assert.True(BootKit.Pump(host, () =>
        {
            if (host.World.Time.FrameCount != frame)
            {
                frame = host.World.Time.FrameCount;
                frames.Add((pacing.WantsFastFrames(), marks.Count(m => host.Capture.Contains(m))));
            }
            return done();
        }), BootKit.Dump(host));
        return frames;
    }

    [Fact]
    public void TheLoadingAndPatchScreensAndTheGamesFirstLoadsMayRunAheadTheSplashAndTheGameNever()
    {
        Assert.True(PlayerOptions.TryParse(Array.Empty<string>(), out var options, out var error), error);
        using var server = PlayerServer.Start(options!, _demo.Packaged, _demo.Writable, TextWriter.Null, TextWriter.Null);
        Assert.NotNull(server?.Host);
        _demo.Extract();
        using var host = _demo.Host("Loader");
        var pacing = new StartPacing(host.World);
        string[] marks = { "[Launcher] Init App", "[Patcher] Start", "[Patcher] Awake", "[demo] first screen ready" };

        var frames = Run(host, pacing, marks, () => host.Capture.Contains("[demo] first screen ready"));
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            frames.Add((pacing.WantsFastFrames(), marks.Length));
        }

        var loader = frames.Where(f => f.Marks == 0).Select(f => f.Fast).ToList();
        var splashAndWelcome = frames.Where(f => f.Marks == 1).Select(f => f.Fast).ToList();
        var patch = frames.Where(f => f.Marks == 2).Select(f => f.Fast).ToList();
        var firstLoads = frames.Where(f => f.Marks == 3).Select(f => f.Fast).ToList();
        var game = frames.Where(f => f.Marks == 4).Select(f => f.Fast).ToList();
        Assert.NotEmpty(loader);
        Assert.All(loader, Assert.True);
        // The two splash images take 2 x (1 s + 49 frames) at 60 frames a second: none of their frames comes early.
        // The frame after them instantiates the patch screen, which may already run ahead.
        Assert.True(splashAndWelcome.Count >= 218, $"{splashAndWelcome.Count} frames between the launcher and the patch screen");
        Assert.All(splashAndWelcome.Take(218), Assert.False);
        Assert.NotEmpty(patch);
        Assert.All(patch, Assert.True);
        // The demo's font and screen template load behind the finished patch screen, which it removes once its own
        // screen is up.
        Assert.NotEmpty(firstLoads);
        Assert.All(firstLoads, Assert.True);
        Assert.NotEmpty(game);
        Assert.All(game, Assert.False);
        Assert.True(pacing.Finished);
        Assert.False(pacing.WantsFastFrames());
    }

    [Fact]
    public void ANoticeOnThePatchScreenHoldsTheFramesToTheCap()
    {
        using var host = _demo.Host("Loader");
        var pacing = new StartPacing(host.World);
        Assert.True(BootKit.Pump(host, () => host.Capture.Contains("[Launcher] Init App")), BootKit.Dump(host));
        // Nothing listens here: the login-info request fails at once and its notice waits for OK.
        FWConfigInfo.SetValue("RootUrl", "http://127.0.0.1:9/");

        var frames = Run(host, pacing, new[] { "[Patcher] Start" }, () => DialogAnswers.Showing(host.World).Any());
        Assert.Contains(frames, f => f.Marks == 1 && f.Fast);
        host.RunFrames(1);
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            Assert.False(pacing.WantsFastFrames());
        }
        Assert.False(pacing.Finished);
    }

    [Fact]
    public void AStartThatStoppedOnTheLoadingScreenHoldsTheFramesToTheCap()
    {
        using var host = _demo.Host("Loader");
        var pacing = new StartPacing(host.World);
        host.Step();
        Assert.True(pacing.WantsFastFrames());
        StartupFailure.Stop(host.World, LanguageInfo.ExtractFailedKey, "[ResourceExtract] a test stops the start");
        host.Step();
        Assert.False(pacing.WantsFastFrames());
        Assert.False(pacing.Finished);
    }

    // A game that leaves the finished patch screen up (it goes with the next scene) gets the cap back after a second
    // of its own start, and a screen that goes earlier gives it back at once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterThePatchScreenFinishedFramesRunAheadOnlyWhileItIsUpAndAtMostForASecond(bool removed)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameDuration = 0.125, LoadFirstScene = false, RethrowExceptions = true });
        var screen = new SceneObject("Welcome").AddComponent<FinishingPatchScreen>();
        var pacing = new StartPacing(host.World);
        host.Step();
        Assert.True(pacing.WantsFastFrames());

        screen.Finish();
        var after = new List<bool>();
        for (int i = 0; i < 12; i++)
        {
            if (removed && i == 3) screen.SceneObject.Destroy();
            host.Step();
            after.Add(pacing.WantsFastFrames());
        }

        int ahead = removed ? 3 : 7;
        Assert.Equal(Enumerable.Repeat(true, ahead).Concat(Enumerable.Repeat(false, 12 - ahead)), after);
        Assert.True(pacing.Finished);
    }

    private sealed class FinishingPatchScreen : Component, IPatchScreen
    {
        public event Action<int>? OnFinishedCallback;

        public Image? Progress => null;

        public UIText? UpdateText => null;

        public void Finish() => OnFinishedCallback?.Invoke(0);
    }
}
