using System.Numerics;
using Lantern.Engine.Core;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Events;

/// <summary>
/// Turns the world's pointer and touch input into UI events, once per frame: a ray cast finds the topmost
/// graphic (higher canvas sorting order first, then later in the hierarchy; raycast targets and their filters
/// only), and its object and ancestors get enter and exit, down, up, click (with a click count), drag begin,
/// drag and drag end (after the pointer moved <see cref="DragThreshold"/> pixels), and scroll. The mouse's
/// buttons are pointers -1, -2 and -3 (on devices without touch; only -1 enters and exits); every finger is a
/// pointer of its own id. Enter sends submit to the selected
/// object. One event system serves a world; the first one enabled is <see cref="Current"/>.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pointer id of the mouse's primary button; the secondary is -2, the middle one -3.</summary>
    public const int MousePointerId = -1;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _ended = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<Canvas> _canvases = new();
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>The enabled event system of the calling thread's world, or null.</summary>
    public static EventSystem? Current => World.Current is { } w ? UIRegistry.For(w).EventSystem : null;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Longest gap in seconds of unscaled time between two presses that still count as one multi-click.</summary>
    public double MultiClickTime { get; set; } = 0.3;

    /// <summary>The object with keyboard focus (receives submit), or null.</summary>
    public SceneObject? SelectedObject => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>
    /// Moves the selection: the old object gets deselect, the new one select. Calls made from inside a
    /// select or deselect handler are ignored.
    /// </summary>
    public void SetSelectedObject(SceneObject? target)
    {
        if (_selecting || ReferenceEquals(SelectedObject, target)) return;
        _selecting = true;
        try
        {
            var data = new BaseEventData(this);
            var old = SelectedObject;
            _selected = null;
            EventDispatch.Execute<IDeselectHandler, BaseEventData>(old, data, static (h, d) => h.OnDeselect(d));
            _selected = target;
            EventDispatch.Execute<ISelectHandler, BaseEventData>(target, data, static (h, d) => h.OnSelect(d));
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>The state of a pointer that is being tracked (the mouse once it was seen, fingers while down).</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>True when the pointer's last ray cast hit a graphic.</summary>
    public bool IsPointerOverGraphic(int pointerId = MousePointerId) => GetPointer(pointerId)?.CurrentRaycastObject != null;

    /// <summary>Every graphic under <paramref name="screenPoint"/> (pixels, origin top-left), topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        if (World == null) return;
        float screenHeight = World.Screen.Height;
        _canvases.Clear();
        _canvases.AddRange(UIRegistry.For(World).Canvases);
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            var canvas = _canvases[c];
            if (!canvas.IsAlive || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            // Pointers hit canvases on the screen's pixels only: not world canvases, not those drawn off-screen.
            var mode = canvas.EffectiveRenderMode;
            if (mode == RenderMode.WorldSpace || (mode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera!.TargetTexture != null)) continue;
            canvas.RefreshLayout();
            _items.Clear();
            CanvasWalker.Collect(canvas, screenHeight, _items);
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (!item.Graphic.RaycastTarget || !item.BlocksRaycasts) continue;
                if (item.Clip is { } clip && !clip.Contains(screenPoint.X, screenPoint.Y)) continue;
                if (item.Graphic.Raycast(screenPoint)) results.Add(new RaycastResult(item.Graphic, canvas, results.Count));
            }
        }
        _items.Clear();
    }

    /// <summary>The topmost graphic's object under the point, or null.</summary>
    public SceneObject? RaycastTop(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _hits);
        var top = _hits.Count > 0 ? _hits[0].SceneObject : null;
        _hits.Clear();
        return top;
    }

    /// <summary>
    /// Refreshes the input modules: every pointer the system tracks is let go (up, drag end and exit, no click) and
    /// forgotten, so the next frame starts from the live input. For returning from the background, where presses and
    /// hovers seen before may never have ended.
    /// </summary>
    public void UpdateModules()
    {
        foreach (var data in _pointers.Values.ToArray()) ReleaseAll(data);
        _pointers.Clear();
    }

    protected internal override void OnEnable()
    {
        var registry = UIRegistry.For(AttachedWorld);
        registry.EventSystem ??= this;
    }

    protected internal override void OnDisable()
    {
        var registry = UIRegistry.For(AttachedWorld);
        if (ReferenceEquals(registry.EventSystem, this)) registry.EventSystem = null;
        foreach (var data in _pointers.Values) ReleaseAll(data);
        _pointers.Clear();
    }

    protected internal override void OnUpdate()
    {
        var world = AttachedWorld;
        if (!ReferenceEquals(UIRegistry.For(world).EventSystem, this)) return;
        var input = world.Input;

        // A touch device has no mouse; the desktop backend plays one finger with it, so reading both would
        // deliver every press twice.
        if (!input.TouchSupported)
        {
            var position = input.PointerPosition;
            var current = RaycastTop(position);
            for (int b = 0; b < 3; b++)
            {
                // Only the primary button's state enters and exits; every button presses, clicks and drags.
                bool pressed = input.GetPointerButtonDown(b), released = input.GetPointerButtonUp(b);
                if (b > 0 && !pressed && !released && !_pointers.ContainsKey(MousePointerId - b)) continue;
                var data = GetOrCreate(MousePointerId - b);
                data.Button = (PointerButton)b;
                ProcessPointer(data, position, pressed, released, input.GetPointerButton(b), b == 0 ? input.ScrollDelta : Vector2.Zero, current, hover: b == 0);
            }
        }
        else
        {
            for (int b = 0; b < 3; b++)
                if (_pointers.Remove(MousePointerId - b, out var stale)) ReleaseAll(stale);
        }

        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            bool isNew = !_pointers.ContainsKey(t.Id);
            var data = GetOrCreate(t.Id);
            if (isNew) data.Position = t.Position;
            ProcessPointer(data, t.Position, t.Phase == TouchPhase.Began || (isNew && !ended), ended, !ended, Vector2.Zero, RaycastTop(t.Position), hover: true);
            if (ended)
            {
                HandleEnterExit(data, null);
                _ended.Add(t.Id);
            }
        }
        // Fingers that vanished without an end phase (released all at once) end here too.
        foreach (var id in _pointers.Keys)
        {
            if (id < 0 || _ended.Contains(id)) continue;
            bool present = false;
            for (int i = 0; i < touches.Count; i++) if (touches[i].Id == id) { present = true; break; }
            if (!present) { ReleaseAll(_pointers[id]); _ended.Add(id); }
        }
        foreach (var id in _ended) _pointers.Remove(id);
        _ended.Clear();

        var selected = SelectedObject;
        if (selected != null && input.GetKeyDown(Key.Enter))
        {
            var data = new BaseEventData(this);
            EventDispatch.Execute<ISubmitHandler, BaseEventData>(selected, data, static (h, d) => h.OnSubmit(d));
        }
    }

    private PointerEventData GetOrCreate(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id };
            _pointers[id] = data;
        }
        return data;
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, bool held, Vector2 scroll,
        SceneObject? current, bool hover)
    {
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.CurrentRaycastObject = current;

        if (hover) HandleEnterExit(data, current);
        if (pressed) Press(data, current);
        if (released) Release(data, current);
        else if (held && data.IsPressed) Drag(data);

        if (scroll != Vector2.Zero && current != null)
            EventDispatch.ExecuteHierarchy<IScrollHandler, PointerEventData>(current, data, static (h, d) => h.OnScroll(d));
    }

    private void Press(PointerEventData data, SceneObject? current)
    {
        double now = AttachedWorld.Time.UnscaledTime;
        data.IsPressed = true;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.Delta = Vector2.Zero;
        data.PressPosition = data.Position;

        // Pressing elsewhere drops the selection; selectables select themselves when pressed.
        var selectable = EventDispatch.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectable, SelectedObject)) SetSelectedObject(null);

        var press = EventDispatch.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(current, data, static (h, d) => h.OnPointerDown(d))
                    ?? EventDispatch.GetEventHandler<IPointerClickHandler>(current);

        if (press != null && ReferenceEquals(press, data.LastPress) && now - data.ClickTime < MultiClickTime) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = press;
        data.LastPress = press;
        data.RawPointerPress = current;
        data.PointerDrag = EventDispatch.GetEventHandler<IDragHandler>(current);
    }

    private void Release(PointerEventData data, SceneObject? current)
    {
        if (!data.IsPressed) return;
        data.IsPressed = false;
        var press = data.PointerPress;
        EventDispatch.Execute<IPointerUpHandler, PointerEventData>(press, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = EventDispatch.GetEventHandler<IPointerClickHandler>(current);
        if (press != null && data.EligibleForClick && ReferenceEquals(press, clickHandler))
            EventDispatch.Execute<IPointerClickHandler, PointerEventData>(press, data, static (h, d) => h.OnPointerClick(d));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.Dragging && data.PointerDrag != null)
            EventDispatch.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void Drag(PointerEventData data)
    {
        var drag = data.PointerDrag;
        if (drag == null) return;
        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            EventDispatch.Execute<IBeginDragHandler, PointerEventData>(drag, data, static (h, d) => h.OnBeginDrag(d));
        }
        if (!data.Dragging || data.Delta == Vector2.Zero) return;
        // Once the drag takes over, a press on another object (a button inside a scroll area) ends unclicked.
        if (data.PointerPress != null && !ReferenceEquals(data.PointerPress, drag))
        {
            EventDispatch.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        EventDispatch.Execute<IDragHandler, PointerEventData>(drag, data, static (h, d) => h.OnDrag(d));
    }

    /// <summary>Exits the objects no longer under the pointer and enters the new ones, below their common ancestor.</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        if (ReferenceEquals(data.PointerEnter, target) && (target == null || target.IsAlive)) return;
        var hovered = data.Hovered;
        if (target == null)
        {
            for (int i = 0; i < hovered.Count; i++) EventDispatch.Execute<IPointerExitHandler, PointerEventData>(hovered[i], data, static (h, d) => h.OnPointerExit(d));
            hovered.Clear();
            data.PointerEnter = null;
            return;
        }
        var chain = new List<SceneObject>();
        for (var o = target; o != null; o = o.Parent) chain.Add(o);
        for (int i = 0; i < hovered.Count; i++)
        {
            var o = hovered[i];
            if (!chain.Contains(o)) EventDispatch.Execute<IPointerExitHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerExit(d));
        }
        data.PointerEnter = target;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            if (!hovered.Contains(o)) EventDispatch.Execute<IPointerEnterHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerEnter(d));
        }
        hovered.Clear();
        hovered.AddRange(chain);
    }

    private void ReleaseAll(PointerEventData data)
    {
        if (data.IsPressed)
        {
            data.IsPressed = false;
            EventDispatch.Execute<IPointerUpHandler, PointerEventData>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            if (data.Dragging && data.PointerDrag != null)
                EventDispatch.Execute<IEndDragHandler, PointerEventData>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        HandleEnterExit(data, null);
    }
}
