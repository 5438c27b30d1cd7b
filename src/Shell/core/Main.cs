using System.Collections;
using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Entry of the main scene: entered without a root, it builds one and starts the game scripts without patching.</summary>
    public class Main : Component
    {
        protected override void OnStart() => StartRoutine(Begin());

        private IEnumerator Begin()
        {
            AttachedWorld.Log.Info("[Main] Start");
            if (App.Live == null)
            {
                StartProgress.Begin(AttachedWorld, "the main scene: starting the managers");
                var app = App.LoadApp();
                app.OnInitedCallback += OnAppInited;
            }
            yield return null;
        }

        private void OnAppInited()
        {
            AttachedWorld.Log.Info("[App] OnAppInited");
            var live = App.Live;
            if (live == null) return;
            live.StartRoutine(live.RegisterLuaManager());
            LuaManager.Instance.RunScriptMain();
        }
    }
}
