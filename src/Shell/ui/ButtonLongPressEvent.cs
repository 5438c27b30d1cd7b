using Lantern.Engine.UI.Events;

namespace FW
{
    /// <summary>Long-press listeners of a <see cref="MyButton"/>, called in the order added.</summary>
    public class ButtonLongPressEvent : UIEvent
    {
    }
}
