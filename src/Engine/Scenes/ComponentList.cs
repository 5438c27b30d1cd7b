namespace Lantern.Engine.Scenes;

/// <summary>
/// The components that receive one per-frame hook, in the order they joined. Removal leaves a hole and
/// additions append, so a pass that stops at the count it began with neither skips nor repeats anyone and
/// never sees a component that joined during the pass. Holes are squeezed out between frames.
/// </summary>
internal sealed class ComponentList
{
    private readonly HookList _kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public ComponentList(HookList kind) => _kind = kind;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public int LiveCount => _count - _holes;

    public void Add(Component c)
    {
        if (c.GetSlot(_kind) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.SetSlot(_kind, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = c.GetSlot(_kind);
        if (slot < 0) return;
        _items[slot] = null;
        c.SetSlot(_kind, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            c.SetSlot(_kind, w);
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
