using Lantern.Engine.Rendering;

namespace Lantern.Engine.UI;

/// <summary>
/// Draws the enabled root overlay canvases (and camera canvases whose camera is gone), lowest sorting order first,
/// each graphic in hierarchy order, over everything the cameras drew. Camera and world canvases are drawn by their
/// cameras.
/// </summary>
internal sealed class UIRenderPass : IRenderPass
{
    /// <summary>Above world sprites, below debug overlays.</summary>
    public const int RenderOrder = 1000;

    private readonly UIRegistry _registry;
    private readonly List<Canvas> _canvases = new();
    private readonly CanvasDrawer _drawer = new();

    public UIRenderPass(UIRegistry registry) => _registry = registry;

    public int Order => RenderOrder;

    /// <summary>Renderer calls in the last frame (diagnostics).</summary>
    public int LastDrawCalls { get; private set; }

    public void Render(IRenderer renderer)
    {
        _drawer.ResetCount();
        var screen = _registry.World.Screen;
        // UI world space has y up from the bottom of the screen; the renderer's y runs down from the top.
        var toScreen = CanvasDrawer.FlipInto(new System.Drawing.RectangleF(0, 0, screen.Width, screen.Height));
        _canvases.Clear();
        _canvases.AddRange(_registry.Canvases);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            if (canvas.EffectiveRenderMode != RenderMode.ScreenSpaceOverlay) continue;
            canvas.RefreshLayout();
            _drawer.Draw(renderer, canvas, toScreen, false, null);
        }
        LastDrawCalls = _drawer.DrawCalls;
        _canvases.Clear();
    }
}
