namespace Lantern.Engine.UI.Events;

/// <summary>Receives the confirm key (Enter) while its object is the event system's selected object.</summary>
public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}
