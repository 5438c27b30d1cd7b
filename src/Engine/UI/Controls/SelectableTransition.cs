namespace Lantern.Engine.UI.Controls;

/// <summary>How a selectable shows its visual state.</summary>
public enum SelectableTransition
{
    None,

    /// <summary>Tints the target graphic with the state's colour from <see cref="Selectable.Colors"/>.</summary>
    ColorTint,
}
