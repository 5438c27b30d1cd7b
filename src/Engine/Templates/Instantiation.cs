using Lantern.Engine.Scenes;

namespace Lantern.Engine.Templates;

/// <summary>Copies live scene objects and template prototypes.</summary>
public static class Instantiation
{
    /// <summary>
    /// A copy of <paramref name="original"/> and its children with their components and stored members, named with
    /// "(Clone)" appended. A template prototype is copied from its template. References inside the copied tree point
    /// at the copies; references to assets and to objects outside it are shared with the original.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException($"cannot copy destroyed object '{original.Name}'", nameof(original));
        if (ObjectTemplate.OfPrototype(original) is { IsAlive: true } template) return template.Instantiate(parent);

        var shared = new SharedObjects();
        var writer = new TemplateWriter { AssetPath = shared.Add, ShareOutsideObjects = true };
        var doc = writer.ToDocument(original);
        var world = original.World;
        var roots = TemplateBuilder.Build(doc, original.Name, world.Scenes.SceneForNewObjects, parent, shared, ObjectTemplate.CloneSuffix,
            activate: true, world.Log.Warning);
        return roots[0];
    }

    public static T Instantiate<T>(T original, SceneObject? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        return (T)copy.GetComponent(original.GetType())!;
    }

    /// <summary>Carries assets and outside objects through a copy by reference instead of by path.</summary>
    private sealed class SharedObjects : IAssetResolver
    {
        private const string Prefix = "shared:";
        private readonly List<object> _objects = new();

        public string Add(object asset)
        {
            int i = _objects.IndexOf(asset);
            if (i < 0)
            {
                i = _objects.Count;
                _objects.Add(asset);
            }
            return Prefix + i;
        }

        public object? Resolve(string path, Type type) =>
            path.StartsWith(Prefix, StringComparison.Ordinal) && int.TryParse(path.AsSpan(Prefix.Length), out int i) && i < _objects.Count ? _objects[i] : null;
    }
}
