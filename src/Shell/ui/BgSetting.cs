using System.Numerics;
using Lantern.Engine.Scenes;

/// <summary>Scales a background once so that it covers screens of other shapes than the design's.</summary>
public class BgSetting : Component
{
    protected override void OnCreate()
    {
        var log = (World ?? Lantern.Engine.Core.World.RequireCurrent()).Log;
        if (!FW.DesignRatio.TryGet(log, nameof(BgSetting), out float dw, out float dh)) return;
        var screen = World!.Screen;
        float? scale = ScaleFor(screen.Width, screen.Height, dw, dh);
        if (scale is float s) Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>The uniform scale for a W × H screen and a DW × DH design, or null to leave the scale as it is.</summary>
    public static float? ScaleFor(float w, float h, float dw, float dh)
    {
        if (h < w) return w / dw + (dh / dw) / (w / h);
        double ratio = Math.Round(w / h * 100, MidpointRounding.ToEven) / 100;
        return ratio <= 0.56 ? 1f : null;
    }
}
