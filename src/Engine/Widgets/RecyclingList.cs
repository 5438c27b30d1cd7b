using System.Collections;
using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Templates;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Layout;

namespace Lantern.Engine.Widgets;

/// <summary>
/// The recycling core of the list widgets: rows (or grid cells) are laid out along the scroll axis of a
/// <see cref="ScrollRect"/>'s content, and only the rows that touch the viewport have objects, taken from a pool made
/// from <see cref="ItemTemplate"/>. A row that scrolls out gives its object back; a row that scrolls in takes one and
/// is rendered with its data. Once the pool has grown to the number of rows a viewport shows, scrolling allocates
/// nothing.
/// </summary>
public abstract class RecyclingList : Component
{
    private readonly List<ListItem> _pool = new();
    private readonly Stack<ListItem> _free = new();
    private float[] _offsets = new float[1];
    private int _count;
    private int _first = 0, _last = -1;
    private bool _layoutDirty = true;
    private float _lastScroll = float.NaN, _lastView = float.NaN;

    /// <summary>The scroll view whose content holds the rows (on this object when not set).</summary>
    public ScrollRect? ScrollRect { get; set; }

    /// <summary>The row object cloned for the pool; it needs a <see cref="ListItem"/> (a plain one is added otherwise).</summary>
    public SceneObject? ItemTemplate { get; set; }

    /// <summary>Space between rows (and between grid columns).</summary>
    public float Spacing { get; set; }

    /// <summary>Space before the first row and after the last.</summary>
    public float Padding { get; set; }

    /// <summary>Rows along the vertical axis (top to bottom); otherwise along the horizontal axis (left to right).</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>The data of the rows; row i shows Data[i]. Setting it refreshes every row.</summary>
    public IList? Data
    {
        get => _data;
        set
        {
            _data = value;
            SetCount(value?.Count ?? 0);
        }
    }

    private IList? _data;

    /// <summary>Sets the rows' data from an array (a script's table of rows arrives as one).</summary>
    public void SetData(object?[]? data) => Data = data;

    /// <summary>Number of rows.</summary>
    public int Count => _count;

    /// <summary>Called once for each row object the pool makes (scripts wire their row handlers here).</summary>
    public Action<ListItem>? ItemCreated { get; set; }

    /// <summary>Called after a row object was rendered for a row (after the row's own rendering).</summary>
    public Action<ListItem>? ItemRendered { get; set; }

    /// <summary>Row objects made so far (the pool).</summary>
    public int PoolSize => _pool.Count;

    /// <summary>The first and last rows that have objects now (last below first when none).</summary>
    public (int First, int Last) VisibleRange => (_first, _last);

    /// <summary>Sets the number of rows without data (rows then render with null data) and refreshes.</summary>
    public void SetCount(int count)
    {
        _count = Math.Max(0, count);
        RefreshAll();
    }

    /// <summary>Lays the rows out again and renders every shown row anew (after data or sizes changed).</summary>
    public void RefreshAll()
    {
        _layoutDirty = true;
        ReleaseAll();
        if (IsActiveAndEnabled && SceneObject.ActiveInHierarchy) UpdateRows();
    }

    /// <summary>Renders the shown row of that index again (after its data changed).</summary>
    public void RefreshItem(int index)
    {
        foreach (var item in _pool)
            if (item.Index == index && item.SceneObject.ActiveSelf)
            {
                item.Render(index, DataAt(index));
                Rendered(item);
            }
    }

    /// <summary>The object showing row <paramref name="index"/>, or null when the row is not shown.</summary>
    public ListItem? GetShownItem(int index)
    {
        foreach (var item in _pool)
            if (item.Index == index && item.SceneObject.ActiveSelf) return item;
        return null;
    }

    /// <summary>Scrolls so that row <paramref name="index"/> starts at the top (left) of the viewport, within the content.</summary>
    public void ScrollToIndex(int index)
    {
        var content = Content;
        if (content == null || _count == 0) return;
        EnsureLayout();
        int row = RowOf(Math.Clamp(index, 0, _count - 1));
        float max = MathF.Max(0, ContentLength - ViewLength);
        float target = Math.Clamp(_offsets[row], 0, max);
        Scroll?.StopMovement();
        content.AnchoredPosition = Vertical ? new Vector2(content.AnchoredPosition.X, target) : new Vector2(-target, content.AnchoredPosition.Y);
        UpdateRows();
    }

    /// <summary>Rows per line across the scroll axis (1 for lists, the column count for grids).</summary>
    protected virtual int Columns => 1;

    /// <summary>The size of a line along the scroll axis.</summary>
    protected abstract float LineSize(int line);

    /// <summary>The size of a cell across the scroll axis (0: the content's full width).</summary>
    protected virtual float CellCrossSize => 0;

    protected void MarkLayoutDirty() => _layoutDirty = true;

    // Rows are made at the late step: while the object is still being switched on, its children are not active yet.
    protected internal override void OnEnable()
    {
        _layoutDirty = true;
        ReleaseAll();
    }

    protected internal override void OnDisable() => ReleaseAll();

    protected internal override void OnLateUpdate() => UpdateRows();

    private ScrollRect? Scroll => ScrollRect ?? (ScrollRect = SceneObject.GetComponent<ScrollRect>());

    private LayoutNode? Content => Scroll?.Content;

    private LayoutNode? View => Scroll?.Viewport ?? Transform as LayoutNode;

    private int Lines => (_count + Columns - 1) / Math.Max(1, Columns);

    private float ContentLength => _offsets[Lines] + Padding - (Lines > 0 ? Spacing : 0);

    private float ViewLength => View is { } v ? (Vertical ? v.Rect.Height : v.Rect.Width) : 0;

    private int RowOf(int index) => index / Math.Max(1, Columns);

