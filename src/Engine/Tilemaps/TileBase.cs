using Lantern.Engine.Core;

namespace Lantern.Engine.Tilemaps;

/// <summary>An asset a tile map places in cells. Subclasses decide, per cell, what the cell shows.</summary>
public abstract class TileBase : EngineObject
{
    /// <summary>Fills <paramref name="data"/> for the tile at <paramref name="position"/> of <paramref name="map"/>.</summary>
    public virtual void GetTileData(Vector3Int position, Tilemap map, ref TileData data)
    {
    }
}
