namespace Lantern.Engine.UI.Events;

/// <summary>Receives <see cref="EventSystem"/> events when a drag of the object ended with the release.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
