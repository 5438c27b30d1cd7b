namespace Lantern.Player;

/// <summary>
/// Puts an <see cref="Lantern.Engine.Scenes.ISceneSource"/> (with a public parameterless constructor) into the player's
/// build list under <see cref="Name"/>. Scene 0 of the list, the lowest <see cref="Order"/>, starts first.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PlayerSceneAttribute : Attribute
{
    public PlayerSceneAttribute(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("scene name must not be empty", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>Place in the build list; ties are ordered by name.</summary>
    public int Order { get; set; }
}
