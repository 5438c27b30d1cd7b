namespace Lantern.Engine.Widgets;

/// <summary>
/// A recycled list whose rows may each have their own size: <see cref="ItemSizeProvider"/> gives the size of row i
/// (<see cref="DefaultItemSize"/> without one). Sizes are asked again on <see cref="RecyclingList.RefreshAll"/>.
/// </summary>
public sealed class ScrollView : RecyclingList
{
    public float DefaultItemSize { get; set; } = 100;

    public Func<int, float>? ItemSizeProvider { get; set; }

    protected override float LineSize(int line)
    {
        float size = ItemSizeProvider?.Invoke(line) ?? DefaultItemSize;
        return float.IsFinite(size) ? MathF.Max(1, size) : DefaultItemSize;
    }
}
