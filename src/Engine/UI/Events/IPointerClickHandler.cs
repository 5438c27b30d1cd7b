namespace Lantern.Engine.UI.Events;

/// <summary>Receives <see cref="EventSystem"/> events when press and release happened on the same object; see PointerEventData.ClickCount.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
