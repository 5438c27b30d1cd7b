namespace Lantern.Engine.UI.Events;

/// <summary>Told when its object stops being the event system's selected object.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}
