using Lantern.Engine.Core;

namespace Lantern.Engine.Scenes;

/// <summary>A loaded set of root scene objects. Scenes are made by the <see cref="SceneManager"/>.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
    }

    public World World { get; }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for scenes from registered sources and the engine's own scenes.</summary>
    public int BuildIndex { get; }

    /// <summary>True from the scene-load step that loaded it until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>Objects without a parent, in sibling order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal List<SceneObject> Roots => _roots;

    public override string ToString() => $"Scene {Name} (#{BuildIndex})";
}
