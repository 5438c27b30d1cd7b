namespace Lantern.Engine.Rendering;

/// <summary>Something drawn at the rendering step of every frame (UI canvases, 2D sprites, debug overlays).</summary>
public interface IRenderPass
{
    /// <summary>Lower orders draw first (so higher orders end up on top).</summary>
    int Order { get; }

    void Render(IRenderer renderer);
}
