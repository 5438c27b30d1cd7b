using System.Numerics;
using System.Runtime.InteropServices;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Tilemaps;

/// <summary>
/// Draws the <see cref="Tilemap"/> of its object: each cell's sprite at its size (pixels per unit), its pivot on the
/// cell's tile anchor, tinted by the map, the cell and the tile. Meshes are rebuilt only when the map changed, one per
/// texture.
/// </summary>
public sealed class TilemapRenderer : Renderer
{
    private readonly Dictionary<Texture2D, Mesh> _meshes = new();
    private readonly List<Texture2D> _order = new();
    private int _builtVersion = -1;
    private Tilemap? _builtFor;

    /// <summary>Quads in the built meshes (diagnostics and tests).</summary>
    public int QuadCount { get; private set; }

    internal override void Submit(WorldBatch batch)
    {
        var map = SceneObject.GetComponent<Tilemap>();
        if (map == null) return;
        if (!ReferenceEquals(map, _builtFor) || map.Version != _builtVersion) Rebuild(map);
        var tint = map.Color;
        if (tint.A <= 0) return;
        foreach (var texture in _order)
        {
            var mesh = _meshes[texture];
            if (mesh.Indices.Count == 0) continue;
            batch.Add(CollectionsMarshal.AsSpan(mesh.Vertices), CollectionsMarshal.AsSpan(mesh.Indices), Transform.LocalToWorld, texture, Material, tint);
        }
    }

    private void Rebuild(Tilemap map)
    {
        _builtFor = map;
        _builtVersion = map.Version;
        foreach (var m in _meshes.Values) m.Clear();
        QuadCount = 0;
        foreach (var cell in map.Positions)
        {
            var data = map.GetTileData(cell);
            var s = data.Sprite;
            if (s == null || data.Color.A <= 0) continue;
            if (!_meshes.TryGetValue(s.Texture, out var mesh))
            {
                _meshes[s.Texture] = mesh = new Mesh();
                _order.Add(s.Texture);
            }
            var anchor = map.GetCellCenterLocal(cell);
            float w = s.Rect.Width / s.PixelsPerUnit, h = s.Rect.Height / s.PixelsPerUnit;
            float left = anchor.X - s.Pivot.X * w, top = anchor.Y + s.Pivot.Y * h;
            float right = left + w, bottom = top - h;
            var uv = s.UvRect;
            Color32 c = data.Color;
            mesh.AddQuad(
                new UIVertex(new Vector3(left, top, anchor.Z), c, new Vector2(uv.X, uv.Y)),
                new UIVertex(new Vector3(right, top, anchor.Z), c, new Vector2(uv.Z, uv.Y)),
                new UIVertex(new Vector3(right, bottom, anchor.Z), c, new Vector2(uv.Z, uv.W)),
                new UIVertex(new Vector3(left, bottom, anchor.Z), c, new Vector2(uv.X, uv.W)));
            QuadCount++;
        }
    }
}
