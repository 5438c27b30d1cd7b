using System.Collections.Concurrent;
using System.Reflection;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI;

namespace Lantern.Engine.Templates;

/// <summary>Finds component types by full name in every loaded assembly. Hits are cached; misses are not, since assemblies may load later.</summary>
public static class ComponentTypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> _cache = new(StringComparer.Ordinal);

    /// <summary>The component type with that full name, or null.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (_cache.TryGetValue(fullName, out var cached)) return cached;
        var found = Search(fullName);
        foreach (var moved in UITypeNames.Moved(fullName))
        {
            if (found != null) break;
            found = Search(moved);
        }
        if (found != null) _cache[fullName] = found;
        return found;
    }

    private static Type? Search(string fullName)
    {
        foreach (Assembly asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var t = asm.GetType(fullName, throwOnError: false);
            if (t != null && typeof(Component).IsAssignableFrom(t)) return t;
        }
        return null;
    }
}
