using FW;
using Lantern.Engine.Scenes;

namespace Lantern.Player.Scenes;

/// <summary>
/// The demo's lantern game entered directly (`--scene lanterns`): the Main scene on installed content, and once the
/// game's script has built its screen, level 1 started as pressing Play and Start would. For looking at the game and
/// measuring its frames.
/// </summary>
[PlayerScene("lanterns", Order = 3)]
public sealed class LanternGameScene : ISceneSource
{
    public void Populate(Scene scene)
    {
        new MainScene().Populate(scene);
        new SceneObject("LanternGameStart", scene).AddComponent<LanternGameStart>();
    }
}

/// <summary>Starts the game's first level once the game script is ready, then switches itself off.</summary>
public sealed class LanternGameStart : Component
{
    protected override void OnUpdate()
    {
        if (!LuaManager.HasInstance || LuaManager.Instance.luaEnv is not { IsDisposed: false } env) return;
        if (env.DoString("return Lanterns ~= nil and Lanterns.ready == true", "lanterns scene")[0] is not true) return;
        env.DoString("Lanterns:Open() Lanterns:Start()", "lanterns scene");
        World!.Log.Info("[lanterns] level 1 started by the lanterns scene");
        Enabled = false;
    }
}
