namespace Lantern.Engine.UI.Events;

/// <summary>Receives wheel movement while the pointer is over the object; <see cref="PointerEventData.ScrollDelta"/> holds it.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
