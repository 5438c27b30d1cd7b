using Lantern.Engine.Hosting;

namespace Lantern.Player.Tests;

/// <summary>Headless hosts on the player's registered scenes, for the gallery tests.</summary>
internal static class GallerySceneHost
{
    /// <summary>A host at 60 frames a second that rethrows script and component exceptions, <paramref name="scene"/> loaded.</summary>
    public static HeadlessHost Open(string scene)
    {
        var host = new HeadlessHost(new HeadlessOptions
        {
            BuildList = SceneRegistry.Discover().ToList(), LoadFirstScene = false, RethrowExceptions = true, FrameDuration = 1.0 / 60,
        });
        host.World.Scenes.LoadScene(scene);
        return host;
    }
}
