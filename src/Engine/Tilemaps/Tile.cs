using Lantern.Engine.Rendering;
using Lantern.Engine.Templates;

namespace Lantern.Engine.Tilemaps;

/// <summary>A tile that shows one sprite with a tint. Stored in bundles as ".tile" JSON: <c>{ "sprite": "assets/…/grass.png", "color": [1, 1, 1, 1] }</c>.</summary>
public sealed class Tile : TileBase
{
    private Sprite? _sprite;

    public Tile(string name = "") => Name = name;

    public Sprite? Sprite
    {
        get => _sprite ??= SpritePath is { Length: > 0 } p ? Resolver?.Resolve(p, typeof(Sprite)) as Sprite : null;
        set => _sprite = value;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>The sprite's asset path when the tile came from a bundle (resolved on first use).</summary>
    internal string? SpritePath { get; set; }

    internal IAssetResolver? Resolver { get; set; }

    public override void GetTileData(Vector3Int position, Tilemap map, ref TileData data)
    {
        data.Sprite = Sprite;
        data.Color = Color;
    }

    /// <summary>Reads a tile file; malformed input throws <see cref="InvalidDataException"/>.</summary>
    public static Tile Parse(ReadOnlySpan<byte> json, string name = "")
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            var tile = new Tile(name);
            if (root.TryGetProperty("sprite", out var sprite)) tile.SpritePath = sprite.GetString();
            if (root.TryGetProperty("color", out var c))
            {
                if (c.GetArrayLength() is not (3 or 4)) throw new InvalidDataException($"tile {name}: color is [r, g, b] or [r, g, b, a]");
                tile.Color = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c.GetArrayLength() == 4 ? c[3].GetSingle() : 1f);
            }
            return tile;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"tile {name}: {e.Message}", e);
        }
    }
}
