using FW;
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
        // A directory named on the command line must exist: creating it would only hide a typo behind an empty game.
        if (options.PackagedDir != null && !Directory.Exists(options.PackagedDir))
        {
            error.WriteLine($"the packaged directory \"{options.PackagedDir}\" does not exist");
            return ExitFailure;
        }
        if (!options.Headless && DisplayProblem() is { } noDisplay)
        {
            error.WriteLine(noDisplay);
            return ExitFailure;
        }
        // Each road in a method of its own: the runtime compiles a method whole before it runs, and the window road
        // should reach its window without first loading what the rest of the run needs.
        return options.Headless ? HeadlessRoad(options, output, error, buildList) : WindowRoad(options, output, error, buildList);
    }

    /// <summary>The build list (the player's scenes unless given); null with the reason on <paramref name="error"/> and the exit code when the run cannot start from it.</summary>
    private static IReadOnlyList<SceneEntry>? BuildList(PlayerOptions options, IReadOnlyList<SceneEntry>? given, TextWriter error, out int exitCode)
    {
        var buildList = given ?? SceneRegistry.Discover();
        exitCode = ExitOk;
        if (buildList.Count == 0)
        {
            error.WriteLine("the build list is empty: no scene classes are marked [PlayerScene]");
            exitCode = ExitFailure;
            return null;
        }
        if (options.Scene != null && !buildList.Any(e => e.Name == options.Scene))
        {
            error.WriteLine($"unknown scene \"{options.Scene}\"; the build list has: {string.Join(", ", buildList.Select(e => e.Name))}");
            exitCode = ExitBadOptions;
            return null;
        }
        return buildList;
    }

    private static (string Packaged, string Writable, string Cache) DataFolders(PlayerOptions options)
    {
        string writable = Path.GetFullPath(options.WritableDir ?? PlayerPaths.DefaultWritable());
        return (Path.GetFullPath(options.PackagedDir ?? PlayerPaths.DefaultPackaged()), writable, PlayerPaths.CacheFor(writable));
    }

    private static int HeadlessRoad(PlayerOptions options, TextWriter output, TextWriter error, IReadOnlyList<SceneEntry>? given)
    {
        if (BuildList(options, given, error, out int refused) is not { } buildList) return refused;
        var (packaged, writable, cache) = DataFolders(options);
        // One configuration for the whole run: the service URLs set before the world exists are the ones it reads.
        using var run = new RunContext().Enter();
        if (PrepareData(packaged, writable, cache, error, out var logFile) is int failed) return failed;
        using (logFile)
        {
            using var server = PlayerServer.Start(options, packaged, writable, output, error);
            if (server == null) return ExitFailure;
            return RunHeadless(options, buildList, packaged, writable, cache, error, server, logFile);
        }
    }

    /// <summary>Makes the data directories, opens the run's log file and builds the demo content when its sources changed; an exit code when the run cannot go on.</summary>
    private static int? PrepareData(string packaged, string writable, string cache, TextWriter error, out FileLogSink? logFile)
    {
        logFile = null;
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
        logFile = PlayerLogFiles.Open(writable, DateTime.Now, error);
        if (DemoContent.EnsureBuilt(packaged, error)) return null;
        logFile?.Dispose();
        logFile = null;
        return ExitFailure;
    }

#if DEBUG
    private const bool ReleaseBuild = false;
#else
    private const bool ReleaseBuild = true;
