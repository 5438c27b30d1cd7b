using System.Numerics;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.Tilemaps;

namespace FW
{
    public static partial class Utilities
    {
        /// <summary>The world centre of a cell; zero when <paramref name="map"/> has no tile map.</summary>
        public static Vector3 GetTilemapPointPos(SceneObject? map, Vector3Int point) =>
            TilemapOf(map) is { } tilemap ? tilemap.GetCellCenterWorld(point) : Vector3.Zero;

        /// <summary>Colours one occupied cell.</summary>
        public static void SetTilemapPointColor(SceneObject? map, Vector3Int point, Color color) => TilemapOf(map)?.SetColor(point, color);

        /// <summary>The cell under a screen position, seen through <paramref name="camera"/> (the main camera when null); cell (0, 0, 0) without a tile map.</summary>
        public static Vector3Int GetTilemapPoint(SceneObject? map, Vector3 worldPosition, Camera? camera)
        {
            var tilemap = TilemapOf(map);
            camera ??= Camera.Main;
            if (tilemap == null || camera == null) return Vector3Int.Zero;
            var world = camera.ScreenToWorldPoint(worldPosition);
            return tilemap.WorldToCell(world);
        }

        /// <summary>The cell at a world position (<paramref name="camera"/> is not used); cell (0, 0, 0) without a tile map.</summary>
        public static Vector3Int GetPosTilemapPoint(SceneObject? map, Vector3 pos, Camera? camera = null) =>
            TilemapOf(map) is { } tilemap ? tilemap.WorldToCell(pos) : Vector3Int.Zero;

        /// <summary>
        /// Loads the tile asset <paramref name="filename"/> through the resource manager and, when it arrives, puts it into the
        /// cell and refreshes the cell. A missing tile or a map destroyed meanwhile changes nothing (the miss is logged).
        /// </summary>
        public static void ChangeTilemapPoint(SceneObject? map, Vector3Int position, string filename)
        {
            if (TilemapOf(map) == null) return;
            ResourceManager.Instance.LoadTileBaseAsync(filename, (path, asset) =>
            {
                var tilemap = TilemapOf(map);
                if (tilemap == null) return;
                if (asset is not TileBase tile)
                {
                    CurrentWorld.Log.Warning("[ChangeTilemapPoint] no tile at " + path);
                    return;
                }
                tilemap.SetTile(position, tile);
                tilemap.RefreshTile(position);
            });
        }

        private static Tilemap? TilemapOf(SceneObject? map) => map is { IsAlive: true } ? map.GetComponent<Tilemap>() : null;
    }
}
