/*
 * Tells TextGenerator.BuildItems which style state a tag changes; Quad adds a layout item instead.
 */
namespace Lantern.Engine.Text;

internal enum RichTextTagKind
{
    ColorOpen,
    ColorClose,
    BoldOpen,
    BoldClose,
    ItalicOpen,
    ItalicClose,
    SizeOpen,
    SizeClose,
    Quad,
}
