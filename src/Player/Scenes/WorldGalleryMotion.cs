using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Player.Scenes;

/// <summary>The world gallery's moving parts: spins its object and cycles the tint of a material on game time.</summary>
internal sealed class WorldGalleryMotion : Component
{
    public float DegreesPerSecond;
    public Material? TintMaterial;

    protected override void OnUpdate()
    {
        var time = (float)World!.Time.GameTime;
        if (DegreesPerSecond != 0) Transform.LocalEulerZ = time * DegreesPerSecond;
        if (TintMaterial != null)
            TintMaterial.SetColor("_Tint", new Color(0.6f + 0.4f * MathF.Sin(time * 2f), 0.6f + 0.4f * MathF.Sin(time * 2f + 2.1f), 0.6f + 0.4f * MathF.Sin(time * 2f + 4.2f)));
    }
}
