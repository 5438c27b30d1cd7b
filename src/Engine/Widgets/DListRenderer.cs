namespace Lantern.Engine.Widgets;

/// <summary>An endless list: rows of one size, recycled as they scroll (see <see cref="RecyclingList"/>).</summary>
public sealed class DListRenderer : RecyclingList
{
    private float _itemSize = 100;

    /// <summary>Height of a row (width for a horizontal list).</summary>
    public float ItemSize
    {
        get => _itemSize;
        set
        {
            _itemSize = MathF.Max(1, value);
            RefreshAll();
        }
    }

    protected override float LineSize(int line) => _itemSize;
}
