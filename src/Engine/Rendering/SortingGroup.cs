using Lantern.Engine.Scenes;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Makes the renderers below its object sort as one unit, placed by the group's own layer and order; inside the
/// group they sort among themselves as usual. Nested groups sort by the outermost one.
/// </summary>
public sealed class SortingGroup : Component
{
    private static long _nextSerial;

    public string SortingLayerName { get; set; } = SortingLayer.DefaultName;

    public int SortingOrder { get; set; }

    internal long Serial { get; } = Interlocked.Increment(ref _nextSerial);

    protected internal override void OnEnable() => RenderRegistry.For(AttachedWorld).SortingGroupCount++;

    protected internal override void OnDisable()
    {
        if (World != null) RenderRegistry.For(World).SortingGroupCount--;
    }
}
