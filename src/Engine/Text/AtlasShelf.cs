namespace Lantern.Engine.Text;

/// <summary>One row of the atlas's shelf packing: glyphs of similar height placed left to right.</summary>
internal struct AtlasShelf
{
    public int Y;
    public int Height;
    public int UsedWidth;
}
