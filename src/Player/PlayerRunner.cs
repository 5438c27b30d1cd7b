using Lantern.Engine.Core;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Raylib;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Player.Drawing;

namespace Lantern.Player;

/// <summary>Runs the player for parsed options: builds the world and the build list, then steps it in a window or headless.</summary>
public static class PlayerRunner
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOptions = 2;

    /// <summary>The frame duration of runs with a frame limit, so they are reproducible.</summary>
    public const double FixedStep = 1.0 / 60.0;

    public static int Run(PlayerOptions options, TextWriter output, TextWriter error, IReadOnlyList<SceneEntry>? buildList = null)
    {
        if (options.Help)
        {
            output.WriteLine(PlayerOptions.Usage);
            return ExitOk;
        }
        buildList ??= SceneRegistry.Discover();
        if (buildList.Count == 0)
        {
            error.WriteLine("the build list is empty: no scene classes are marked [PlayerScene]");
            return ExitFailure;
        }
        if (options.Scene != null && !buildList.Any(e => e.Name == options.Scene))
        {
            error.WriteLine($"unknown scene \"{options.Scene}\"; the build list has: {string.Join(", ", buildList.Select(e => e.Name))}");
            return ExitBadOptions;
        }

        string packaged = Path.GetFullPath(options.PackagedDir ?? PlayerPaths.DefaultPackaged());
        string writable = Path.GetFullPath(options.WritableDir ?? PlayerPaths.DefaultWritable());
        string cache = PlayerPaths.CacheFor(writable);
        try
        {
            Directory.CreateDirectory(packaged);
            Directory.CreateDirectory(writable);
            Directory.CreateDirectory(cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot use the data directories: {e.Message}");
            return ExitFailure;
        }

        if (!DemoContent.EnsureBuilt(packaged, error)) return ExitFailure;

        using var server = PlayerServer.Start(options, packaged, writable, output, error);
        if (server == null) return ExitFailure;
        return options.Headless
            ? RunHeadless(options, buildList, packaged, writable, cache, error)
            : RunWindow(options, buildList, packaged, writable, cache, error);
    }

#if DEBUG
    private const bool ReleaseBuild = false;
#else
    private const bool ReleaseBuild = true;
#endif

    private static int RunHeadless(PlayerOptions options, IReadOnlyList<SceneEntry> buildList, string packaged, string writable, string cache, TextWriter error)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            FrameDuration = FixedStep,
            PackagedDataPath = packaged,
            WritableDataPath = writable,
            TemporaryCachePath = cache,
            Platform = options.Platform,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            LogToConsole = true,
            BuildList = buildList.ToList(),
            LoadFirstScene = options.Scene == null,
        });
        PlayerServices.Install(host.World);
        if (FW.ScriptErrorOverlay.IsWanted(options.Platform, ReleaseBuild)) FW.ScriptErrorOverlay.Install(host.World);
        using var signals = QuitSignals.Install(host.World);
        if (host.World.Renderer is NullRenderer nullRenderer)
        {
            nullRenderer.ScreenWidth = options.Width;
            nullRenderer.ScreenHeight = options.Height;
        }
        if (options.Scene != null) host.World.Scenes.LoadScene(options.Scene);
        if (options.Frames is int frames) host.RunFrames(frames);
        else
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var pacer = new FramePacer(FixedStep, () => clock.Elapsed, Thread.Sleep);
            while (host.Step()) pacer.FrameDone();
        }
        return Finish(host.World, options, error);
    }

    private static int RunWindow(PlayerOptions options, IReadOnlyList<SceneEntry> buildList, string packaged, string writable, string cache, TextWriter error)
    {
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        var world = new World(new DataPaths(packaged, writable, cache), options.Platform, log);
        foreach (var entry in buildList) world.Scenes.BuildList.Add(entry);
        RaylibHost host;
        try
        {
            host = new RaylibHost(world, new RaylibHostOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = "Lantern",
                FixedFrameDuration = options.Frames != null ? FixedStep : null,
                DebugGuiFallbackFont = PlayerFonts.FindFolder(packaged) is { } fonts ? Path.Combine(fonts, "DroidSansFallbackFull.ttf") : null,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            error.WriteLine($"cannot open the window: {e.Message}");
            return ExitFailure;
        }
        using (host)
        {
            World.Current = world;
            PlayerServices.Install(world);
            if (FW.ScriptErrorOverlay.IsWanted(options.Platform, ReleaseBuild)) FW.ScriptErrorOverlay.Install(world);
            using var signals = QuitSignals.Install(world);
            if (options.Scene != null) world.Scenes.LoadScene(options.Scene);
            else world.Scenes.LoadScene(0);
            if (options.Screenshot != null)
            {
                // Keep the frame that turns out to be the last one: known in advance with a frame limit, else every frame.
                if (options.Frames is int n) host.FrameFinished += () => { if (host.FramesRun == n - 1) host.Renderer.CaptureNextFrame(); };
                else host.FrameFinished += host.Renderer.CaptureNextFrame;
                if (options.Frames == 1) host.Renderer.CaptureNextFrame();
            }
            host.Run(options.Frames ?? 0);
            return Finish(world, options, error);
        }
    }

    private static int Finish(World world, PlayerOptions options, TextWriter error)
    {
        if (options.Screenshot == null) return ExitOk;
        try
        {
            var bitmap = world.Renderer.CaptureScreen();
            string path = Path.GetFullPath(options.Screenshot);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bitmap.EncodePng(withAlpha: false));
            world.Log.Info($"screenshot written to {path} ({bitmap.Width}x{bitmap.Height})");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot write the screenshot: {e.Message}");
            return ExitFailure;
        }
    }
}
