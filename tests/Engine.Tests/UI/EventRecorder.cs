/*
 * Turns UI event callbacks into short strings in one list, in the order they arrive, so a test can
 * compare a whole sequence at once. DragRecorder inherits the list and the other handlers, so drag
 * entries fall between the pointer entries where they happened.
 */
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Events;

namespace Lantern.Engine.Tests.UI;

/// <summary>Records every pointer event its object receives, as "kind" or "click:N" (no drags: see <see cref="DragRecorder"/>).</summary>
internal class EventRecorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// Returns a new list in arrival order. The match is on the start of the entry: "click" finds
    /// both "click:1" and "click:Right", while "drag" would not find "begindrag".
    /// </summary>
    public List<string> Only(string prefix) => Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    /// <summary>
    /// The left button records its click count, as in "click:2"; other buttons record their name
    /// instead, as in "click:Right".
    /// </summary>
    public void OnPointerClick(PointerEventData e) => Events.Add(e.Button == PointerButton.Left ? "click:" + e.ClickCount : "click:" + e.Button);
    public void OnScroll(PointerEventData e) => Events.Add("scroll");
    public void OnSelect(BaseEventData e) => Events.Add("select");
    public void OnDeselect(BaseEventData e) => Events.Add("deselect");
    public void OnSubmit(BaseEventData e) => Events.Add("submit");
}

/// <summary>An <see cref="EventRecorder"/> that also handles drags.</summary>
internal sealed class DragRecorder : EventRecorder, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData e) => Events.Add("begindrag");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("enddrag");
}
