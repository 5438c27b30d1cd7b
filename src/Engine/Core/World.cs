using System.Runtime.ExceptionServices;
using Lantern.Engine.Logging;
using Lantern.Engine.Net;
using Lantern.Engine.Preferences;
using Lantern.Engine.Rendering;
using Lantern.Engine.Routines;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Core;

/// <summary>
/// The whole engine state of one running game. A host (headless or windowed) creates one, makes it
/// <see cref="Current"/> on its thread and calls <see cref="Frame"/> once per frame. Nothing here is
/// process-wide, so several worlds can run side by side on different threads (as tests do).
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? _current;

    private readonly ComponentList _update = new(HookList.Update);
    private readonly ComponentList _lateUpdate = new(HookList.LateUpdate);
    private readonly ComponentList _fixedUpdate = new(HookList.FixedUpdate);
    private List<Component> _pendingStart = new();
    private List<Component> _pendingStartSwap = new();
    private List<EngineObject> _destroyQueue = new();
    private List<EngineObject> _destroySwap = new();
    private readonly List<IRenderPass> _renderPasses = new();
    private IRenderPass[] _renderBuffer = new IRenderPass[8];
    private int _renderCount;
    private bool _renderPassesChanged;
    private int _mainThreadId;

    /// <summary>
    /// Creates a world over <paramref name="paths"/>. Pass a <paramref name="log"/> with its sinks already
    /// attached to see what goes wrong while the world is being built (an unreadable preferences file).
    /// </summary>
    public World(DataPaths paths, RuntimePlatform platform = RuntimePlatform.Desktop, EngineLog? log = null)
    {
        Paths = paths ?? throw new ArgumentNullException(nameof(paths));
        Platform = platform;
        _mainThreadId = Environment.CurrentManagedThreadId;
        Log = log ?? new EngineLog();
        Time = new GameClock();
        Input = new InputState { TouchSupported = platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer };
        Screen = new ScreenInfo();
        Quality = new QualitySettings();
        Device = new DeviceInfo();
        SyncContext = new MainThreadSyncContext(this);
        Routines = new RoutineScheduler(this);
        ScheduledCalls = new ScheduledCalls(this);
        Scenes = new SceneManager(this);
        Preferences = new PreferencesStore(paths.WritableDataPath, Log);
    }

    /// <summary>
    /// The application's version string ("major.minor.revision"), as a store build would carry it; the host sets
    /// it from its build settings. Services and content checks send and compare it.
    /// </summary>
    public string ApplicationVersion { get; set; } = "1.0.0";

    /// <summary>The world whose frame runs on this thread; set by the host. Null on other threads.</summary>
    public static World? Current
    {
        get => _current;
        set => _current = value;
    }

    /// <summary>The world whose frame runs on this thread, for code that cannot work without one.</summary>
    /// <exception cref="InvalidOperationException">No world runs on this thread.</exception>
    public static World RequireCurrent() => _current ?? throw new InvalidOperationException("no current world on this thread");

    public GameClock Time { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public SceneManager Scenes { get; }
    public EngineLog Log { get; }
    public PreferencesStore Preferences { get; }
    public DataPaths Paths { get; }

    /// <summary>The platform the game sees (the desktop player may emulate a phone).</summary>
    public RuntimePlatform Platform { get; set; }

    public QualitySettings Quality { get; }
    public DeviceInfo Device { get; }
    public RoutineScheduler Routines { get; }

    /// <summary>Settings of the web requests sent from this world (connections per server).</summary>
    public HttpSettings Http { get; } = new();

    internal ScheduledCalls ScheduledCalls { get; }

    /// <summary>Queue of work for the main thread; install it as SynchronizationContext.Current while stepping.</summary>
    public MainThreadSyncContext SyncContext { get; }

    /// <summary>Where the rendering step draws; the headless host keeps a <see cref="NullRenderer"/>.</summary>
    public IRenderer Renderer { get; set; } = new NullRenderer();

    /// <summary>Colour the rendering step clears the frame with.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// Test switch: exceptions from hooks, routines and posted callbacks propagate out of <see cref="Frame"/>
    /// instead of being logged.
    /// </summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>The step of the frame that is running now.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>True on the thread that steps this world.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Opens a URL in the platform's browser; the backend sets it (the headless host records the URLs).</summary>
    public Action<string>? UrlHandler { get; set; }

    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised once by <see cref="Quit"/>; the host ends its loop after the current frame.</summary>
    public event Action? QuitRequested;

    /// <summary>Set after <see cref="NotifyQuit"/>.</summary>
    public bool IsQuitting { get; private set; }

    public bool HasFocus { get; private set; } = true;
    public bool IsPaused { get; private set; }

    /// <summary>Runs after the fixed-update hooks of each fixed step, with the step length (the physics world hooks in here).</summary>
    public event Action<double>? FixedStepped;

    /// <summary>Components that receive OnUpdate this frame (diagnostics and benchmarks).</summary>
    public int UpdatingComponentCount => _update.LiveCount;

    /// <summary>Moves the world to the calling thread (hosts that create it on one thread and step it on another).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Runs one frame. <paramref name="deltaSeconds"/> is the unscaled frame duration that drives game
    /// time; <paramref name="realElapsedSeconds"/> is the wall time since the previous frame.
    /// The steps, in order:
    /// <list type="number">
    /// <item>time advance (game time scaled by the time scale);</item>
    /// <item>input (the backend fed <see cref="Input"/> before calling);</item>
    /// <item>dispatch of callbacks posted to <see cref="SyncContext"/> (await continuations);</item>
    /// <item>fixed steps: for each whole <see cref="GameClock.FixedStep"/> of game time, OnFixedUpdate,
    /// <see cref="FixedStepped"/> (physics), routines waiting for a physics step;</item>
    /// <item>first-frame hooks (OnStart) of components enabled since the previous frame's step 5;</item>
    /// <item>frame hooks (OnUpdate);</item>
    /// <item>scheduled calls that are due (<see cref="Component.Invoke"/>), then routines whose wait is over
    /// (null, seconds, operations with IsDone, conditions, routines stopped meanwhile); a routine waiting on
    /// another routine resumes the moment that one finishes, in whatever step that is;</item>
    /// <item>late hooks (OnLateUpdate);</item>
    /// <item>routines waiting for the end of the frame;</item>
    /// <item>destruction of the objects and components whose Destroy() was called;</item>
    /// <item>scene loads requested before this step (so a load asked for during the frame is in place for
    /// the next one, and the scene's objects get their first-frame hooks there);</item>
    /// <item>rendering: the renderer's frame with the render passes in order.</item>
    /// </list>
    /// A component enabled during a frame gets OnStart at the next step 5 and OnUpdate from then on;
    /// one disabled or destroyed during a pass gets no further hooks in that pass.
    /// </summary>
    public void Frame(double deltaSeconds, double realElapsedSeconds)
    {
        _current = this;

        Phase = FramePhase.TimeAdvance;
        Time.Advance(deltaSeconds, realElapsedSeconds);

        Phase = FramePhase.Input;

        Phase = FramePhase.Dispatch;
        SyncContext.Dispatch();

        Phase = FramePhase.FixedSteps;
        RunFixedSteps();

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Update;
        RunUpdate();

        Phase = FramePhase.Routines;
        ScheduledCalls.Run();
        Routines.ResumeWaiting();

        Phase = FramePhase.LateUpdate;
        RunLateUpdate();

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame();

        Phase = FramePhase.Destruction;
        ProcessDestroyQueue();

        Phase = FramePhase.SceneLoad;
        Scenes.ProcessLoads();

        Phase = FramePhase.Rendering;
        Render();

        _update.Compact();
        _lateUpdate.Compact();
        _fixedUpdate.Compact();
        Phase = FramePhase.Idle;
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Opens <paramref name="url"/> through <see cref="UrlHandler"/>; logged as a warning when there is none.</summary>
    public void OpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (UrlHandler == null) Log.Warning("OpenUrl: this host cannot open URLs");
        else UrlHandler(url);
    }

    /// <summary>The window or app gained or lost focus: OnApplicationFocus on every active component.</summary>
    public void NotifyFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        foreach (var c in CollectActiveComponents())
        {
            try { c.OnApplicationFocus(hasFocus); }
            catch (Exception e) { c.HookFailed(e, nameof(Component.OnApplicationFocus)); }
        }
    }

    /// <summary>The app went to the background (true) or came back: OnApplicationPause, and unsaved preferences are saved on pause.</summary>
    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        foreach (var c in CollectActiveComponents())
        {
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { c.HookFailed(e, nameof(Component.OnApplicationPause)); }
        }
        if (paused && Preferences.IsDirty) Preferences.Save();
    }

    /// <summary>The app is about to exit: OnApplicationQuit on every active component (once), then preferences are saved.</summary>
    public void NotifyQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in CollectActiveComponents())
        {
            try { c.OnApplicationQuit(); }
            catch (Exception e) { c.HookFailed(e, nameof(Component.OnApplicationQuit)); }
        }
        if (Preferences.IsDirty) Preferences.Save();
    }

    /// <summary>Destroys every object of every scene (persistent ones too) and stops all routines.</summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray()) DestroyRoots(scene);
        DestroyRoots(Scenes.PersistentScene);
        Routines.StopAll();
        _destroyQueue.Clear();
    }

    /// <summary>
    /// The first live component of type <typeparamref name="T"/> in the loaded scenes, then the persistent
    /// scene, searching each depth-first in sibling order. Objects that are not active in the hierarchy are
    /// skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        foreach (var root in Scenes.PersistentScene.RootObjects)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All live components of type <typeparamref name="T"/>, in the order <see cref="FindComponent{T}"/> searches.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects)
                result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result;
    }

    /// <summary>The first object of that name (active ones only, unless asked) in the loaded and persistent scenes.</summary>
    public SceneObject? FindObjectByName(string name, bool includeInactive = false)
    {
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects)
            {
                var found = FindByName(root, name, includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    /// <summary>Adds a pass to the rendering step; passes draw in ascending <see cref="IRenderPass.Order"/>, ties in adding order.</summary>
    public void AddRenderPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_renderPasses.Contains(pass)) return;
        int i = _renderPasses.Count;
        while (i > 0 && _renderPasses[i - 1].Order > pass.Order) i--;
        _renderPasses.Insert(i, pass);
        _renderPassesChanged = true;
    }

    public bool RemoveRenderPass(IRenderPass pass)
    {
        bool removed = _renderPasses.Remove(pass);
        _renderPassesChanged |= removed;
        return removed;
    }

    public IReadOnlyList<IRenderPass> RenderPasses => _renderPasses;

    /// <summary>Logs an exception from game code (or rethrows it under <see cref="RethrowExceptions"/>).</summary>
    public void HandleException(Exception exception, string context)
    {
        if (RethrowExceptions) ExceptionDispatchInfo.Throw(exception);
        Log.Exception(exception, context);
    }

    internal void QueueStart(Component c)
    {
        if (c.IsStartQueued) return;
        c.IsStartQueued = true;
        _pendingStart.Add(c);
    }

    internal void RegisterFrameHooks(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasUpdate) _update.Add(c);
        if (info.HasLateUpdate) _lateUpdate.Add(c);
        if (info.HasFixedUpdate) _fixedUpdate.Add(c);
    }

    internal void UnregisterFrameHooks(Component c)
    {
        _update.Remove(c);
        _lateUpdate.Remove(c);
        _fixedUpdate.Remove(c);
    }

    internal void RequestDestroy(EngineObject target)
    {
        switch (target)
        {
            case SceneObject so when !so.IsDestroyRequested:
                so.IsDestroyRequested = true;
                _destroyQueue.Add(so);
                break;
            case Component c when !c.IsDestroyRequested:
                c.IsDestroyRequested = true;
                _destroyQueue.Add(c);
                break;
        }
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedStep;
        int n = 0;
        while (Time.FixedAccumulator + 1e-9 >= step)
        {
            if (n == Time.MaxFixedStepsPerFrame)
            {
                // Drop the backlog instead of falling further behind every frame.
                Time.FixedAccumulator %= step;
                break;
            }
            Time.FixedAccumulator -= step;
            n++;
            int count = _fixedUpdate.Count;
            for (int i = 0; i < count; i++)
            {
                var c = _fixedUpdate[i];
                if (c == null) continue;
                try { c.OnFixedUpdate(); }
                catch (Exception e) { c.HookFailed(e, nameof(Component.OnFixedUpdate)); }
            }
            try { FixedStepped?.Invoke(step); }
            catch (Exception e) { HandleException(e, "fixed step"); }
            Routines.ResumePhysics();
        }
        if (Time.FixedAccumulator < 0) Time.FixedAccumulator = 0;
    }

    private void RunStarts()
    {
        var batch = _pendingStart;
        _pendingStart = _pendingStartSwap;
        _pendingStartSwap = batch;
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
            {
                var c = batch[i];
                c.IsStartQueued = false;
                // Disabled again before its first frame: it is queued anew when next enabled.
                if (!c.IsAlive || !c.IsActiveAndEnabled || c.IsStarted) continue;
                c.RunStart();
            }
        }
        finally
        {
            for (i++; i < batch.Count; i++) { batch[i].IsStartQueued = false; QueueStart(batch[i]); }
            batch.Clear();
        }
    }

    private void RunUpdate()
    {
        int count = _update.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _update[i];
            if (c == null) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { c.HookFailed(e, nameof(Component.OnUpdate)); }
        }
    }

    private void RunLateUpdate()
    {
        int count = _lateUpdate.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdate[i];
            if (c == null) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { c.HookFailed(e, nameof(Component.OnLateUpdate)); }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destroying may request more destruction (OnDestroy hooks); that still happens in this step.
        for (int round = 0; _destroyQueue.Count > 0 && round < 64; round++)
        {
            var batch = _destroyQueue;
            _destroyQueue = _destroySwap;
            _destroySwap = batch;
            try
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    switch (batch[i])
                    {
                        case SceneObject so: so.DestroyNow(); break;
                        case Component c: c.DestroyNow(detach: true); break;
                    }
                }
            }
            finally
            {
                batch.Clear();
            }
        }
    }

    private void Render()
    {
        if (_renderPassesChanged)
        {
            _renderCount = _renderPasses.Count;
            if (_renderBuffer.Length < _renderCount) _renderBuffer = new IRenderPass[Math.Max(_renderCount, _renderBuffer.Length * 2)];
            _renderPasses.CopyTo(_renderBuffer);
            Array.Clear(_renderBuffer, _renderCount, _renderBuffer.Length - _renderCount);
            _renderPassesChanged = false;
        }
        var renderer = Renderer;
        renderer.BeginFrame(ClearColor);
        int count = _renderCount;
        for (int i = 0; i < count; i++)
        {
            try { _renderBuffer[i].Render(renderer); }
            catch (Exception e) { HandleException(e, $"render pass {_renderBuffer[i].GetType().Name}"); }
        }
        renderer.EndFrame();
    }

    private List<Component> CollectActiveComponents()
    {
        var list = new List<Component>();
        foreach (var scene in AllScenes())
            foreach (var root in scene.RootObjects)
                root.CollectActive(list);
        return list;
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in Scenes.LoadedScenes.ToArray()) yield return s;
        yield return Scenes.PersistentScene;
    }

    private static SceneObject? FindByName(SceneObject o, string name, bool includeInactive)
    {
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        if (o.IsAlive && o.Name == name) return o;
        foreach (var child in o.Children)
        {
            var found = FindByName(child, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) root.DestroyNow();
    }
}
