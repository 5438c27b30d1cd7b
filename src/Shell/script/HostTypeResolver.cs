using System.Reflection;
using Lantern.Engine.UI;

namespace FW
{
    /// <summary>
    /// Answers the start-up chunk's question "what is this dotted name": a public host type (with the assembly
    /// to load it from and its full name), a namespace (a prefix of some type's namespace), or nothing. UI types
    /// are also found under the flat names scripts have always used (<c>Lantern.Engine.UI.Button</c>).
    /// </summary>
    internal static class HostTypeResolver
    {
        private static readonly object _lock = new();
        private static readonly Dictionary<string, (string Assembly, string FullName)> _types = new(StringComparer.Ordinal);
        // Looked up after the real names, so a flat name never hides a type that really has it (one loaded later too).
        private static readonly Dictionary<string, (string Assembly, string FullName)> _flat = new(StringComparer.Ordinal);
        private static readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
        private static readonly HashSet<Assembly> _indexed = new();
        private static int _assemblyCount = -1;

        /// <summary>Lua entry: (path) → "type", assembly name, full name | "namespace" | nothing.</summary>
        internal static int Resolve(IntPtr l)
        {
            var state = KeraLua.Lua.FromIntPtr(l);
            string path = state.ToString(1) ?? "";
            var (kind, assembly, fullName) = Find(path);
            if (kind == null) return 0;
            state.PushString(kind);
            if (assembly == null) return 1;
            state.PushString(assembly);
            state.PushString(fullName);
            return 3;
        }

        internal static (string? Kind, string? Assembly) Lookup(string path)
        {
            var (kind, assembly, _) = Find(path);
            return (kind, assembly);
        }

        private static (string? Kind, string? Assembly, string? FullName) Find(string path)
        {
            lock (_lock)
            {
                // Assemblies loaded since the index was built are indexed on the next lookup.
                var assemblies = AppDomain.CurrentDomain.GetAssemblies();
                if (assemblies.Length != _assemblyCount) Index(assemblies);
                if (_types.TryGetValue(path, out var type) || _flat.TryGetValue(path, out type)) return ("type", type.Assembly, type.FullName);
                return _namespaces.Contains(path) ? ("namespace", null, null) : (null, null, null);
            }
        }

        /// <summary>
        /// Indexes the loaded assemblies on a worker, so that the game scripts' first lookup finds the index made
        /// (every exported type of a hundred assemblies: a good part of the scripts' start otherwise).
        /// </summary>
        internal static Task IndexInBackground() => Task.Run(() =>
        {
            lock (_lock) Index(AppDomain.CurrentDomain.GetAssemblies());
        });

        // Only the assemblies not indexed yet: one loaded while the game runs costs its own types, not everyone's.
        private static void Index(Assembly[] assemblies)
        {
            foreach (var assembly in assemblies)
            {
                if (assembly.IsDynamic || !_indexed.Add(assembly)) continue;
                Type[] exported;
                try { exported = assembly.GetExportedTypes(); }
                catch (Exception) { continue; }
                string name = assembly.GetName().Name ?? "";
                foreach (var t in exported)
                {
                    if (t.FullName == null || t.IsNested || t.IsGenericTypeDefinition) continue;
                    _types.TryAdd(t.FullName, (name, t.FullName));
                    if (UITypeNames.FlatName(t) is { } flatName) _flat.TryAdd(flatName, (name, t.FullName));
                    var ns = t.Namespace;
                    while (!string.IsNullOrEmpty(ns) && _namespaces.Add(ns))
                    {
                        int dot = ns.LastIndexOf('.');
                        ns = dot < 0 ? null : ns[..dot];
                    }
                }
            }
            _assemblyCount = assemblies.Length;
        }
    }
}
