namespace Lantern.Engine.Scenes;

/// <summary>
/// Builds the content of a scene when it is loaded. Scene objects created inside
/// <see cref="Populate"/> go into the scene passed in even when it is loaded additively.
/// </summary>
public interface ISceneSource
{
    void Populate(Scene scene);
}
