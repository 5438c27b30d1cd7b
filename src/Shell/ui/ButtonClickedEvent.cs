using Lantern.Engine.UI.Events;

namespace FW
{
    /// <summary>Click listeners of a <see cref="MyButton"/>, called in the order added.</summary>
    public class ButtonClickedEvent : UIEvent
    {
    }
}
