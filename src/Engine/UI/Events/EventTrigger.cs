using Lantern.Engine.Scenes;

namespace Lantern.Engine.UI.Events;

/// <summary>
/// Forwards the UI events its object receives to listeners registered per event kind, so scripts can react to
/// any of them without a handler class of their own. Listeners get the event data (a
/// <see cref="PointerEventData"/> for pointer events).
/// </summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    private readonly Dictionary<EventTriggerType, UIValueEvent<BaseEventData>> _events = new();

    /// <summary>The listeners of one event kind (created on first use).</summary>
    public UIValueEvent<BaseEventData> Get(EventTriggerType type)
    {
        if (!_events.TryGetValue(type, out var e)) _events[type] = e = new UIValueEvent<BaseEventData>();
        return e;
    }

    public void AddListener(EventTriggerType type, Action<BaseEventData> listener) => Get(type).AddListener(listener);

    /// <summary>Removes every listener of every kind.</summary>
    public void RemoveAllListeners()
    {
        foreach (var e in _events.Values) e.RemoveAllListeners();
    }

    public void OnPointerEnter(PointerEventData eventData) => Fire(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(EventTriggerType.PointerClick, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(EventTriggerType.EndDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Fire(EventTriggerType.Scroll, eventData);
    public void OnSelect(BaseEventData eventData) => Fire(EventTriggerType.Select, eventData);
    public void OnDeselect(BaseEventData eventData) => Fire(EventTriggerType.Deselect, eventData);
    public void OnSubmit(BaseEventData eventData) => Fire(EventTriggerType.Submit, eventData);

    private void Fire(EventTriggerType type, BaseEventData data)
    {
        if (_events.TryGetValue(type, out var e)) e.Invoke(data);
    }
}
