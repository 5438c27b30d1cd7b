using FW;
using Lantern.Engine.Scenes;

namespace Lantern.Player.Scenes;

/// <summary>
/// The demo's lantern game entered directly (`--scene lanterns`): the Main scene on installed content, and once the
/// game's script is ready, the game opened and level 1 started as pressing Play and Start would. For looking at the game and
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

/// <summary>
/// Opens the game once its script is ready and starts level 1 at the next frame, as a player pressing Play and then
/// Start would (a frame apart at the least), then switches itself off.
/// </summary>
public sealed class LanternGameStart : Component
{
    private bool _opened;

    protected override void OnUpdate()
    {
        if (!LuaManager.HasInstance || LuaManager.Instance.luaEnv is not { IsDisposed: false } env) return;
        if (!_opened)
        {
            if (env.DoString("return Lanterns ~= nil and Lanterns.ready == true", "lanterns scene")[0] is not true) return;
            env.DoString("Lanterns:Open()", "lanterns scene");
            World!.Log.Info("[lanterns] the game opened by the lanterns scene");
            _opened = true;
            return;
        }
        env.DoString("Lanterns:Start()", "lanterns scene");
        World!.Log.Info("[lanterns] level 1 started by the lanterns scene");
        Enabled = false;
    }
}
