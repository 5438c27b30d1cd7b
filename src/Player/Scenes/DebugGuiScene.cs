using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Player.Scenes;

/// <summary>The debug GUI's widgets on their own, for trying them with the mouse and keyboard.</summary>
[PlayerScene("debug-gui", Order = 100)]
public sealed class DebugGuiScene : ISceneSource
{
    public void Populate(Scene scene)
    {
        scene.World.ClearColor = new Color(0.16f, 0.18f, 0.22f, 1f);
        new SceneObject("DebugGuiDemo", scene).AddComponent<DebugGuiDemo>();
    }
}
