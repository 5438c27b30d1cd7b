namespace Lantern.Engine.Widgets;

/// <summary>A recycled grid: cells of one size, <see cref="ColumnCount"/> to a line (rows of a vertical grid, columns of a horizontal one).</summary>
public sealed class ScrollViewEx : RecyclingList
{
    private int _columns = 2;

    public float CellWidth { get; set; } = 100;
    public float CellHeight { get; set; } = 100;

    public int ColumnCount
    {
        get => _columns;
        set
        {
            _columns = Math.Max(1, value);
            RefreshAll();
        }
    }

    protected override int Columns => _columns;

    protected override float LineSize(int line) => MathF.Max(1, Vertical ? CellHeight : CellWidth);

    protected override float CellCrossSize => MathF.Max(1, Vertical ? CellWidth : CellHeight);
}
