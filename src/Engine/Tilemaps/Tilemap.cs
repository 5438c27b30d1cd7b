using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tilemaps;

/// <summary>
/// Tiles in the cells of the <see cref="Grid"/> on this object or a parent (a 1 × 1 layout without one). Cells are kept
/// sparse; each has its tile and a colour that multiplies the tile's own. A <see cref="TilemapRenderer"/> draws them.
/// </summary>
public sealed class Tilemap : Component
{
    private readonly Dictionary<Vector3Int, Cell> _cells = new();

    /// <summary>Where a tile's sprite is anchored within its cell, in cell fractions (the centre by default).</summary>
    public Vector3 TileAnchor { get; set; } = new(0.5f, 0.5f, 0);

    /// <summary>Tint of the whole map.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Changes whenever a cell changes (renderers rebuild on a new value).</summary>
    public int Version { get; private set; }

    public Grid? LayoutGrid => SceneObject.GetComponentInParent<Grid>();

    public Vector3 CellSize => LayoutGrid?.CellSize ?? new Vector3(1, 1, 0);

    /// <summary>Cells that hold a tile.</summary>
    public int GetUsedTilesCount() => _cells.Count;

    /// <summary>The lowest and highest occupied cells (both zero for an empty map).</summary>
    public (Vector3Int Min, Vector3Int Max) CellBounds
    {
        get
        {
            if (_cells.Count == 0) return default;
            int x0 = int.MaxValue, y0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue, z1 = int.MinValue;
            foreach (var p in _cells.Keys)
            {
                x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); z0 = Math.Min(z0, p.Z);
                x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y); z1 = Math.Max(z1, p.Z);
            }
            return (new Vector3Int(x0, y0, z0), new Vector3Int(x1, y1, z1));
        }
    }

    /// <summary>Puts <paramref name="tile"/> into the cell (null empties it). The cell's colour goes back to white.</summary>
    public void SetTile(Vector3Int position, TileBase? tile)
    {
        if (tile == null || !tile.IsAlive)
        {
            if (_cells.Remove(position)) Version++;
            return;
        }
        _cells[position] = new Cell(tile, Color.White);
        Version++;
    }

    public TileBase? GetTile(Vector3Int position) => _cells.TryGetValue(position, out var c) && c.Tile.IsAlive ? c.Tile : null;

    public bool HasTile(Vector3Int position) => GetTile(position) != null;

    public void ClearAllTiles()
    {
        if (_cells.Count == 0) return;
        _cells.Clear();
        Version++;
    }

    /// <summary>The cell's own colour (white for an empty cell).</summary>
    public Color GetColor(Vector3Int position) => _cells.TryGetValue(position, out var c) ? c.Color : Color.White;

    /// <summary>Colours an occupied cell; an empty cell stays empty.</summary>
    public void SetColor(Vector3Int position, Color color)
    {
        if (!_cells.TryGetValue(position, out var c)) return;
        _cells[position] = c with { Color = color };
        Version++;
    }

    /// <summary>Redraws a cell whose tile changed what it shows.</summary>
    public void RefreshTile(Vector3Int position) => Version++;

    public void RefreshAllTiles() => Version++;

    /// <summary>What the cell shows: the tile's sprite and its colour times the cell's.</summary>
    public TileData GetTileData(Vector3Int position)
    {
        var data = new TileData { Color = Color.White };
        if (!_cells.TryGetValue(position, out var c) || !c.Tile.IsAlive) return data;
        c.Tile.GetTileData(position, this, ref data);
        data.Color = new Color(data.Color.R * c.Color.R, data.Color.G * c.Color.G, data.Color.B * c.Color.B, data.Color.A * c.Color.A);
        return data;
    }

    /// <summary>The occupied cells, for renderers and tools.</summary>
    public IEnumerable<Vector3Int> Positions => _cells.Keys;

    public Vector3 CellToLocal(Vector3Int cell) => LayoutGrid is { } g ? g.CellToLocal(cell) : new Vector3(cell.X, cell.Y, cell.Z);

    public Vector3 CellToLocalInterpolated(Vector3 cell) => LayoutGrid is { } g ? g.CellToLocalInterpolated(cell) : cell;

    public Vector3Int LocalToCell(Vector3 local) => LayoutGrid is { } g ? g.LocalToCell(local) : Vector3Int.FloorToInt(local);

    /// <summary>The corner of the cell in world space.</summary>
    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    /// <summary>The tile anchor of the cell (its centre by default) in the map's space.</summary>
    public Vector3 GetCellCenterLocal(Vector3Int cell) => CellToLocalInterpolated(new Vector3(cell.X + TileAnchor.X, cell.Y + TileAnchor.Y, cell.Z + TileAnchor.Z));

    public Vector3 GetCellCenterWorld(Vector3Int cell) => Transform.TransformPoint(GetCellCenterLocal(cell));

    private readonly record struct Cell(TileBase Tile, Color Color);
}
