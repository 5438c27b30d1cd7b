namespace Lantern.Engine.UI.Events;

/// <summary>Receives <see cref="EventSystem"/> events when the press that went down on the object was released (wherever the pointer is).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
