using Lantern.Engine.Scenes;

namespace Lantern.Engine.Templates;

/// <summary>
/// Turns scene objects back into the template and scene file format: the objects, their components and every
/// stored member (see <see cref="SerializedMembers"/>). References to objects and components inside the written
/// trees become ids; references outside them are stored as none and reported in <see cref="Warnings"/>.
/// </summary>
public sealed class TemplateWriter
{
    /// <summary>
    /// Gives the stored path of an asset; the default asks where the asset was loaded from (<see cref="AssetOrigins"/>).
    /// An asset without a path makes the write fail.
    /// </summary>
    public Func<object, string?> AssetPath { get; set; } = AssetOrigins.GetPath;

    /// <summary>Set for in-memory copies: references to objects outside the written trees go through <see cref="AssetPath"/>.</summary>
    internal bool ShareOutsideObjects { get; init; }

    /// <summary>What the last write could not store faithfully.</summary>
    public IReadOnlyList<string> Warnings { get; private set; } = Array.Empty<string>();

    /// <summary>A template document with one root.</summary>
    public TemplateDocument ToDocument(SceneObject root) => ToDocument(root.Name, new[] { root });

    /// <summary>A document with the given roots (a scene file when there are several).</summary>
    /// <exception cref="TemplateFormatException">A member refers to an asset whose path is not known, or cannot be stored.</exception>
    public TemplateDocument ToDocument(string name, IEnumerable<SceneObject> roots)
    {
        var list = roots.ToList();
        var ctx = new WriteContext(AssetPath) { ShareOutsideObjects = ShareOutsideObjects };
        int next = 1;
        foreach (var r in list) AssignIds(r, ctx, ref next);
        var doc = new TemplateDocument { Name = name };
        foreach (var r in list) doc.Roots.Add(WriteObject(r, ctx, r.Name));
        Warnings = ctx.Warnings.ToArray();
        return doc;
    }

    /// <summary>The template file of <paramref name="root"/> and its children.</summary>
    public byte[] WriteTemplate(SceneObject root) => ToDocument(root).ToJson();

    /// <summary>The scene file of a loaded scene's root objects.</summary>
    public byte[] WriteScene(Scene scene) => ToDocument(scene.Name, scene.RootObjects).ToJson();

    private static void AssignIds(SceneObject obj, WriteContext ctx, ref int next)
    {
        ctx.Ids[obj] = next++;
        foreach (var c in obj.Components) ctx.Ids[c] = next++;
        foreach (var child in obj.Children) AssignIds(child, ctx, ref next);
    }

    private static TemplateObjectNode WriteObject(SceneObject obj, WriteContext ctx, string path)
    {
        var node = new TemplateObjectNode
        {
            Id = ctx.Ids[obj],
            Name = obj.Name,
            Active = obj.ActiveSelf,
            Layer = obj.Layer,
            Tag = obj.Tag,
        };
        foreach (var c in obj.Components)
        {
            if (!c.IsAlive || c.IsDestroyRequested) continue;
            var type = c.GetType();
            var cn = new TemplateComponentNode { Id = ctx.Ids[c], TypeName = type.FullName!, Enabled = c is Transform || c.Enabled };
            foreach (var m in SerializedMembers.For(type))
            {
                object? value;
                try
                {
                    value = m.GetValue(c);
                }
                catch (System.Reflection.TargetInvocationException e)
                {
                    // A property that cannot be read in this state is not data worth keeping.
                    ctx.Warnings.Add($"{path} {type.Name}.{m.Name}: reading it failed ({e.InnerException?.Message}); not stored");
                    continue;
                }
                cn.Fields[m.Name] = TemplateValueCodec.Write(value, m.Type, ctx, $"{path} {type.Name}.{m.Name}");
            }
            node.Components.Add(cn);
        }
        foreach (var child in obj.Children)
            if (child.IsAlive && !child.IsDestroyRequested) node.Children.Add(WriteObject(child, ctx, path + "/" + child.Name));
        return node;
    }
}
