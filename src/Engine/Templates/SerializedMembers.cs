using System.Collections.Concurrent;
using System.Reflection;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Templates;

/// <summary>
/// Which members of a type templates store: public instance fields that are not read-only, public properties with
/// a public getter and setter, and non-public ones marked <see cref="SerializeFieldAttribute"/>; never members
/// marked <see cref="DontSerializeAttribute"/> or [NonSerialized], nor members of the engine's base classes. A
/// <see cref="Transform"/> stores only its local position, rotation and scale. Base-class members come first.
/// </summary>
public static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> _cache = new();
    private static readonly string[] _transformMembers = { nameof(Transform.LocalPosition), nameof(Transform.LocalRotation), nameof(Transform.LocalScale) };

    public static IReadOnlyList<SerializedMember> For(Type type) => _cache.GetOrAdd(type, Build);

    public static SerializedMember? Find(Type type, string name)
    {
        foreach (var m in For(type))
            if (m.Name == name) return m;
        return null;
    }

    private static SerializedMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(Core.EngineObject) && t != typeof(ValueType); t = t.BaseType)
            chain.Insert(0, t);
        var result = new List<SerializedMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Most-derived declarations win when a name is hidden with "new"; walk derived first, then restore base-first order.
        var perLevel = new List<List<SerializedMember>>();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var level = new List<SerializedMember>();
            foreach (var m in Declared(chain[i]))
                if (names.Add(m.Name)) level.Add(m);
            perLevel.Insert(0, level);
        }
        foreach (var level in perLevel) result.AddRange(level);
        return result.ToArray();
    }

    private static IEnumerable<SerializedMember> Declared(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (t == typeof(Transform))
        {
            foreach (string n in _transformMembers) yield return new SerializedMember(t.GetProperty(n)!);
            yield break;
        }
        // Declaration order is the metadata order, which follows the source for fields and properties alike.
        foreach (var member in t.GetMembers(flags).OrderBy(m => m.MetadataToken))
        {
            if (member.IsDefined(typeof(DontSerializeAttribute)) || member.IsDefined(typeof(NonSerializedAttribute))) continue;
            bool marked = member.IsDefined(typeof(SerializeFieldAttribute));
            switch (member)
            {
                case FieldInfo f when !f.IsInitOnly && !f.IsLiteral && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) && (f.IsPublic || marked):
                    if (TemplateValueCodec.IsSupported(f.FieldType)) yield return new SerializedMember(f);
                    break;
                case PropertyInfo p when p.GetIndexParameters().Length == 0 && p.CanRead && p.CanWrite &&
                                         (marked || (p.GetMethod!.IsPublic && p.SetMethod!.IsPublic)):
                    if (TemplateValueCodec.IsSupported(p.PropertyType)) yield return new SerializedMember(p);
                    break;
            }
        }
    }
}
