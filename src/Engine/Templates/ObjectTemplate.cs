using System.Runtime.CompilerServices;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Templates;

/// <summary>
/// A stored tree of scene objects with their components and field values. <see cref="Instantiate(SceneObject?, IAssetResolver?)"/>
/// builds a live copy; <see cref="CreatePrototype"/> builds the inactive, never-running instance that loading a template
/// as a scene object gives.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private static readonly ConditionalWeakTable<SceneObject, ObjectTemplate> _prototypes = new();

    /// <summary>Appended to the root name of every copy.</summary>
    public const string CloneSuffix = "(Clone)";

    /// <exception cref="ArgumentException">The document does not have exactly one root.</exception>
    public ObjectTemplate(TemplateDocument document, string name = "")
    {
        Document = document ?? throw new ArgumentNullException(nameof(document));
        if (document.Roots.Count != 1) throw new ArgumentException($"an object template has exactly one root, this one has {document.Roots.Count}", nameof(document));
        Name = name.Length > 0 ? name : document.Roots[0].Name;
    }

    public TemplateDocument Document { get; }

    /// <summary>Resolves asset references first (set to the bundle the template came from); the caller's resolver comes after it.</summary>
    public IAssetResolver? Resolver { get; set; }

    /// <summary>Reads a template file.</summary>
    /// <exception cref="TemplateFormatException">The file is not a valid template.</exception>
    public static ObjectTemplate Load(string path, IAssetResolver? resolver = null)
    {
        var doc = TemplateReader.Read(File.ReadAllBytes(path), path);
        if (doc.Roots.Count != 1) throw new TemplateFormatException($"{path}: an object template has exactly one root, this one has {doc.Roots.Count}");
        return new ObjectTemplate(doc, Path.GetFileNameWithoutExtension(path)) { Resolver = resolver };
    }

    /// <summary>
    /// Builds a copy named after the root with "(Clone)" appended, as a child of <paramref name="parent"/> (keeping
    /// its stored local position) or as a root of the current world's scene for new objects.
    /// </summary>
    /// <exception cref="TemplateFormatException">A component type is unknown or a stored value does not fit its member.</exception>
    public SceneObject Instantiate(SceneObject? parent = null, IAssetResolver? resolver = null)
    {
        if (!IsAlive) throw new InvalidOperationException($"template {Name} has been destroyed");
        var world = parent?.World ?? World.RequireCurrent();
        var roots = TemplateBuilder.Build(Document, Name, world.Scenes.SceneForNewObjects, parent, new AssetResolverChain(Resolver, resolver),
            CloneSuffix, activate: true, world.Log.Warning);
        return roots[0];
    }

    /// <inheritdoc cref="Instantiate(SceneObject?, IAssetResolver?)"/>
    public SceneObject Instantiate(Transform? parent, IAssetResolver? resolver = null) => Instantiate(parent?.SceneObject, resolver);

    /// <summary>
    /// An inactive instance in the world's unlisted template scene: its components never run, and copying it
    /// (<see cref="Instantiation.Instantiate(SceneObject, SceneObject?)"/>) copies this template.
    /// </summary>
    public SceneObject CreatePrototype(World world)
    {
        var roots = TemplateBuilder.Build(Document, Name, TemplateHolder.For(world), null, Resolver, "", activate: false, world.Log.Warning);
        _prototypes.AddOrUpdate(roots[0], this);
        return roots[0];
    }

    /// <summary>The template a prototype was built from, or null for any other object.</summary>
    public static ObjectTemplate? OfPrototype(SceneObject obj) => _prototypes.TryGetValue(obj, out var t) ? t : null;

    protected override void OnReleased()
    {
        Resolver = null;
    }
}
