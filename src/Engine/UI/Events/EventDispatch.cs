using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Events;

/// <summary>
/// Delivers UI events to handler components: to every enabled handler on one object, or to the nearest object
/// up the hierarchy that has one (so a click on a button's label reaches the button).
/// </summary>
public static class EventDispatch
{
    [ThreadStatic] private static List<Component>? _scratch;

    /// <summary>Calls <paramref name="call"/> on each enabled <typeparamref name="T"/> of <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler =>
        Execute<T, Action<T>>(target, call, static (h, c) => c(h));

    /// <summary>
    /// As <see cref="Execute{T}(SceneObject?, Action{T})"/>, handing <paramref name="state"/> to a static
    /// <paramref name="call"/>: the per-frame pointer events send without a closure per call.
    /// </summary>
    public static bool Execute<T, TState>(SceneObject? target, TState state, Action<T, TState> call) where T : class, IEventSystemHandler
    {
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy) return false;
        var list = _scratch ??= new List<Component>();
        int start = list.Count; // handlers may send events themselves; keep their entries apart
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) list.Add(comps[i]);
        int count = list.Count - start;
        try
        {
            for (int i = start; i < start + count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled) continue;
                try { call((T)(object)c, state); }
                catch (Exception e) { c.HookFailed(e, typeof(T).Name); }
            }
        }
        finally
        {
            list.RemoveRange(start, count);
        }
        return count > 0;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an enabled <typeparamref name="T"/>, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (!o.IsAlive) return null;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Sends to the handler object <see cref="GetEventHandler{T}"/> finds; returns it (null when none).</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler =>
        ExecuteHierarchy<T, Action<T>>(start, call, static (h, c) => c(h));

    /// <summary>As <see cref="ExecuteHierarchy{T}(SceneObject?, Action{T})"/> with a state for a static call.</summary>
    public static SceneObject? ExecuteHierarchy<T, TState>(SceneObject? start, TState state, Action<T, TState> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(start);
        if (handler != null) Execute(handler, state, call);
        return handler;
    }
}
