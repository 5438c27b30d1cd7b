using System.Collections;
using Lantern.Engine.Core;
using Lantern.Engine.Routines;

namespace Lantern.Engine.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle: <see cref="OnCreate"/> when the object is
/// (or first becomes) active, <see cref="OnEnable"/> whenever it becomes active and enabled,
/// <see cref="OnStart"/> at the first-frame step before its first <see cref="OnUpdate"/>, then the per-frame
/// hooks, <see cref="OnDisable"/> when it stops being active and enabled, and <see cref="OnDestroy"/> at
/// destruction. A component needs a parameterless constructor; do set-up in <see cref="OnCreate"/>.
/// Exceptions thrown by hooks are logged with their stack trace and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    private List<RoutineHandle>? _routines;
    private int _updateSlot = -1, _lateSlot = -1, _fixedSlot = -1;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world of the object; null before the component is attached.</summary>
    public World? World => _sceneObject?.World;

    /// <summary>The world of the object, for code that runs once the component is attached (every hook does).</summary>
    /// <exception cref="InvalidOperationException">The component is not attached yet.</exception>
    public World AttachedWorld => SceneObject.World;

    /// <summary>Components share their object's name.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject != null) _sceneObject.Name = value;
            else base.Name = value;
        }
    }

    /// <summary>Disabled components get no per-frame hooks; toggling calls OnEnable/OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAlive || _sceneObject == null || !IsCreated || !_sceneObject.ActiveInHierarchy) return;
            if (value) Enable();
            else Disable();
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled, on an active object, and alive.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    /// <summary>Destroy() has been called; the component goes at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    internal bool IsCreated { get; private set; }
    internal bool IsStarted { get; private set; }
    internal bool IsStartQueued { get; set; }
    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    /// <summary>Once, when the object is or first becomes active in the hierarchy (fields set before then are visible).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Once, at the first-frame step of the frame after (or, for earlier steps, of the frame in which) it was enabled.</summary>
    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Once per fixed step (<see cref="GameClock.FixedStep"/> of game time).</summary>
    protected internal virtual void OnFixedUpdate() { }

    protected internal virtual void OnDisable() { }

    /// <summary>At destruction, after OnDisable; only for components that got OnCreate.</summary>
    protected internal virtual void OnDestroy() { }

    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>After the object's parent changed.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>After a child was added to, removed from or moved among the object's children.</summary>
    protected internal virtual void OnChildrenChanged() { }

    /// <summary>
    /// Starts a frame routine on this component and runs its first step at once. The routine ends when the
    /// object stops being active in the hierarchy or the component is destroyed; disabling the component
    /// alone does not end it. Starting one on an inactive or destroyed object logs a warning and returns a
    /// handle that is not running.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = World ?? throw new InvalidOperationException("component is not attached to a scene object");
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine not started: '{Name}' is inactive or destroyed ({GetType().Name})");
            return RoutineHandle.NotStarted(world.Routines, routine);
        }
        return world.Routines.Start(routine, this);
    }

    /// <summary>Stops a routine of this component; handles of other components' routines are ignored.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle != null && ReferenceEquals(handle.Owner, this)) handle.Stop();
    }

    /// <summary>Stops the routines of this component that were started with <paramref name="routine"/>.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        var list = _routines;
        if (routine == null || list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            if (ReferenceEquals(list[i].Body, routine)) list[i].Stop();
        }
    }

    /// <summary>Stops every routine of this component, the most recently started first.</summary>
    public void StopAllRoutines()
    {
        var list = _routines;
        if (list == null) return;
        // Finally blocks may start or stop routines; stop until none is left, at most a bounded number of times.
        for (int guard = list.Count + 64; list.Count > 0 && guard > 0; guard--)
        {
            var h = list[^1];
            if (h.IsRunning) h.Stop();
            else list.RemoveAt(list.Count - 1);
        }
    }

    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time (at the earliest
    /// in the next frame). Scheduled calls go on while the component is disabled or its object inactive and
    /// end with the component.
    /// </summary>
    public void Invoke(Action action, double delaySeconds) => Schedule(action, delaySeconds, 0);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every <paramref name="intervalSeconds"/> of game time.</summary>
    public void InvokeRepeating(Action action, double delaySeconds, double intervalSeconds)
    {
        if (!(intervalSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "interval must be positive");
        Schedule(action, delaySeconds, intervalSeconds);
    }

    /// <summary>True while a scheduled call of this component (of <paramref name="action"/>, when given) is pending.</summary>
    public bool IsInvoking(Action? action = null) => IsAlive && World is { } w && w.ScheduledCalls.Has(this, action);

    /// <summary>Cancels the pending scheduled calls of this component (only those of <paramref name="action"/>, when given).</summary>
    public void CancelInvoke(Action? action = null) => World?.ScheduledCalls.Cancel(this, action);

    /// <summary>Removes this component at the end of the frame (the transform cannot be removed).</summary>
    public void Destroy()
    {
        if (!IsAlive || _sceneObject == null) return;
        if (this is Transform)
        {
            _sceneObject.World.Log.Error($"Cannot remove the transform of '{Name}'; destroy the object instead");
            return;
        }
        _sceneObject.World.RequestDestroy(this);
    }

    /// <summary>Removes this component now, running OnDisable and OnDestroy before returning.</summary>
    public void DestroyImmediate()
    {
        if (!IsAlive || _sceneObject == null || this is Transform) return;
        DestroyNow(detach: true);
    }

    public T? GetComponent<T>() where T : class => _sceneObject?.GetComponent<T>();

    internal int ScheduledCallCount { get; set; }

    internal void RoutineStarted(RoutineHandle h) => (_routines ??= new List<RoutineHandle>(2)).Add(h);

    internal void RoutineEnded(RoutineHandle h)
    {
        var list = _routines;
        if (list == null) return;
        int i = list.LastIndexOf(h);
        if (i >= 0) list.RemoveAt(i);
    }

    internal int GetSlot(HookList kind) => kind switch
    {
        HookList.Update => _updateSlot,
        HookList.LateUpdate => _lateSlot,
        _ => _fixedSlot,
    };

    internal void SetSlot(HookList kind, int slot)
    {
        switch (kind)
        {
            case HookList.Update: _updateSlot = slot; break;
            case HookList.LateUpdate: _lateSlot = slot; break;
            default: _fixedSlot = slot; break;
        }
    }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    /// <summary>The object is active in the hierarchy (or the component was just added to an active object).</summary>
    internal void Activate()
    {
        if (!IsAlive) return;
        if (!IsCreated)
        {
            IsCreated = true;
            try { OnCreate(); }
            catch (Exception e) { HookFailed(e, nameof(OnCreate)); }
            if (!IsAlive || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !IsActiveAndEnabled) Enable();
    }

    /// <summary>The object stops being active in the hierarchy: OnDisable (when running), then its routines end.</summary>
    internal void Deactivate()
    {
        if (IsActiveAndEnabled) Disable();
        StopAllRoutines();
    }

    internal void RunStart()
    {
        IsStarted = true;
        try { OnStart(); }
        catch (Exception e) { HookFailed(e, nameof(OnStart)); }
        if (IsActiveAndEnabled) SceneObject.World.RegisterFrameHooks(this);
    }

    /// <summary>OnDisable (when running), OnDestroy (when created), routines stopped, marked dead.</summary>
    internal void DestroyNow(bool detach)
    {
        if (!IsAlive) return;
        var so = SceneObject;
        if (IsActiveAndEnabled) Disable();
        if (IsCreated)
        {
            try { OnDestroy(); }
            catch (Exception e) { HookFailed(e, nameof(OnDestroy)); }
        }
        StopAllRoutines();
        so.World.ScheduledCalls.Cancel(this, null);
        so.World.UnregisterFrameHooks(this);
        if (detach) so.RemoveComponent(this);
        MarkDestroyed();
    }

    internal void HookFailed(Exception e, string hook) =>
        SceneObject.World.HandleException(e, $"{GetType().Name}.{hook} on '{Name}'");

    private void Schedule(Action action, double delaySeconds, double intervalSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        var world = World ?? throw new InvalidOperationException("component is not attached to a scene object");
        if (!IsAlive) return;
        world.ScheduledCalls.Add(this, action, delaySeconds, intervalSeconds);
    }

    private void Enable()
    {
        IsActiveAndEnabled = true;
        try { OnEnable(); }
        catch (Exception e) { HookFailed(e, nameof(OnEnable)); }
        if (!IsActiveAndEnabled || !IsAlive) return;
        var world = SceneObject.World;
        if (IsStarted) world.RegisterFrameHooks(this);
        else world.QueueStart(this);
    }

    private void Disable()
    {
        IsActiveAndEnabled = false;
        var world = SceneObject.World;
        world.UnregisterFrameHooks(this);
        try { OnDisable(); }
        catch (Exception e) { HookFailed(e, nameof(OnDisable)); }
    }
}
