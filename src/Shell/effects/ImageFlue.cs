using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace FW;

/// <summary>Scrolls the main texture of a material sideways at <see cref="moveSpeed"/> texture widths per second (flowing water, clouds).</summary>
public class ImageFlue : Component
{
    public Material? m;
    public float moveSpeed = 0.5f;

    protected override void OnUpdate()
    {
        if (m == null) return;
        // Wrapped into 0..1 so the offset keeps its precision over long sessions.
        float x = (float)(World!.Time.GameTime * moveSpeed % 1.0);
        m.SetTextureOffset(Material.MainTexture, new Vector2(x, 0));
    }
}
