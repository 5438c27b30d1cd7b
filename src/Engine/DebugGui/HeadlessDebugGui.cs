using System.Drawing;
using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.DebugGui;

/// <summary>
/// The debug GUI without a screen: it checks the calls, draws nothing and records which widgets each pass asked for.
/// Nobody can click it, so buttons return false and fields keep their values, unless a test scripts an action
/// for the next pass with <see cref="Click"/>, <see cref="Type"/> or <see cref="Flip"/>.
/// </summary>
public sealed class HeadlessDebugGui : DebugGui
{
    private readonly HashSet<string> _clicks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _typed = new(StringComparer.Ordinal);
    private HashSet<string> _activeClicks = new(StringComparer.Ordinal);
    private HashSet<string> _activeFlips = new(StringComparer.Ordinal);
    private Dictionary<string, string> _activeTyped = new(StringComparer.Ordinal);
    private readonly Stack<string> _scrollIds = new();
    private readonly Dictionary<string, Vector2> _scroll = new(StringComparer.Ordinal);
    private List<DebugGuiItem> _items = new();
    private List<DebugGuiItem> _lastItems = new();

    public override string ClipboardText { get; set; } = "";

    public override bool IsLastItemHovered => false;

    public override bool WantsPointer => false;

    public override RectangleF LastItemRect => RectangleF.Empty;

    /// <summary>Widgets asked for in the last completed pass, in call order.</summary>
    public IReadOnlyList<DebugGuiItem> LastFrameItems => _lastItems;

    /// <summary>GUI passes completed.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>In the next pass, the first button with this label returns true.</summary>
    public void Click(string label) => _clicks.Add(label);

    /// <summary>In the next pass, the text field with this id returns <paramref name="text"/>.</summary>
    public void Type(string id, string text) => _typed[id] = text;

    /// <summary>In the next pass, the toggle with this label returns the opposite of its value.</summary>
    public void Flip(string label) => _flips.Add(label);

    protected override void OnBeginFrame(InputState input, int width, int height, double deltaSeconds)
    {
        (_activeClicks, _activeFlips, _activeTyped) = (new(_clicks, StringComparer.Ordinal), new(_flips, StringComparer.Ordinal), new(_typed, StringComparer.Ordinal));
        _clicks.Clear();
        _flips.Clear();
        _typed.Clear();
        _items = new List<DebugGuiItem>();
    }

    protected override void OnEndFrame(IRenderer renderer)
    {
        _lastItems = _items;
        FramesDrawn++;
    }

    protected override bool OnBeginWindow(string title, RectangleF rect)
    {
        _items.Add(new DebugGuiItem("window", title));
        return true;
    }

    protected override void OnEndWindow() { }

    protected override bool OnBeginScrollView(string id, Vector2 size)
    {
        _items.Add(new DebugGuiItem("scroll", id));
        _scrollIds.Push(id);
        return true;
    }

    protected override void OnEndScrollView() => _scrollIds.Pop();

    /// <summary>Headless scroll views keep whatever position was set, per id.</summary>
    protected override Vector2 GetScrollPosition() => _scroll.GetValueOrDefault(_scrollIds.Peek());

    protected override void SetScrollPosition(Vector2 position) => _scroll[_scrollIds.Peek()] = Vector2.Max(position, Vector2.Zero);
    protected override void OnBeginRow() { }
    protected override void OnEndRow() { }

    protected override void OnLabel(string text) => _items.Add(new DebugGuiItem("label", text));

    protected override bool OnButton(string label, DebugButtonStyle style)
    {
        _items.Add(new DebugGuiItem("button", label));
        return _activeClicks.Remove(label);
    }

    protected override string OnTextField(string id, string text, float width)
    {
        if (_activeTyped.Remove(id, out var typed)) text = typed;
        _items.Add(new DebugGuiItem("text", text));
        return text;
    }

    protected override bool OnToggle(string label, bool value)
    {
        if (_activeFlips.Remove(label)) value = !value;
        _items.Add(new DebugGuiItem("toggle", label));
        return value;
    }

    protected override void OnSpace(float pixels) { }

    protected override void OnGraph(string label, float[] values, float max, Vector2 size) => _items.Add(new DebugGuiItem("graph", label));
}
