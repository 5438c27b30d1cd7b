namespace Lantern.Engine.UI.Events;

/// <summary>Receives <see cref="EventSystem"/> events when a button or finger went down over the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
