using FW;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>
/// The agreement screen over the welcome screen, built from the templates in the source checkout, for a look at
/// their layout. OK and Cancel close the screen; the links find no web panel, because the resource system that
/// loads it does not run here.
/// </summary>
[PlayerScene("policy-preview", Order = 121)]
public sealed class PolicyPreviewScene : ISceneSource
{
    public void Populate(Scene scene)
    {
        scene.World.ClearColor = new Color(0.07f, 0.08f, 0.11f, 1f);
        var canvasObject = DemoSceneKit.Canvas(scene);
        var assets = PatchPreviewScene.FindDemoAssets(scene.World.Paths.PackagedDataPath);
        if (assets == null)
        {
            scene.World.Log.Warning("[policy-preview] the demo sources are not next to this player");
            return;
        }
        var resolver = new PatchPreviewScene.SourceFolderResolver(assets);
        ObjectTemplate.Load(Path.Combine(assets, "Launcher", "Welcome.prefab"), resolver).Instantiate(canvasObject)
            .GetComponent<Patcher>()!.Enabled = false;
        var screen = ObjectTemplate.Load(Path.Combine(assets, "Launcher", "AgreePolicy", "AgreePolicy.prefab"), resolver).Instantiate(canvasObject);
        screen.GetComponent<AgreePolicy>()!.Open(3, null, false);
    }
}
