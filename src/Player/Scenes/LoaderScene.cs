using FW;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using static Lantern.Player.Scenes.DemoSceneKit;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>
/// The first scene of the shipped game: the loader extracts the packaged content, builds the application
/// root, preloads, reads the configuration and loads the launcher scene from its bundle.
/// </summary>
[PlayerScene("Loader", Order = 0)]
public sealed class LoaderScene : ISceneSource
{
    /// <summary>Bundle (plain name) that holds the launcher scene.</summary>
    public const string LauncherBundle = "scenes";

    /// <summary>
    /// The publisher SDK's object ("SingularSDKObject" once the loader made it): on the desktop its services are the
    /// player's stand-ins, so the object itself carries nothing but its place in the scene.
    /// </summary>
    private static readonly ObjectTemplate PublisherSdkTemplate = new(TemplateReader.Read(
        "{\"version\":1,\"name\":\"QiroSDK\",\"roots\":[{\"id\":1,\"name\":\"QiroSDK\",\"components\":[{\"id\":2,\"type\":\"Lantern.Engine.Scenes.Transform\",\"fields\":{}}]}]}"u8,
        "QiroSDK.prefab"), "QiroSDK");

    public void Populate(Scene scene)
    {
        scene.World.ClearColor = new Color(0.07f, 0.08f, 0.11f, 1f);
        var font = Font(scene.World.Paths.PackagedDataPath);
        var canvas = Canvas(scene);

        Label(canvas, font, "Lantern", 0, 80, 800, 80, 56, new Color(0.95f, 0.78f, 0.4f, 1f));
        var phase = Label(canvas, font, "", 0, -10, 900, 40, 22, new Color(0.8f, 0.82f, 0.88f, 1f));

        var track = Child<Image>(canvas, "Progress", 0, -60, 700, 14);
        track.Color = new Color(0.22f, 0.24f, 0.3f, 1f);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Transition = SelectableTransition.None;
        slider.Interactable = false;
        var fill = Child<Image>(track.SceneObject, "Fill", 0, 0, 1, 1);
        fill.Node.Stretch();
        fill.Color = new Color(0.95f, 0.7f, 0.3f, 1f);
        fill.RaycastTarget = false;
        slider.FillRect = fill.Node;
        var percent = Label(canvas, font, "", 0, -100, 300, 34, 20, new Color(0.65f, 0.68f, 0.75f, 1f));

        // Values first, then activation: the loader starts its work in its creation hook.
        var loaderObject = new SceneObject("Loader", scene);
        loaderObject.SetActive(false);
        var loader = loaderObject.AddComponent<FwLoader>();
        loader.GameScenePath = LauncherBundle;
        loader.Progress = slider;
        loader.PhaseText = phase;
        loader.UpdateText = percent;
        loader.QiroSDKRoot = PublisherSdkTemplate;
        loaderObject.SetActive(true);
    }
}
