namespace Lantern.Engine.Text;

/// <summary>
/// The font of a <see cref="FontFamily"/> that draws a character, with its glyph index.
/// <see cref="Found"/> is false when no font of the chain has the character (the primary font's
/// missing-glyph box is used then). <see cref="SynthesizeBold"/> and <see cref="SynthesizeItalic"/>
/// are set when that style was asked for and the chosen font is not a face of that style.
/// </summary>
public readonly record struct ResolvedGlyph(Font Font, ushort Glyph, bool Found, bool SynthesizeBold, bool SynthesizeItalic = false);
