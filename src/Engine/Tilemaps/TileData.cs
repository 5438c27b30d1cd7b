using Lantern.Engine.Rendering;

namespace Lantern.Engine.Tilemaps;

/// <summary>What a tile shows in one cell.</summary>
public struct TileData
{
    public Sprite? Sprite;
    public Color Color;
}
