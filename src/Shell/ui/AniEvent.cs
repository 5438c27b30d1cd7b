using Lantern.Engine.Scenes;

namespace FW
{
    /// <summary>Relays animation events to the scripts: an event that calls <see cref="Event"/> hands its text to <see cref="mEvent"/>.</summary>
    public class AniEvent : Component
    {
        /// <summary>The handler the scripts set; called with the event's string.</summary>
        public Action<string>? mEvent;

        public void Event(string value) => mEvent?.Invoke(value);

        /// <summary>Cancels the component's pending delayed calls and drops the handler.</summary>
        public void ClearInvoke()
        {
            CancelInvoke();
            mEvent = null;
        }
    }
}
