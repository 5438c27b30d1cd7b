using Lantern.Engine.Scenes;
using static Lantern.Player.Scenes.DemoSceneKit;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>
/// The scene the game scripts run in. Entered first (`--scene Main`) it builds the application root and
/// starts the scripts on content an earlier run installed; the scripts build their screen under its canvas.
/// </summary>
[PlayerScene("Main", Order = 2)]
public sealed class MainScene : ISceneSource
{
    public void Populate(Scene scene)
    {
        scene.World.ClearColor = new Color(0.09f, 0.10f, 0.14f, 1f);
        Canvas(scene);
        new SceneObject("Main", scene).AddComponent<FW.Main>();
    }
}
