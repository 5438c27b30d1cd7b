namespace Lantern.Engine.UI.Events;

/// <summary>Receives <see cref="EventSystem"/> events when the pointer moved during a drag of the object.</summary>
public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}
