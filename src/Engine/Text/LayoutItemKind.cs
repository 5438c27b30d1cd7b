namespace Lantern.Engine.Text;

internal enum LayoutItemKind
{
    /// <summary>A character drawn with a glyph (which may still be blank, like a non-breaking space).</summary>
    Glyph,

    /// <summary>A space a line may break after; it hangs past the line end when it does.</summary>
    BreakingSpace,

    /// <summary>Ends its line.</summary>
    Newline,

    /// <summary>A character that takes no room and draws nothing (control characters, zero-width marks).</summary>
    Empty,

    /// <summary>The placeholder of a quad tag.</summary>
    Quad,
}
