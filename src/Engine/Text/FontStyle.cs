namespace Lantern.Engine.Text;

/// <summary>Style of a run of text. Bold uses the family's bold face when it has one, else a synthesized one.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
