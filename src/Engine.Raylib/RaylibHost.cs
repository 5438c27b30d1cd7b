using System.Diagnostics;
using Lantern.Engine.Audio;
using Lantern.Engine.Core;
using Lantern.Engine.DebugGui;
using Lantern.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Runs a <see cref="World"/> in a Raylib window: each frame feeds input, focus and window size into the world and
/// calls <see cref="World.Frame"/>, the same one-frame method the headless host calls; the world's rendering step
/// draws through <see cref="Renderer"/> and presents. One host per process (Raylib has one window).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions _options;
    private readonly RaylibInput _input = new(new RaylibInputDevice());
    private readonly ScreenSleepControl _sleep;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameAt = -1;
    private bool _focused = true;
    private bool _minimized;
    private bool _quitNotified;
    private bool _disposed;
    private readonly RaylibAudioDevice? _audio;

    public RaylibHost(World world, RaylibHostOptions? options = null)
        : this(world ?? throw new ArgumentNullException(nameof(world)), RaylibWindow.Open(options))
    {
    }

    /// <summary>Runs <paramref name="world"/> in a window opened before it (see <see cref="RaylibWindow"/>), by that window's options.</summary>
    public RaylibHost(World world, RaylibWindow window)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        ArgumentNullException.ThrowIfNull(window);
        window.Take();
        _options = window.Options;
        // The world may have been made on another thread while the window opened; its frames run on this one.
        world.BindToCurrentThread();
        Graphics = window.Graphics;
        Multisampled = window.Multisampled;
        world.Log.Info($"[Window] renderer \"{Graphics.Renderer}\" by \"{Graphics.Vendor}\", OpenGL {Graphics.Version}"
            + $"{(Graphics.IsSoftware ? " (software)" : "")}; multisampling {(Multisampled ? "4x" : "off")} (setting {_options.Multisampling.ToString().ToLowerInvariant()})");
        // Escape is the phone's back key for the game, not a way to close the window.
        SetExitKey(KeyboardKey.Null);

        Renderer = new RaylibRenderer(world.Log);
        TargetFps = _options.TargetFps;
        world.Renderer = Renderer;
        var opener = new UrlOpener(world.Log);
        world.UrlHandler = opener.Open;
        world.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        var dpi = GetWindowScaleDPI();
        world.Screen.Dpi = 96f * dpi.X;
        _sleep = new ScreenSleepControl(world.Log);
        DebugGuiPass.For(world).UseWhenNeeded(() => new ImGuiDebugGui(_options.DebugGuiFallbackFont));
        if (_options.Audio && (_audio = RaylibAudioDevice.TryOpen(world.Log)) != null) AudioSystem.For(world).Device = _audio;
    }

    public World World { get; }
    public RaylibRenderer Renderer { get; }

    /// <summary>What draws the window, as the driver names it.</summary>
    public GraphicsInfo Graphics { get; }

    /// <summary>True when the window's framebuffer is multisampled.</summary>
    public bool Multisampled { get; }

    /// <summary>The frame rate cap (0: uncapped); starts as the options' and may change between frames.</summary>
    public int TargetFps
    {
        get => _targetFps;
        set
        {
            _targetFps = Math.Max(0, value);
            // The wait after each present; a new rate counts its first step from now.
            Renderer.AfterPresent = _targetFps > 0 ? new FramePacer(1.0 / _targetFps, () => _clock.Elapsed, FrameWait.Sleep).FrameDone : null;
        }
    }

    private int _targetFps;

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Raised after each frame, with the world still current (the player takes its screenshots here).</summary>
    public event Action? FrameFinished;

    /// <summary>
    /// Runs one frame. Returns false without running once the window was closed or the game asked to quit;
    /// the quit hooks then run once.
    /// </summary>
    public bool Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (World.IsQuitRequested || WindowShouldClose())
        {
            NotifyQuitOnce();
            return false;
        }
        var previousContext = SynchronizationContext.Current;
        World.Current = World;
        World.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(World.SyncContext);
        try
        {
            PollWindow();
            _input.Feed(World.Input);
            double now = _clock.Elapsed.TotalSeconds;
            _sleep.Apply(World.Screen.SleepTimeout, now);
            double real = _lastFrameAt < 0 ? 1.0 / Math.Max(1, _options.TargetFps) : now - _lastFrameAt;
            _lastFrameAt = now;
            double delta = _options.FixedFrameDuration ?? Math.Min(real, _options.MaxFrameDuration);
            World.Frame(delta, real);
            _audio?.Update();
            FramesRun++;
            FrameFinished?.Invoke();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
        if (World.IsQuitRequested) NotifyQuitOnce();
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits or <paramref name="maxFrames"/> frames ran (0: no limit).</summary>
    public int Run(int maxFrames = 0)
    {
        int n = 0;
        while ((maxFrames <= 0 || n < maxFrames) && Step()) n++;
        return n;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        NotifyQuitOnce();
        // The GUI frees its font texture through the renderer, so it goes first.
        DebugGuiPass.For(World).Gui = new HeadlessDebugGui();
        Renderer.Dispose();
        if (_audio != null)
        {
            AudioSystem.For(World).Device = new SilentAudioDevice();
            _audio.Dispose();
        }
        CloseWindow();
    }

    private void PollWindow()
    {
        World.Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        bool focused = IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused) _input.ReleaseAll(World.Input);
            World.NotifyFocus(focused);
        }
        // A minimised window is the desktop's "app in the background".
        bool minimized = IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            World.NotifyPause(minimized);
        }
    }

    private void NotifyQuitOnce()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        var previous = World.Current;
        World.Current = World;
        try { World.NotifyQuit(); }
        finally { World.Current = previous ?? World; }
    }
}
