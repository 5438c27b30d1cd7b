namespace Lantern.Engine.UI.Events;

/// <summary>Receives <see cref="EventSystem"/> events when the pointer left the object and all its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
