using System.Reflection;
using Lantern.Engine.Scenes;

namespace Lantern.Player;

/// <summary>Finds the scene classes marked with <see cref="PlayerSceneAttribute"/> and makes the build list from them.</summary>
public static class SceneRegistry
{
    /// <summary>
    /// The build list of the scene classes in <paramref name="assembly"/> (the player's own by default), ordered by
    /// <see cref="PlayerSceneAttribute.Order"/> then name. Throws when two classes claim one name or a marked
    /// class cannot be a scene, so a mistake shows at start-up rather than as a missing scene later.
    /// </summary>
    public static IReadOnlyList<SceneEntry> Discover(Assembly? assembly = null)
    {
        assembly ??= typeof(SceneRegistry).Assembly;
        var found = new List<(PlayerSceneAttribute Attribute, Type Type)>();
        foreach (var type in assembly.GetTypes())
        {
            var attribute = type.GetCustomAttribute<PlayerSceneAttribute>();
            if (attribute == null) continue;
            if (type.IsAbstract || !typeof(ISceneSource).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
                throw new InvalidOperationException($"{type.FullName} is marked as player scene \"{attribute.Name}\" but is not a concrete ISceneSource with a parameterless constructor");
            found.Add((attribute, type));
        }
        var duplicate = found.GroupBy(f => f.Attribute.Name, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
            throw new InvalidOperationException($"player scene \"{duplicate.Key}\" is claimed by {string.Join(" and ", duplicate.Select(d => d.Type.FullName))}");
        return found
            .OrderBy(f => f.Attribute.Order)
            .ThenBy(f => f.Attribute.Name, StringComparer.Ordinal)
            .Select(f => new SceneEntry(f.Attribute.Name, (ISceneSource)Activator.CreateInstance(f.Type)!))
            .ToList();
    }
}
