using Lantern.Engine.Core;

namespace Lantern.Engine.Scenes;

/// <summary>
/// The scenes of one world: the build list, sources registered by name (bundles, files), the loaded
/// scenes, the active scene and the persistent scene. Loads are queued and performed at the scene-load
/// step of the frame, in request order; objects of a newly loaded scene take part from the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, ISceneSource> _sources = new(StringComparer.Ordinal);
    private List<SceneLoadOperation> _pending = new();
    private List<SceneLoadOperation> _pendingSwap = new();
    private Scene _active;
    private Scene? _populating;

    internal SceneManager(World world)
    {
        _world = world;
        PersistentScene = new Scene(world, "Persistent", -1) { IsLoaded = true };
        _active = new Scene(world, "Untitled", -1) { IsLoaded = true };
        _loaded.Add(_active);
    }

    /// <summary>Scenes of the build, index 0 first (the scene the player starts with).</summary>
    public List<SceneEntry> BuildList { get; } = new();

    /// <summary>The scene new objects go into; an empty "Untitled" scene until the first load.</summary>
    public Scene ActiveScene => _active;

    /// <summary>Loaded scenes, without the persistent scene.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Home of the objects marked persistent; never unloaded.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The scene being populated during a load, else the active scene.</summary>
    public Scene SceneForNewObjects => _populating ?? _active;

    /// <summary>Raised after a scene has been loaded and populated.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Raised with the previous and the new active scene.</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>Loads requested but not yet performed.</summary>
    public int PendingLoadCount => _pending.Count;

    /// <summary>Makes a scene loadable by name when it is not in the build list (later registrations win).</summary>
    public void RegisterSource(string name, ISceneSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        _sources[name] = source;
    }

    public bool UnregisterSource(string name) => _sources.Remove(name);

    /// <summary>True when a load of <paramref name="name"/> would find a source.</summary>
    public bool CanLoad(string name) => FindBuildIndex(name) >= 0 || _sources.ContainsKey(name);

    /// <summary>Requests a load by name; performed at the scene-load step of this frame.</summary>
    public SceneLoadOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Request(name, mode);

    /// <summary>Requests a load by build index; performed at the scene-load step of this frame.</summary>
    public SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Request(buildIndex, mode);

    /// <summary>Same timing as <see cref="LoadScene(string, LoadSceneMode)"/>; yield the operation to wait for it.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Request(name, mode);

    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Request(buildIndex, mode);

    /// <summary>Makes a loaded scene the target of new objects. False when it is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, PersistentScene)) return false;
        if (ReferenceEquals(scene, _active)) return true;
        var old = _active;
        _active = scene;
        ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Unloads a scene now (its objects are destroyed). The last loaded scene cannot be unloaded.</summary>
    public bool UnloadScene(Scene scene)
    {
        if (!scene.IsLoaded || ReferenceEquals(scene, PersistentScene) || _loaded.Count <= 1) return false;
        Unload(scene);
        _loaded.Remove(scene);
        if (ReferenceEquals(scene, _active)) SetActiveScene(_loaded[0]);
        return true;
    }

    /// <summary>Frame step 11: performs the queued loads; loads requested meanwhile wait for the next frame.</summary>
    internal void ProcessLoads()
    {
        if (_pending.Count == 0) return;
        var batch = _pending;
        _pending = _pendingSwap;
        _pendingSwap = batch;
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
            {
                var op = batch[i];
                if (!op.AllowSceneActivation)
                {
                    // Held back: it and everything after it stay queued, in order, ahead of new requests.
                    op.HoldBack();
                    _pending.InsertRange(0, batch.GetRange(i, batch.Count - i));
                    i = batch.Count;
                    break;
                }
                Perform(op);
            }
        }
        finally
        {
            for (i++; i < batch.Count; i++) _pending.Add(batch[i]);
            batch.Clear();
        }
    }

    private SceneLoadOperation Request(string name, LoadSceneMode mode)
    {
        int index = FindBuildIndex(name);
        if (index >= 0) return Enqueue(new SceneLoadOperation(name, index, BuildList[index].Source, mode));
        if (name != null && _sources.TryGetValue(name, out var source)) return Enqueue(new SceneLoadOperation(name, -1, source, mode));
        return Reject(new SceneLoadOperation(name ?? "", -1, null, mode),
            $"Scene '{name}' couldn't be loaded: it is neither in the build list nor registered");
    }

    private SceneLoadOperation Request(int buildIndex, LoadSceneMode mode)
    {
        if ((uint)buildIndex < (uint)BuildList.Count)
        {
            var entry = BuildList[buildIndex];
            return Enqueue(new SceneLoadOperation(entry.Name, buildIndex, entry.Source, mode));
        }
        return Reject(new SceneLoadOperation("#" + buildIndex, buildIndex, null, mode),
            $"Scene with build index {buildIndex} couldn't be loaded: the build list has {BuildList.Count} scenes");
    }

    private SceneLoadOperation Enqueue(SceneLoadOperation op)
    {
        _pending.Add(op);
        return op;
    }

    private SceneLoadOperation Reject(SceneLoadOperation op, string error)
    {
        _world.Log.Error(error);
        op.Complete(null, error);
        return op;
    }

    private int FindBuildIndex(string name)
    {
        for (int i = 0; i < BuildList.Count; i++) if (BuildList[i].Name == name) return i;
        return -1;
    }

    private void Perform(SceneLoadOperation op)
    {
        if (op.Mode == LoadSceneMode.Single)
        {
            var old = _loaded.ToArray();
            _loaded.Clear();
            foreach (var s in old) Unload(s);
        }
        var scene = new Scene(_world, op.SceneName, op.BuildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single)
        {
            var previous = _active;
            _active = scene;
            Notify(() => ActiveSceneChanged?.Invoke(previous, scene), "ActiveSceneChanged");
        }
        var outer = _populating;
        _populating = scene;
        try
        {
            op.Source!.Populate(scene);
        }
        catch (Exception e)
        {
            _world.HandleException(e, $"populating scene '{scene.Name}'");
        }
        finally
        {
            _populating = outer;
        }
        Notify(() => op.Complete(scene, null), "scene load completion");
        Notify(() => SceneLoaded?.Invoke(scene, op.Mode), "SceneLoaded");
    }

    private void Unload(Scene scene)
    {
        // Hooks of destroyed objects may create objects; keep going until the scene is empty.
        for (int guard = 0; scene.Roots.Count > 0 && guard < 16; guard++)
        {
            var roots = scene.Roots.ToArray();
            foreach (var root in roots) root.DestroyNow();
        }
        scene.Roots.Clear();
        scene.IsLoaded = false;
        Notify(() => SceneUnloaded?.Invoke(scene), "SceneUnloaded");
    }

    /// <summary>Handlers run inside the scene-load step; one that fails must not stop the other loads of the frame.</summary>
    private void Notify(Action raise, string what)
    {
        try { raise(); }
        catch (Exception e) { _world.HandleException(e, what); }
    }
}
