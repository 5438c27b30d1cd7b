using Lantern.Engine.Rendering;

namespace Lantern.Engine.Text;

/// <summary>A recognised markup tag at some position of a text; only the fields of its kind are set.</summary>
internal struct RichTextTag
{
    public RichTextTagKind Kind;
    public int Length;
    public Color32 Color;

    /// <summary>Size of a size or quad tag; a fraction of the current size when <see cref="SizeIsRelative"/>.</summary>
    public float Size;
    public bool SizeIsRelative;
    public bool HasSize;

    public int Material;
    public float X, Y, Width, Height;
    public int NameStart, NameLength;
}
