using FW;
using Lantern.Engine.Core;
using Lantern.Engine.UI;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Player.Scenes;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player;

/// <summary>
/// Shows why a start stopped for good, over whatever the screen held, with OK to try again when the failed step can
/// be retried. It needs no bundle (the broken content may be the launcher's own): it is built in code with the
/// fonts shipped beside the packaged data. A run without a player to read it (headless) ends at once instead; the
/// exit code then reports the failure.
/// </summary>
public static class StartupNotice
{
    public const string ObjectName = "StartupNotice";

    public static IDisposable Install(World world, bool headless)
    {
        void OnStopped(World stopped, StartupFailure failure)
        {
            if (stopped != world) return;
            if (headless) world.Quit();
            else Show(world, failure);
        }
        StartupFailure.Stopped += OnStopped;
        return new Unsubscribe(() => StartupFailure.Stopped -= OnStopped);
    }

    /// <summary>The reason line printed when the run ends, or null when the start did not stop.</summary>
    public static string? ExitReason(World world) =>
        StartupFailure.Of(world) is { } failure ? "the start stopped: " + failure.Reason.Replace('\n', ' ') : null;

    private static void Show(World world, StartupFailure failure)
    {
        world.FindObjectByName(ObjectName, includeInactive: true)?.Destroy();
        var scene = world.Scenes.ActiveScene;
        if (scene == null) return;
        var root = DemoSceneKit.Canvas(scene);
        root.Name = ObjectName;
        root.MarkPersistent();
        var canvas = root.GetComponent<Canvas>()!;
        // Above every screen of the game.
        canvas.SortingOrder = 30000;
        var font = DemoSceneKit.Font(world.Paths.PackagedDataPath);

        var shade = DemoSceneKit.Child<Image>(root, "Shade", 0, 0, 1, 1);
        shade.Node.Stretch();
        shade.Color = new Color(0f, 0f, 0f, 0.75f);
        var panel = DemoSceneKit.Child<Image>(root, "Panel", 0, 0, 820, 320);
        panel.Color = new Color(0.13f, 0.14f, 0.19f, 1f);
        DemoSceneKit.Label(panel.SceneObject, font, LanguageInfo.GetDialogTitle(3, 1), 0, 115, 760, 50, 30, new Color(0.95f, 0.78f, 0.4f, 1f));
        var text = DemoSceneKit.Label(panel.SceneObject, font, failure.Reason, 0, 15, 760, 150, 20, new Color(0.9f, 0.91f, 0.95f, 1f));

        if (failure.Retry != null)
        {
            var buttonImage = DemoSceneKit.Child<Image>(panel.SceneObject, "Ok", 0, -110, 220, 56);
            buttonImage.Color = new Color(0.95f, 0.7f, 0.3f, 1f);
            var button = buttonImage.SceneObject.AddComponent<Button>();
            DemoSceneKit.Label(buttonImage.SceneObject, font, LanguageInfo.GetContent(3, "确定"), 0, 0, 220, 56, 24, new Color(0.1f, 0.1f, 0.12f, 1f));
            button.OnClick.AddListener(() =>
            {
                root.Destroy();
                failure.TryAgain(world);
            });
        }
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }
}
