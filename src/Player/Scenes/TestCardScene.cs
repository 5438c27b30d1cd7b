using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Player.Scenes;

/// <summary>The first scene until the game's own entry scenes take over: the engine test card.</summary>
[PlayerScene("test-card", Order = 90)]
public sealed class TestCardScene : ISceneSource
{
    public void Populate(Scene scene)
    {
        scene.World.ClearColor = new Color(0.08f, 0.09f, 0.11f, 1f);
        new SceneObject("TestCard", scene).AddComponent<TestCard>();
    }
}
