namespace Lantern.Engine.UI.Events;

/// <summary>Receives <see cref="EventSystem"/> events when a press on the object moved past the drag threshold.</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