    private object? DataAt(int i) => _data != null && i < _data.Count ? _data[i] : null;

    private void EnsureLayout()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        int lines = Lines;
        if (_offsets.Length < lines + 1) _offsets = new float[lines + 1];
        float at = Padding;
        for (int i = 0; i < lines; i++)
        {
            _offsets[i] = at;
            at += LineSize(i) + Spacing;
        }
        _offsets[lines] = at;
        var content = Content;
        if (content == null) return;
        // The content is pinned to the start edge and as long as the rows; pinning it anew starts it at the top.
        var anchorMin = Vertical ? new Vector2(0, 1) : Vector2.Zero;
        var anchorMax = Vertical ? Vector2.One : new Vector2(0, 1);
        var pivot = Vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        if (content.AnchorMin != anchorMin || content.AnchorMax != anchorMax || content.Pivot != pivot)
        {
            content.AnchorMin = anchorMin;
            content.AnchorMax = anchorMax;
            content.Pivot = pivot;
            content.AnchoredPosition = Vector2.Zero;
        }
        content.SizeDelta = Vertical ? new Vector2(0, ContentLength) : new Vector2(ContentLength, 0);
        _lastScroll = float.NaN;
    }

    private void UpdateRows()
    {
        var content = Content;
        if (content == null || !IsActiveAndEnabled) return;
        EnsureLayout();
        float scroll = Vertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;
        float view = ViewLength;
        if (scroll == _lastScroll && view == _lastView) return;
        _lastScroll = scroll;
        _lastView = view;

        int first = 0, last = -1;
        int lines = Lines;
        if (lines > 0 && view > 0)
        {
            // A row that only touches the far edge is not shown.
            int firstLine = LineAt(scroll), lastLine = LineAt(scroll + view - 1e-3f);
            first = firstLine * Columns;
            last = Math.Min(_count - 1, (lastLine + 1) * Columns - 1);
        }
        // Rows that left the range go back to the pool (still active: they are mostly taken again at once, and
        // switching objects off and on is the costly part); rows kept stay where they are.
        foreach (var item in _pool)
        {
            if (item.Index < 0 || (item.Index >= first && item.Index <= last)) continue;
            Release(item, deactivate: false);
        }
        for (int i = first; i <= last; i++)
        {
            if (i >= _first && i <= _last) continue;
            var item = Take();
            if (item == null) break;
            Place(item, i);
            item.Render(i, DataAt(i));
            Rendered(item);
        }
        _first = first;
        _last = last;
        foreach (var idle in _free)
            if (idle.IsAlive && idle.SceneObject.ActiveSelf) idle.SceneObject.SetActive(false);
    }

    // The last line that starts at or before the position.
    private int LineAt(float position)
    {
        int lo = 0, hi = Lines - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_offsets[mid] <= position) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private void Place(ListItem item, int index)
    {
        var node = item.Transform as LayoutNode;
        if (node == null) return;
        int line = RowOf(index), column = index % Math.Max(1, Columns);
        float along = _offsets[line], size = LineSize(line);
        float cross = CellCrossSize;
        if (Vertical)
        {
            node.Pivot = new Vector2(0, 1);
            if (cross > 0)
            {
                node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
                node.SizeDelta = new Vector2(cross, size);
                node.AnchoredPosition = new Vector2(Padding + column * (cross + Spacing), -along);
            }
            else
            {
                node.AnchorMin = new Vector2(0, 1);
                node.AnchorMax = new Vector2(1, 1);
                node.SizeDelta = new Vector2(0, size);
                node.AnchoredPosition = new Vector2(0, -along);
            }
        }
        else
        {
            node.Pivot = new Vector2(0, 1);
            if (cross > 0)
            {
                node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
                node.SizeDelta = new Vector2(size, cross);
                node.AnchoredPosition = new Vector2(along, -(Padding + column * (cross + Spacing)));
            }
            else
            {
                node.AnchorMin = new Vector2(0, 0);
                node.AnchorMax = new Vector2(0, 1);
                node.SizeDelta = new Vector2(size, 0);
                node.AnchoredPosition = new Vector2(along, 0);
            }
        }
    }

    private ListItem? Take()
    {
        if (_free.Count > 0)
        {
            var free = _free.Pop();
            if (!free.SceneObject.ActiveSelf) free.SceneObject.SetActive(true);
            return free;
        }
        var template = ItemTemplate;
        var content = Content;
        if (template == null || !template.IsAlive || content == null)
        {
            AttachedWorld.Log.Warning($"{GetType().Name} '{Name}': no item template or content to make rows from");
            return null;
        }
        var so = Instantiation.Instantiate(template, content.SceneObject);
        so.SetActive(true);
        so.Name = template.Name + " " + _pool.Count;
        if (so.Transform is not LayoutNode) so.AddComponent<LayoutNode>();
        var item = so.GetComponent<ListItem>() ?? so.AddComponent<ListItem>();
        _pool.Add(item);
        try { ItemCreated?.Invoke(item); }
        catch (Exception e) { HookFailed(e, nameof(ItemCreated)); }
        return item;
    }

    private void Rendered(ListItem item)
    {
        try { ItemRendered?.Invoke(item); }
        catch (Exception e) { HookFailed(e, nameof(ItemRendered)); }
    }

    private void Release(ListItem item, bool deactivate = true)
    {
        item.Index = -1;
        item.Data = null;
        if (deactivate && item.IsAlive && item.SceneObject.ActiveSelf) item.SceneObject.SetActive(false);
        _free.Push(item);
    }

    private void ReleaseAll()
    {
        _free.Clear();
        _pool.RemoveAll(i => !i.IsAlive);
        foreach (var item in _pool) Release(item);
        _first = 0;
        _last = -1;
        _lastScroll = float.NaN;
    }
}
