using Lantern.Engine.Core;

namespace Lantern.Engine.Scenes;

/// <summary>
/// A node of a scene: a name, an active flag, a parent and children, a <see cref="Transform"/> and other
/// components. New objects go into the active scene of <see cref="World.Current"/> (or into the scene being
/// populated during a scene load). Children always belong to their root's scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(2);
    private readonly List<SceneObject> _children = new();
    private SceneObject? _parent;
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _name;

    public SceneObject(string name = "SceneObject")
        : this(name, World.RequireCurrent().Scenes.SceneForNewObjects)
    {
    }

    /// <summary>Creates a root object in the given loaded scene.</summary>
    public SceneObject(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _name = name ?? "";
        World = scene.World;
        Scene = scene;
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        scene.Roots.Add(this);
        _activeInHierarchy = true;
        _transform.Activate();
    }

    public World World { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The scene this object (and its whole hierarchy) belongs to.</summary>
    public Scene Scene { get; private set; }

    public Transform Transform => _transform;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Destroy() has been called; the object goes at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Lives in the persistent scene, which scene loads never unload.</summary>
    public bool IsPersistent => ReferenceEquals(Scene, World.Scenes.PersistentScene);

    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Scene.Roots.IndexOf(this);

    /// <summary>
    /// Moves this object's root into the persistent scene so that it survives scene loads.
    /// </summary>
    public void MarkPersistent()
    {
        var root = this;
        while (root._parent != null) root = root._parent;
        var persistent = World.Scenes.PersistentScene;
        if (ReferenceEquals(root.Scene, persistent) || !root.IsAlive) return;
        root.Scene.Roots.Remove(root);
        persistent.Roots.Add(root);
        root.SetSceneRecursive(persistent);
    }

    /// <summary>
    /// Sets the object's own active flag. Deactivating calls OnDisable on the running components of the
    /// hierarchy and ends their routines; activating creates and enables them.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>
    /// Re-parents the object (null makes it a root of its scene). With <paramref name="keepWorldPosition"/>
    /// the local values are recomputed so that the object does not move on screen.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (!IsAlive) return;
        if (ReferenceEquals(parent, _parent)) return;
        if (parent != null)
        {
            if (!parent.IsAlive) throw new ArgumentException("parent is destroyed", nameof(parent));
            if (!ReferenceEquals(parent.World, World)) throw new ArgumentException("parent belongs to another world", nameof(parent));
            for (var p = parent; p != null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new ArgumentException("an object cannot become a child of itself or of its descendants", nameof(parent));
        }
        var world = keepWorldPosition ? _transform.LocalToWorld : default;
        var oldParent = _parent;
        if (oldParent != null) oldParent._children.Remove(this);
        else Scene.Roots.Remove(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.Scene, Scene)) SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.Roots.Add(this);
        }
        if (keepWorldPosition) _transform.SetFromWorld(world);
        else _transform.MarkWorldDirty(force: true);
        NotifyParentChanged();
        oldParent?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
        UpdateActiveInHierarchy();
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : Scene.Roots;
        int current = list.IndexOf(this);
        if (current < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == current) return;
        list.RemoveAt(current);
        list.Insert(index, this);
        _parent?.NotifyChildrenChanged();
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Adds a component of type <typeparamref name="T"/> (see <see cref="AddComponent(Type)"/>).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of a non-abstract <see cref="Component"/> type with a parameterless constructor.
    /// On an active object it gets OnCreate and OnEnable before this returns; on an inactive one they wait
    /// until the object becomes active. A <see cref="Transform"/> subclass replaces the current transform.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsAlive) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} has no parameterless constructor", nameof(type));
        if (type == typeof(Transform)) return _transform;
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        component.Attach(this);
        if (component is Transform replacement)
        {
            if (_transform.GetType() == type) return _transform;
            var old = _transform;
            replacement.CopyFrom(old);
            _components[0] = replacement;
            _transform = replacement;
            World.UnregisterFrameHooks(old);
            old.MarkDestroyed();
            replacement.MarkWorldDirty(force: true);
        }
        else
        {
            _components.Add(component);
        }
        if (_activeInHierarchy) component.Activate();
        return component;
    }

    /// <summary>The first live component assignable to <typeparamref name="T"/> (interfaces work too).</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && _components[i].IsAlive) return _components[i];
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>Appends the matching components to <paramref name="results"/> (no allocation of its own).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) results.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>This object, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("a/b/c"), or null.</summary>
    public SceneObject? Find(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.IsAlive && child._name == part) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first active object of that name in the loaded scenes of the current world, or null.</summary>
    public static SceneObject? FindByName(string name) =>
        World.RequireCurrent().FindObjectByName(name);

    /// <summary>Destroys the object and its descendants at the destruction step of this frame.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        World.RequestDestroy(this);
    }

    /// <summary>Destroys the object and its descendants now (OnDisable, then OnDestroy, children after parents).</summary>
    public void DestroyImmediate() => DestroyNow();

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        if (_activeInHierarchy) SetInactiveForDestruction(this);
        DestroyComponents(this);
        var parent = _parent;
        if (parent != null)
        {
            parent._children.Remove(this);
            _parent = null;
            if (parent.IsAlive) parent.NotifyChildrenChanged();
        }
        else
        {
            Scene.Roots.Remove(this);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Appends the running components of this active hierarchy.</summary>
    internal void CollectActive(List<Component> result)
    {
        if (!_activeInHierarchy) return;
        foreach (var c in _components) if (c.IsActiveAndEnabled) result.Add(c);
        foreach (var child in _children) child.CollectActive(result);
    }

    private static void SetInactiveForDestruction(SceneObject o)
    {
        o._activeInHierarchy = false;
        DeactivateComponents(o);
        for (int i = 0; i < o._children.Count; i++)
            if (o._children[i]._activeInHierarchy) SetInactiveForDestruction(o._children[i]);
    }

    private static void DestroyComponents(SceneObject o)
    {
        var comps = o._components.ToArray();
        foreach (var c in comps) c.DestroyNow(detach: false);
        var children = o._children.ToArray();
        foreach (var child in children)
        {
            DestroyComponents(child);
            child._parent = null;
        }
        o._children.Clear();
        o._components.Clear();
        o.MarkDestroyed();
    }

    private static void DeactivateComponents(SceneObject o)
    {
        using var comps = new ListCopy<Component>(o._components);
        for (int i = 0; i < comps.Count; i++) comps[i].Deactivate();
    }

    private void UpdateActiveInHierarchy()
    {
        bool shouldBe = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (shouldBe == _activeInHierarchy) return;
        if (shouldBe) ActivateTree(this);
        else DeactivateTree(this);
    }

    private static void ActivateTree(SceneObject o)
    {
        o._activeInHierarchy = true;
        using (var comps = new ListCopy<Component>(o._components))
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (!o._activeInHierarchy || !o.IsAlive) return;
                if (comps[i].IsAlive) comps[i].Activate();
            }
        }
        using var children = new ListCopy<SceneObject>(o._children);
        for (int i = 0; i < children.Count; i++)
        {
            if (!o._activeInHierarchy) return;
            var child = children[i];
            if (child.IsAlive && child._activeSelf && !child._activeInHierarchy && ReferenceEquals(child._parent, o)) ActivateTree(child);
        }
    }

    private static void DeactivateTree(SceneObject o)
    {
        o._activeInHierarchy = false;
        DeactivateComponents(o);
        using var children = new ListCopy<SceneObject>(o._children);
        for (int i = 0; i < children.Count; i++)
            if (children[i]._activeInHierarchy && ReferenceEquals(children[i]._parent, o)) DeactivateTree(children[i]);
    }

    /// <summary>
    /// A copy of a list to walk while the walk may change it (a component's activation may add or remove others), in
    /// a rented array: showing and hiding pooled objects happens every frame in games and should not allocate.
    /// </summary>
    private readonly ref struct ListCopy<T> where T : class
    {
        private readonly T[] _items;

        public ListCopy(List<T> list)
        {
            Count = list.Count;
            _items = Count == 0 ? Array.Empty<T>() : System.Buffers.ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(_items);
        }

        public int Count { get; }

        public T this[int index] => _items[index];

        public void Dispose()
        {
            if (Count > 0) System.Buffers.ArrayPool<T>.Shared.Return(_items, clearArray: true);
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in _children) child.SetSceneRecursive(scene);
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(result);
        foreach (var child in _children) child.CollectInChildren(result, includeInactive);
    }

    private void NotifyParentChanged()
    {
        var comps = _components.ToArray();
        foreach (var c in comps)
        {
            if (!c.IsAlive || !c.IsCreated) continue;
            try { c.OnParentChanged(); }
            catch (Exception e) { c.HookFailed(e, nameof(Component.OnParentChanged)); }
        }
    }

    private void NotifyChildrenChanged()
    {
        var comps = _components.ToArray();
        foreach (var c in comps)
        {
            if (!c.IsAlive || !c.IsCreated) continue;
            try { c.OnChildrenChanged(); }
            catch (Exception e) { c.HookFailed(e, nameof(Component.OnChildrenChanged)); }
        }
    }
}
