using System.Text.Json;
using Lantern.Engine.Bundles;
using Lantern.Engine.Rendering;

namespace Lantern.Content.Build;

/// <summary>
/// Packs sprite atlases: a ".spriteatlas" file (JSON settings, may be empty) packs every PNG below its folder into one
/// texture stored beside it under the atlas's name with ".png". Each packed image becomes a sprite entry under its
/// own path, cut from that texture, so it still loads by its name; the atlas entry lists them all. Only images in the
/// atlas's own bundle are packed (a sub-folder the packing rules give a bundle of its own keeps its images).
/// </summary>
public static class SpriteAtlasPacker
{
    public const string Extension = ".spriteatlas";

    /// <summary>Settings of one atlas file; every member optional.</summary>
    public sealed class Settings
    {
        /// <summary>Transparent pixels between sprites and around the edge.</summary>
        public int Padding { get; set; } = 2;

        /// <summary>Largest width and height of the packed texture.</summary>
        public int MaxSize { get; set; } = 2048;

        public float PixelsPerUnit { get; set; } = 100f;
    }

    /// <summary>One packed image: where it went in the texture.</summary>
    public readonly record struct Placement(string Key, int X, int Y, int Width, int Height);

    /// <summary>Replaces each atlas file and the images below it by the packed texture, the sprite entries and the atlas entry.</summary>
    public static List<SourceAsset> Pack(List<SourceAsset> assets, string outputFolder, Action<string> log)
    {
        var atlases = assets.Where(a => a.Key.EndsWith(Extension, StringComparison.Ordinal)).ToList();
        if (atlases.Count == 0) return assets;
        var result = new List<SourceAsset>(assets);
        var claimed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var atlas in atlases)
        {
            string folder = atlas.Key[..(atlas.Key.LastIndexOf('/') + 1)];
            // Images the packing rules send to another bundle stay plain textures there.
            var images = assets.Where(a => a.Kind == BundleAssetKind.Texture && a.Bundle == atlas.Bundle && a.Key.StartsWith(folder, StringComparison.Ordinal)).ToList();
            foreach (var image in images)
            {
                if (claimed.TryGetValue(image.Key, out var other))
                    throw new ContentBuildException($"{image.RelativePath} lies below two sprite atlases: {other} and {atlas.RelativePath}");
                claimed[image.Key] = atlas.RelativePath;
            }
            var settings = ReadSettings(atlas);
            string textureKey = atlas.Key[..^Extension.Length] + ".png";
            if (assets.Any(a => a.Key == textureKey && !images.Contains(a)))
                throw new ContentBuildException($"The sprite atlas {atlas.RelativePath} would store its texture as {textureKey}, which another asset already is");

            var bitmaps = images.Select(i => (i.Key, Bitmap: Decode(i))).ToList();
            var (width, height, placements) = Layout(bitmaps.Select(b => (b.Key, b.Bitmap.Width, b.Bitmap.Height)).ToList(), settings.Padding, settings.MaxSize, atlas.RelativePath);
            var packed = new Bitmap(width, height);
            var byKey = bitmaps.ToDictionary(b => b.Key, b => b.Bitmap, StringComparer.Ordinal);
            foreach (var p in placements) Blit(byKey[p.Key], packed, p.X, p.Y);

            result.Remove(atlas);
            foreach (var image in images) result.Remove(image);
            result.Add(new SourceAsset(Write(outputFolder, textureKey, packed.EncodePng()), textureKey, atlas.Bundle, BundleAssetKind.Texture, atlas.RelativePath));
            foreach (var p in placements)
            {
                var sprite = new SpriteSettings
                {
                    Texture = textureKey,
                    Rect = new float[] { p.X, p.Y, p.Width, p.Height },
                    PixelsPerUnit = settings.PixelsPerUnit,
                };
                var source = images.First(i => i.Key == p.Key);
                result.Add(new SourceAsset(Write(outputFolder, p.Key + ".sprite.json", sprite.ToJson()), p.Key, atlas.Bundle, BundleAssetKind.Sprite, source.RelativePath));
            }
            var index = new SpriteAtlasSettings { Texture = textureKey, Sprites = placements.Select(p => p.Key).OrderBy(k => k, StringComparer.Ordinal).ToList() };
            result.Add(new SourceAsset(Write(outputFolder, atlas.Key + ".json", index.ToJson()), atlas.Key, atlas.Bundle, BundleAssetKind.SpriteAtlas, atlas.RelativePath));
            log($"packed {images.Count} sprites of {atlas.RelativePath} into {width}x{height} ({textureKey})");
        }
        result.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key) is var c && c != 0 ? c : a.Kind.CompareTo(b.Kind));
        return result;
    }

    /// <summary>
    /// Places the images on shelves, tallest first (ties by key), in the smallest power-of-two texture up to
    /// <paramref name="maxSize"/> on a side that holds them all.
    /// </summary>
    public static (int Width, int Height, List<Placement> Placements) Layout(List<(string Key, int Width, int Height)> images, int padding, int maxSize, string what)
    {
        if (images.Count == 0) return (1, 1, new List<Placement>());
        padding = Math.Max(0, padding);
        var order = images.OrderByDescending(i => i.Height).ThenBy(i => i.Key, StringComparer.Ordinal).ToList();
        int widest = order.Max(i => i.Width) + 2 * padding;
        (int W, int H, List<Placement> P)? best = null;
        for (int w = NextPow2(Math.Max(16, widest)); w <= maxSize; w *= 2)
        {
            var placements = new List<Placement>(order.Count);
            int x = padding, y = padding, shelf = 0;
            foreach (var (key, iw, ih) in order)
            {
                if (x + iw + padding > w) { x = padding; y += shelf + padding; shelf = 0; }
                placements.Add(new Placement(key, x, y, iw, ih));
                x += iw + padding;
                shelf = Math.Max(shelf, ih);
            }
            int h = NextPow2(y + shelf + padding);
            if (h > maxSize) continue;
            // Smallest area; among equals the squarer, then the shorter.
            if (best == null || Better(w, h, best.Value.W, best.Value.H)) best = (w, h, placements);
        }
        if (best == null)
            throw new ContentBuildException($"The sprites of {what} do not fit a {maxSize}x{maxSize} texture; raise maxSize or split the atlas");
        return best.Value;
    }

    private static bool Better(int w, int h, int bw, int bh)
    {
        long a = (long)w * h, b = (long)bw * bh;
        if (a != b) return a < b;
        if (Math.Max(w, h) != Math.Max(bw, bh)) return Math.Max(w, h) < Math.Max(bw, bh);
        return h < bh;
    }

    private static Settings ReadSettings(SourceAsset atlas)
    {
        var text = File.ReadAllText(atlas.SourcePath).Trim();
        if (text.Length == 0) return new Settings();
        try
        {
            return JsonSerializer.Deserialize<Settings>(text, new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                   ?? new Settings();
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"The sprite atlas {atlas.RelativePath} is not valid JSON: {e.Message}", e);
        }
    }

    private static Bitmap Decode(SourceAsset image)
    {
        try { return Bitmap.DecodePng(File.ReadAllBytes(image.SourcePath)); }
        catch (InvalidDataException e) { throw new ContentBuildException($"{image.RelativePath} is not a readable PNG: {e.Message}", e); }
    }

    private static void Blit(Bitmap source, Bitmap target, int x0, int y0)
    {
        int stride = source.Width * 4;
        for (int y = 0; y < source.Height; y++)
            source.Pixels.AsSpan(y * stride, stride).CopyTo(target.Pixels.AsSpan(((y0 + y) * target.Width + x0) * 4, stride));
    }

    private static string Write(string folder, string key, byte[] bytes)
    {
        var path = Path.Combine(folder, "atlas", key.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p *= 2;
        return p;
    }
}
