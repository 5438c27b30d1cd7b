namespace Lantern.Engine.Rendering;

/// <summary>The rendering step's camera pass: every enabled camera, those with a target texture first, then the screen's.</summary>
internal sealed class CameraRenderPass : IRenderPass
{
    /// <summary>Below the overlay UI (1000) and the debug overlays.</summary>
    public const int RenderOrder = 0;

    private readonly List<Camera> _cameras = new();

    public CameraRenderPass(CameraRenderer drawer) => Drawer = drawer;

    public CameraRenderer Drawer { get; }

    public int Order => RenderOrder;

    public void Render(IRenderer renderer)
    {
        _cameras.Clear();
        _cameras.AddRange(Drawer.Registry.Cameras);
        foreach (var c in _cameras)
            if (c.TargetTexture != null && c.IsAlive && c.IsActiveAndEnabled) Drawer.RenderCamera(renderer, c);
        foreach (var c in _cameras)
            if (c.TargetTexture == null && c.IsAlive && c.IsActiveAndEnabled) Drawer.RenderCamera(renderer, c);
        _cameras.Clear();
    }
}
