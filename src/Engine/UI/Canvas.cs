using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.UI;

/// <summary>
/// The root of a screen's UI: its layout node covers the screen (in UI units after scaling, origin at the
/// bottom-left), and the graphics below it draw in hierarchy order, later ones on top. Canvases draw in
/// ascending <see cref="SortingOrder"/> (ties in creation order); a canvas below another canvas draws as part
/// of the outer one. UI world space is screen pixels with y up (camera canvases: the camera's viewport pixels; world
/// canvases: world units, placed by the canvas's own transform).
/// </summary>
public sealed class Canvas : Component
{
    private static long _nextSerial;
    private Vector2 _lastScreen = new(-1, -1);
    private float _lastScale = -1f;
    private int _sortingOrder;

    /// <summary>Canvases with a higher order draw on top and take pointer hits first.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; Registry?.SortCanvases(); }
    }

    /// <summary>Where the canvas draws (only root canvases use it).</summary>
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a <see cref="RenderMode.ScreenSpaceCamera"/> canvas.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>The mode the canvas draws in now: a camera canvas without a live, enabled camera draws as an overlay.</summary>
    public RenderMode EffectiveRenderMode => RenderMode switch
    {
        RenderMode.ScreenSpaceCamera when WorldCamera is not { IsAlive: true, IsActiveAndEnabled: true } => RenderMode.ScreenSpaceOverlay,
        var mode => mode,
    };

    /// <summary>Screen pixels per UI unit, as the last layout refresh set it.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas's layout node (created with the canvas).</summary>
    public LayoutNode Node => (LayoutNode)Transform;

    /// <summary>True when no other canvas is above this one in the hierarchy.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() == null;

    internal long Serial { get; private set; }

    private UIRegistry? Registry => World == null ? null : UIRegistry.For(World);

    /// <summary>
    /// Fits the layout node to the surface it draws on (the screen, or its camera's viewport) and the scaler's
    /// factor when either changed. World-space canvases keep the size they were given.
    /// </summary>
    public void RefreshLayout()
    {
        if (World == null) return;
        switch (EffectiveRenderMode)
        {
            case RenderMode.WorldSpace: return;
            case RenderMode.ScreenSpaceCamera:
                var rect = WorldCamera!.PixelRect;
                RefreshLayout(new Vector2(rect.Width, rect.Height));
                return;
            default:
                RefreshLayout(new Vector2(World.Screen.Width, World.Screen.Height));
                return;
        }
    }

    /// <summary>Lays the canvas out for a surface of <paramref name="screen"/> pixels.</summary>
    internal void RefreshLayout(Vector2 screen)
    {
        if (World == null || !IsRootCanvas || Transform is not LayoutNode node) return;
        float scale = GetComponent<CanvasScaler>()?.ComputeScaleFactor(screen) ?? 1f;
        if (screen == _lastScreen && scale == _lastScale) return;
        _lastScreen = screen;
        _lastScale = scale;
        ScaleFactor = scale;
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.Zero;
        node.Pivot = Vector2.Zero;
        node.LocalScale = new Vector3(scale, scale, 1f);
        node.AnchoredPosition = Vector2.Zero;
        node.SizeDelta = screen / scale;
    }

    protected internal override void OnCreate()
    {
        if (Transform is not LayoutNode) SceneObject.AddComponent<LayoutNode>();
        Serial = Interlocked.Increment(ref _nextSerial);
    }

    protected internal override void OnEnable()
    {
        UIRegistry.For(AttachedWorld).AddCanvas(this);
        AttachedWorld.Screen.Resized += OnScreenResized;
        RefreshLayout();
    }

    protected internal override void OnDisable()
    {
        Registry?.RemoveCanvas(this);
        if (World != null) World.Screen.Resized -= OnScreenResized;
    }

    private void OnScreenResized(int width, int height) => RefreshLayout();
}
