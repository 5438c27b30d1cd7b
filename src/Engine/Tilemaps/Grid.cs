using System.Numerics;
using Lantern.Engine.Scenes;

namespace Lantern.Engine.Tilemaps;

/// <summary>
/// The rectangular cell layout shared by the tile maps below it: cell (x, y, z) starts at x × (size + gap) on each axis of
/// the grid object's space.
/// </summary>
public sealed class Grid : Component
{
    public Vector3 CellSize { get; set; } = new(1, 1, 0);

    /// <summary>Space between cells.</summary>
    public Vector3 CellGap { get; set; }

    /// <summary>The corner of the cell in the grid's space.</summary>
    public Vector3 CellToLocal(Vector3Int cell) => new(cell.X * StrideX, cell.Y * StrideY, cell.Z * StrideZ);

    /// <summary>A point in the grid's space at a fractional cell position (0.5, 0.5 is the centre of cell 0, 0).</summary>
    public Vector3 CellToLocalInterpolated(Vector3 cell) => new(cell.X * StrideX, cell.Y * StrideY, cell.Z * StrideZ);

    /// <summary>The cell that holds a point of the grid's space.</summary>
    public Vector3Int LocalToCell(Vector3 local) => new(Cell(local.X, StrideX), Cell(local.Y, StrideY), Cell(local.Z, StrideZ));

    public Vector3 CellToWorld(Vector3Int cell) => Transform.TransformPoint(CellToLocal(cell));

    public Vector3Int WorldToCell(Vector3 world) => LocalToCell(Transform.InverseTransformPoint(world));

    private float StrideX => CellSize.X + CellGap.X;
    private float StrideY => CellSize.Y + CellGap.Y;
    private float StrideZ => CellSize.Z + CellGap.Z;

    private static int Cell(float v, float stride) => stride == 0 ? 0 : (int)MathF.Floor(v / stride);
}
