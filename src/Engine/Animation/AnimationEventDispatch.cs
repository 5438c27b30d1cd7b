/*
 * Delivers one animation event to the components of an object. Fire walks them in order, offers
 * the event to a receiver first, and otherwise looks up a method by name and invokes it with the
 * argument its parameter type calls for. Find and Argument must accept the same parameter types.
 * An exception is reported to the component that raised it, and the walk goes on.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Animation;

/// <summary>
/// Calls an event's function on every component of the object that has it: a method of that name with no parameter,
/// or one string, float, int, object or <see cref="AnimationEvent"/> parameter. Components that receive events
/// themselves (<see cref="IAnimationEventReceiver"/>) are asked first.
/// </summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// Misses are stored as null too, so a component type without the function is not searched by
    /// reflection at each event.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _methods = new();

    /// <summary>Returns whether any component took the event.</summary>
    public static bool Fire(SceneObject target, AnimationEvent e)
    {
        bool received = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Checked as each component's turn comes, so one disabled by an earlier handler is
            // skipped.
            if (!c.IsAlive || !c.Enabled) continue;
            try
            {
                // A receiver that returns false falls through to the method lookup.
                if (c is IAnimationEventReceiver receiver && receiver.ReceiveAnimationEvent(e))
                {
                    received = true;
                    continue;
                }
                var method = _methods.GetOrAdd((c.GetType(), e.FunctionName), k => Find(k.Item1, k.Item2));
                if (method == null) continue;
                // Set before the call, so a method that throws still counts as having taken the
                // event.
                received = true;
                var p = method.GetParameters();
                method.Invoke(c, p.Length == 0 ? null : [Argument(p[0].ParameterType, e)]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Invoke wraps what the method throws; the inner exception is the real failure.
                c.HookFailed(ex.InnerException, $"animation event {e.FunctionName}");
            }
            catch (Exception ex)
            {
                c.HookFailed(ex, $"animation event {e.FunctionName}");
            }
        }
        return received;
    }

    private static object? Argument(Type type, AnimationEvent e)
    {
        if (type == typeof(string)) return e.StringParameter;
        if (type == typeof(float)) return e.FloatParameter;
        if (type == typeof(int)) return e.IntParameter;
        if (type == typeof(AnimationEvent) || type == typeof(object)) return e;
        return null;
    }

    private static MethodInfo? Find(Type type, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Returns the first match, and reflection promises no order among overloads. Private
        // methods declared in a base class are not listed.
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var p = m.GetParameters();
            if (p.Length == 0) return m;
            if (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(float) ||
                                  p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(object) ||
                                  p[0].ParameterType == typeof(AnimationEvent)))
                return m;
        }
        return null;
    }
}
