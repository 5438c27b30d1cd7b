namespace Lantern.Engine.Scenes;

/// <summary>A scene built by code: the player's entry scenes and tests use it.</summary>
public sealed class ActionSceneSource : ISceneSource
{
    private readonly Action<Scene> _populate;

    public ActionSceneSource(Action<Scene> populate) => _populate = populate ?? throw new ArgumentNullException(nameof(populate));

    public void Populate(Scene scene) => _populate(scene);
}
