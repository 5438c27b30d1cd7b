namespace Lantern.Engine.DebugGui;

/// <summary>How a debug button looks. The default is a button sized to its label, text centred, normal font.</summary>
public readonly record struct DebugButtonStyle
{
    /// <summary>Width in pixels; 0 fits the label, a negative value fills the rest of the row.</summary>
    public float Width { get; init; }

    /// <summary>Height in pixels; 0 is one line.</summary>
    public float Height { get; init; }

    /// <summary>Font size in pixels; 0 keeps the window's.</summary>
    public float FontSize { get; init; }

    /// <summary>Label at the left edge (with <see cref="Padding"/>) instead of centred.</summary>
    public bool AlignLeft { get; init; }

    /// <summary>Horizontal space between the edge and the label, in pixels; 0 keeps the default.</summary>
    public float Padding { get; init; }

    /// <summary>Drawn with the selected look.</summary>
    public bool Selected { get; init; }

    /// <summary>Drawn as plain text that still reacts to presses (tree glyphs, links).</summary>
    public bool Frameless { get; init; }
}
