using Lantern.Engine.Scenes;

namespace Lantern.Engine.Rendering;

/// <summary>
/// A component that draws into the world for every camera that sees its object's layer. Renderers draw in
/// sorting order: sorting layer, then order in layer, then farther from the camera first, then creation order.
/// </summary>
public abstract class Renderer : Component
{
    private static long _nextSerial;
    private string _sortingLayerName = SortingLayer.DefaultName;

    /// <summary>The material drawn with; null draws with the built-in sprite shader.</summary>
    public Material? Material { get; set; }

    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => _sortingLayerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value;
    }

    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    internal long Serial { get; } = Interlocked.Increment(ref _nextSerial);

    /// <summary>Adds this renderer's triangles to the camera's batch.</summary>
    internal abstract void Submit(WorldBatch batch);

    protected internal override void OnEnable() => RenderRegistry.For(AttachedWorld).AddRenderer(this);

    protected internal override void OnDisable()
    {
        if (World != null) RenderRegistry.For(World).RemoveRenderer(this);
    }
}
