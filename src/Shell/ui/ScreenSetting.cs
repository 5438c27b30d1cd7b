using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Layout;

/// <summary>
/// Makes the canvas scaler on its object match the screen's height on screens at least as wide as the design
/// (so the sides extend) and its width on narrower ones.
/// </summary>
public class ScreenSetting : Component
{
    protected override void OnCreate()
    {
        var log = (World ?? Lantern.Engine.Core.World.RequireCurrent()).Log;
        if (!FW.DesignRatio.TryGet(log, nameof(ScreenSetting), out float dw, out float dh)) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null)
        {
            log.Warning("[ScreenSetting] no canvas scaler on " + SceneObject.Name);
            return;
        }
        var screen = World!.Screen;
        scaler.MatchWidthOrHeight = (float)screen.Width / screen.Height >= dw / dh ? 1 : 0;
    }
}
