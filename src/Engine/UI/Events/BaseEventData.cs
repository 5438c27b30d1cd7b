namespace Lantern.Engine.UI.Events;

/// <summary>What every UI event carries: the event system that sent it and whether a handler consumed it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>Set by a handler to tell the sender the event was dealt with.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>The object the event system has selected (keyboard focus), if any.</summary>
    public Scenes.SceneObject? SelectedObject => EventSystem.SelectedObject;
}
