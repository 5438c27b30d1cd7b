namespace Lantern.Engine.UI.Controls;

/// <summary>The visual state of a selectable control.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