#endif

    private static int RunHeadless(PlayerOptions options, IReadOnlyList<SceneEntry> buildList, string packaged, string writable, string cache, TextWriter error, PlayerServer server, ILogSink? logFile)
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
            LoadFirstScene = options.Scene == null && server.Refusal == null,
        });
        UseLog(host.World.Log, options, logFile);
        PlayerServices.Install(host.World, server.StandInsUrl, window: false);
        if (FW.ScriptErrorOverlay.IsWanted(options.Platform, ReleaseBuild)) FW.ScriptErrorOverlay.Install(host.World);
        using var reload = PlayerDevTools.IsWanted(options, ReleaseBuild) ? PlayerDevTools.Install(host.World, options, packaged) : null;
        using var signals = QuitSignals.Install(host.World);
        using var notice = StartupNotice.Install(host.World, headless: true);
        if (host.World.Renderer is NullRenderer nullRenderer)
        {
            nullRenderer.ScreenWidth = options.Width;
            nullRenderer.ScreenHeight = options.Height;
            // The draw log serves tests; a run that keeps it allocates every frame.
            nullRenderer.RecordDraws = false;
        }
        if (server.Refusal != null) StopForTheContentFolder(host.World, server.Refusal);
        else if (options.Scene != null) host.World.Scenes.LoadScene(options.Scene);
        var answers = new DialogAnswers();
        if (options.Frames is int frames)
        {
            // Frames run as fast as they can, except while requests are under way, a socket waits for its server
            // or the disk flushes an update: those get real time, or the stepped clock would run time-outs out (and
            // the run past its frames) before a server or the disk can answer.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var pacer = new FramePacer(FixedStep, () => clock.Elapsed, Thread.Sleep);
            for (int i = 0; i < frames && StartupFailure.Of(host.World) == null; i++)
            {
                if (!host.Step()) break;
                if (options.AnswerOk) answers.AnswerOpen(host.World);
                if (OutsideWorkUnderWay(host.World)) pacer.FrameDone();
            }
        }
        else
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var pacer = new FramePacer(FixedStep, () => clock.Elapsed, Thread.Sleep);
            while (host.Step())
            {
                if (options.AnswerOk) answers.AnswerOpen(host.World);
                pacer.FrameDone();
            }
        }
        return Finish(host.World, options, error, host.FramesRun);
    }

    /// <summary>
    /// What a window run readies on a worker while its window opens; <see cref="Failure"/> set when the run cannot go on.
    /// <see cref="EnterRun"/> enters the run's configuration (typed so that the window's thread loads no shell type to hold it).
    /// </summary>
    private sealed record WindowRunData(Func<IDisposable> EnterRun, int? Failure, FileLogSink? LogFile, World? World, Task<PlayerServer?>? Server);

    private static int WindowRoad(PlayerOptions options, TextWriter output, TextWriter error, IReadOnlyList<SceneEntry>? given)
    {
        var (packaged, writable, cache) = DataFolders(options);
        // The window opens on this thread while a worker finds the scenes and readies the data, the content and the
        // world, and the local server starts on another: each takes a good part of a start. They write to the same
        // output, so through one lock.
        output = TextWriter.Synchronized(output);
        error = TextWriter.Synchronized(error);
        var ready = Task.Run(() => ReadyWindowRun(options, given, packaged, writable, cache, output, error));
        RaylibWindow? window = null;
        WindowRunData data;
        try
        {
            try
            {
                window = RaylibWindow.Open(new RaylibHostOptions
                {
                    Width = options.Width,
                    Height = options.Height,
                    Title = "Lantern",
                    FixedFrameDuration = options.Frames != null ? FixedStep : null,
                    Multisampling = options.Multisampling,
                    TargetFps = options.Fps,
                    DebugGuiFallbackFont = PlayerFonts.FindFolder(packaged) is { } fonts ? Path.Combine(fonts, "DroidSansFallbackFull.ttf") : null,
                });
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
            {
                error.WriteLine($"cannot open the window: {e.Message}");
            }
            data = ready.GetAwaiter().GetResult();
        }
        catch
        {
            window?.Dispose();
            throw;
        }
        // One configuration for the whole run: the worker made it and worked in it, this thread enters it only now.
        // Nothing before the window touches the shell: its assembly's first use registers its script bindings, a
        // good while that the worker spends while the window opens.
        using var run = data.EnterRun();
        using (data.LogFile)
        {
            try
            {
                if (window == null || data.Failure != null)
                {
                    window?.Dispose();
                    return data.Failure ?? ExitFailure;
                }
                return RunWindow(options, packaged, error, data.World!, data.Server!, window);
            }
            finally
            {
                if (data.Server != null) data.Server.GetAwaiter().GetResult()?.Dispose();
            }
        }
    }

    private static WindowRunData ReadyWindowRun(PlayerOptions options, IReadOnlyList<SceneEntry>? given, string packaged, string writable, string cache, TextWriter output, TextWriter error)
    {
        // One configuration for the whole run, the server's too: the service URLs set before the world exists are the
        // ones it reads.
        var context = new RunContext();
        using var entered = context.Enter();
        // The server's start is the longest of these: it begins first, and serves the content once it is built.
        var contentBuilt = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var serverStart = Task.Run(() =>
        {
            var server = PlayerServer.Start(options, packaged, writable, output, error, contentBuilt.Task);
            server?.WarmUp();
            return server;
        });
        bool built = false;
        int? failed;
        FileLogSink? logFile;
        try
        {
            failed = PrepareData(packaged, writable, cache, error, out logFile);
            built = failed == null;
        }
        finally
        {
            // Also when the preparation threw: the server thread must not wait for good.
            contentBuilt.TrySetResult(built);
        }
        if (failed is int code) return new WindowRunData(context.Enter, code, null, null, serverStart);
        if (BuildList(options, given, error, out int refused) is not { } buildList) return new WindowRunData(context.Enter, refused, logFile, null, serverStart);
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        UseLog(log, options, logFile);
        var world = new World(new DataPaths(packaged, writable, cache), options.Platform, log);
        foreach (var entry in buildList) world.Scenes.BuildList.Add(entry);
        return new WindowRunData(context.Enter, null, logFile, world, serverStart);
    }

    private static int RunWindow(PlayerOptions options, string packaged, TextWriter error, World world, Task<PlayerServer?> serverStart, RaylibWindow window)
    {
        var host = new RaylibHost(world, window);
        using (host)
        {
            if (serverStart.GetAwaiter().GetResult() is not { } server) return ExitFailure;
            World.Current = world;
            PlayerServices.Install(world, server.StandInsUrl, window: true);
            if (FW.ScriptErrorOverlay.IsWanted(options.Platform, ReleaseBuild)) FW.ScriptErrorOverlay.Install(world);
            using var reload = PlayerDevTools.IsWanted(options, ReleaseBuild) ? PlayerDevTools.Install(world, options, packaged, () => host.Renderer.DrawCallsLastFrame) : null;
            using var signals = QuitSignals.Install(world);
            using var notice = StartupNotice.Install(world, headless: false);
            if (options.AnswerOk)
            {
                var answers = new DialogAnswers();
                host.FrameFinished += () => answers.AnswerOpen(world);
            }
            if (server.Refusal != null) StopForTheContentFolder(world, server.Refusal);
            else if (options.Scene != null) world.Scenes.LoadScene(options.Scene);
            else world.Scenes.LoadScene(0);
            if (options.Screenshot != null)
            {
                // Keep the frame that turns out to be the last one: known in advance with a frame limit, else every frame.
                if (options.Frames is int n) host.FrameFinished += () => { if (host.FramesRun == n - 1) host.Renderer.CaptureNextFrame(); };
                else host.FrameFinished += host.Renderer.CaptureNextFrame;
                if (options.Frames == 1) host.Renderer.CaptureNextFrame();
            }
            StartPacing.Install(host, world, options);
            var pace = options.Frames is int limit ? FramePace.Watch(host, limit) : null;
            host.Run(options.Frames ?? 0);
            pace?.Report(world.Log);
            return Finish(world, options, error, host.FramesRun);
        }
    }

    // The game does not start: its content would come from a folder someone else may control. The notice says why
    // over an empty screen (a headless run ends with the reason and a failure code).
    private static void StopForTheContentFolder(World world, string refusal) =>
        StartupFailure.Stop(world, LocalContentFolder.NoticeText, refusal);

    private static void UseLog(EngineLog log, PlayerOptions options, ILogSink? logFile)
    {
        log.MinimumLevel = options.LogLevel;
        if (logFile != null) log.AddSink(logFile);
    }

    private static int Finish(World world, PlayerOptions options, TextWriter error, int framesRun)
    {
        int code = ExitOk;
        // A start that stopped for good fails the run, so scripts and CI see it; the screenshot still shows why.
        if (StartupNotice.ExitReason(world) is { } reason)
        {
            error.WriteLine(reason);
            code = ExitFailure;
        }
        else if (UnfinishedStart(world, options, framesRun) is { } unfinished)
        {
            world.Log.Error("[Player] " + unfinished);
            error.WriteLine(unfinished);
            code = ExitFailure;
        }
        if (options.Screenshot == null) return code;
        try
        {
            var bitmap = world.Renderer.CaptureScreen();
            string path = Path.GetFullPath(options.Screenshot);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bitmap.EncodePng(withAlpha: false));
            // Without a window nothing is drawn: say so, so an even picture is not taken for a broken game.
            string drawn = world.Renderer is NullRenderer ? "; headless: the clear colour only, nothing is drawn without a window" : "";
            world.Log.Info($"screenshot written to {path} ({bitmap.Width}x{bitmap.Height}{drawn})");
            return code;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot write the screenshot: {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>
    /// Why a run that used up its frame limit fails although nothing stopped it, or null: the game's start was still
    /// on its way (a frame-limited run checks that the game starts, and its picture would show a loading screen).
    /// A run that ended otherwise (quit, closed, a signal) and runs that began no start (a gallery scene) are not judged.
    /// </summary>
    public static string? UnfinishedStart(World world, PlayerOptions options, int framesRun)
    {
        if (options.Frames is not int frames || framesRun < frames || world.IsQuitRequested) return null;
        if (StartProgress.Unfinished(world) is not { } phase) return null;
        var reason = new System.Text.StringBuilder($"the run ended at frame {framesRun} before the start finished: {phase}");
        foreach (var (dialog, _, shown) in DialogAnswers.Showing(world))
        {
            reason.Append("; a dialog waits for an answer: ").Append(shown.Length > 0 ? $"\"{shown.Replace('\n', ' ')}\"" : dialog.SceneObject.Name);
            if (!options.AnswerOk) reason.Append(" (--answer-ok answers it)");
        }
        if (world.Http.RequestsUnderWay is > 0 and var requests) reason.Append($"; {requests} request(s) under way");
        if (FW.WebSocket.Waiting(world) is > 0 and var sockets) reason.Append($"; {sockets} socket(s) waiting for their server");
        return reason.ToString();
    }

    /// <summary>
    /// True while the world waits on work outside its frames: an HTTP request under way, a socket waiting for its
    /// server, or an update batch being flushed to disk.
    /// </summary>
    public static bool OutsideWorkUnderWay(World world) =>
        world.Http.RequestsUnderWay > 0 || FW.WebSocket.Waiting(world) > 0 || FW.ResourceUpdater.FlushesUnderWay(world) > 0;

    /// <summary>
    /// Why no window can open, or null. The window library ends the process with a crash when it finds no display,
    /// so the player looks first: on Linux an X display named by DISPLAY (its local socket must exist) or a
    /// Wayland display.
    /// </summary>
    public static string? DisplayProblem(Func<string, string?>? environment = null, Func<string, bool>? socketExists = null)
    {
        if (!OperatingSystem.IsLinux() && environment == null) return null;
        environment ??= Environment.GetEnvironmentVariable;
        socketExists ??= CanConnect;
        const string advice = "no display: set DISPLAY or run with --headless";
        string? wayland = environment("WAYLAND_DISPLAY");
        string? display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return string.IsNullOrEmpty(wayland) ? advice : null;
        // ":0", ":0.0" and "unix:0" are local sockets; "host:0" is a network display that only the library can try.
        int colon = display.LastIndexOf(':');
        string host = colon > 0 ? display[..colon] : "";
        if (host.Length > 0 && host != "unix") return null;
        string number = colon < 0 ? "" : display[(colon + 1)..].Split('.')[0];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return $"{advice} (DISPLAY=\"{display}\" is not a display name)";
        if (!socketExists("/tmp/.X11-unix/X" + number) && string.IsNullOrEmpty(wayland))
            return $"{advice} (DISPLAY={display} does not answer)";
        return null;
    }

    // X servers listen on a socket file and often on the abstract name of the same path as well.
    private static bool CanConnect(string path)
    {
        foreach (var name in new[] { path, "\0" + path })
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(name));
                return true;
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
        }
        return false;
    }
}
