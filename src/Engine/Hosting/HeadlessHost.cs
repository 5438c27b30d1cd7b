using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Logging;

namespace Lantern.Engine.Hosting;

/// <summary>
/// Runs a <see cref="World"/> without a window: frames are stepped by the caller with a fixed duration on
/// a manual clock, so timing rules are tested in frames, not seconds. Input is fed through the methods
/// below and takes effect in the next frame. A plain instance: hosts on different threads do not interact.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _tempRoot;
    private readonly List<Action<InputState>> _pendingInput = new();
    private readonly List<string> _openedUrls = new();
    private readonly List<Key> _pendingTaps = new();
    private readonly List<Key> _tapsToRelease = new();
    private bool _disposed;
    private bool _quitNotified;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        if (options.FrameDuration < 0) throw new ArgumentOutOfRangeException(nameof(options), "frame duration must not be negative");
        FrameDuration = options.FrameDuration;

        string? packaged = options.PackagedDataPath, writable = options.WritableDataPath, cache = options.TemporaryCachePath;
        if (packaged == null || writable == null || cache == null)
        {
            _tempRoot = Path.Combine(Path.GetTempPath(), "lantern-headless-" + Guid.NewGuid().ToString("N"));
            packaged ??= Path.Combine(_tempRoot, "packaged");
            writable ??= Path.Combine(_tempRoot, "writable");
            cache ??= Path.Combine(_tempRoot, "cache");
        }
        Directory.CreateDirectory(packaged);
        Directory.CreateDirectory(writable);
        Directory.CreateDirectory(cache);

        Capture = new CaptureLogSink();
        var log = new EngineLog();
        log.AddSink(Capture);
        if (options.LogToConsole) log.AddSink(new ConsoleLogSink());
        World = new World(new DataPaths(packaged, writable, cache), options.Platform, log)
        {
            RethrowExceptions = options.RethrowExceptions,
            UrlHandler = url => { lock (_openedUrls) _openedUrls.Add(url); },
        };
        World.Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        foreach (var entry in options.BuildList) World.Scenes.BuildList.Add(entry);
        World.Current = World;
        if (options.LoadFirstScene && World.Scenes.BuildList.Count > 0) World.Scenes.LoadScene(0);
    }

    public World World { get; }

    /// <summary>Every log entry of the world.</summary>
    public CaptureLogSink Capture { get; }

    /// <summary>Seconds per frame; may be changed between frames.</summary>
    public double FrameDuration { get; set; }

    /// <summary>URLs the game asked to open, in order.</summary>
    public IReadOnlyList<string> OpenedUrls
    {
        get { lock (_openedUrls) return _openedUrls.ToArray(); }
    }

    /// <summary>Frames stepped by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs one frame (input queued since the last frame is applied first). Returns false without running
    /// when the game has asked to quit; the quit hooks run once, after the frame that asked.
    /// </summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (World.IsQuitRequested) { NotifyQuitOnce(); return false; }
        var previousContext = SynchronizationContext.Current;
        var previousWorld = World.Current;
        World.Current = World;
        World.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(World.SyncContext);
        try
        {
            var input = World.Input;
            input.BeginFrame();
            foreach (var key in _tapsToRelease) input.SetKey(key, false);
            _tapsToRelease.Clear();
            foreach (var apply in _pendingInput) apply(input);
            _pendingInput.Clear();
            _tapsToRelease.AddRange(_pendingTaps);
            _pendingTaps.Clear();
            World.Frame(FrameDuration, FrameDuration);
            FramesRun++;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            World.Current = previousWorld ?? World;
        }
        if (World.IsQuitRequested) NotifyQuitOnce();
        return true;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; returns how many ran (fewer after a quit request).</summary>
    public int RunFrames(int frames)
    {
        int n = 0;
        while (n < frames && Step()) n++;
        return n;
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds (checked before each frame), at most
    /// <paramref name="maxFrames"/> frames. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public int RunSeconds(double seconds)
    {
        if (FrameDuration <= 0) throw new InvalidOperationException("frame duration is 0");
        return RunFrames((int)Math.Ceiling(seconds / FrameDuration - 1e-9));
    }

    public void PressKey(Key key) => Queue(i => i.SetKey(key, true));
    public void ReleaseKey(Key key) => Queue(i => i.SetKey(key, false));

    /// <summary>Key down in the next frame and up in the frame after.</summary>
    public void TapKey(Key key)
    {
        PressKey(key);
        _pendingTaps.Add(key);
    }

    public void TypeText(string text) => Queue(i => i.AddTypedText(text));

    public void MovePointer(Vector2 position) => Queue(i => i.PointerPosition = position);

    public void PressPointer(int button = 0) => Queue(i => i.SetPointerButton(button, true));
    public void ReleasePointer(int button = 0) => Queue(i => i.SetPointerButton(button, false));

    /// <summary>Moves the pointer there and presses, for the next frame.</summary>
    public void PressPointerAt(Vector2 position, int button = 0)
    {
        MovePointer(position);
        PressPointer(button);
    }

    public void TouchDown(int id, Vector2 position) => Queue(i => i.TouchDown(id, position));
    public void TouchMove(int id, Vector2 position) => Queue(i => i.TouchMove(id, position));
    public void TouchUp(int id) => Queue(i => i.TouchUp(id));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var previousWorld = World.Current;
        World.Current = World;
        try
        {
            World.Shutdown();
        }
        catch (Exception e)
        {
            // A hook failing on teardown (under RethrowExceptions) must not keep temp folders around.
            Capture.Write(LogLevel.Exception, e.ToString());
        }
        finally
        {
            World.Current = ReferenceEquals(previousWorld, World) ? null : previousWorld;
        }
        if (_tempRoot != null)
        {
            try { Directory.Delete(_tempRoot, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private void Queue(Action<InputState> apply) => _pendingInput.Add(apply);

    private void NotifyQuitOnce()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        var previousWorld = World.Current;
        World.Current = World;
        try { World.NotifyQuit(); }
        finally { World.Current = previousWorld ?? World; }
    }
}
