namespace Lantern.Engine.UI.Events;

/// <summary>Receives <see cref="EventSystem"/> events when the pointer moved onto the object or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
