namespace Lantern.Engine.UI.Events;

/// <summary>Marker of every UI event handler interface; components implementing one receive events on their object.</summary>
public interface IEventSystemHandler
{
}
