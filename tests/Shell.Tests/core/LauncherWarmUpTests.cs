using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.core;

/// <summary>The script environment is made behind the first splash, not after the patch screen.</summary>
public sealed class LauncherWarmUpTests : IDisposable
{
    // The launcher without splashes goes on to make the application root: its singletons stay with this test.
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });

    public LauncherWarmUpTests()
    {
        LuaBoot.Stop();
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    private Launcher Launch(int splashes)
    {
        var root = new SceneObject("Launcher");
        root.SetActive(false);
        var launcher = root.AddComponent<Launcher>();
        launcher.Splashes = Enumerable.Range(0, splashes).Select(i =>
        {
            var image = new SceneObject("Splash" + i).AddComponent<RawImage>();
            image.SceneObject.SetParent(root, false);
            return (RawImage?)image;
        }).ToArray();
        root.SetActive(true);
        return launcher;
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void TheEnvironmentIsMadeOnTheSecondSplashFrame(int splashes, bool made)
    {
        var launcher = Launch(splashes);
        Assert.False(LuaEnv.HasShared);
        _host.RunFrames(2);
        Assert.Equal(made, LuaEnv.HasShared);
        // Still behind the splash: the still image shows for a second of game time.
        Assert.Equal(splashes == 0, launcher._splashingEnd);
        if (made)
        {
            var env = LuaEnv.Shared;
            _host.RunFrames(3);
            Assert.Same(env, LuaEnv.Shared);
            Assert.False(env.IsDisposed);
        }
    }
}
