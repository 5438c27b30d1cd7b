using Lantern.Engine.Core;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Sprites the content build packed into one texture, so that they draw in one batch. Sprites are found by their
/// file name with or without extension ("star" or "star.png") or their full stored path.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Sprite> _sprites = new();

    public SpriteAtlas(Texture2D texture, IEnumerable<(string Path, Sprite Sprite)> sprites, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Name = name;
        foreach (var (path, sprite) in sprites)
        {
            _sprites.Add(sprite);
            string file = path.Replace('\\', '/')[(path.LastIndexOf('/') + 1)..];
            _byName.TryAdd(path, sprite);
            _byName.TryAdd(file, sprite);
            _byName.TryAdd(Path.GetFileNameWithoutExtension(file), sprite);
        }
    }

    /// <summary>The packed texture every sprite of the atlas is cut from.</summary>
    public Texture2D Texture { get; }

    public int SpriteCount => _sprites.Count;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => string.IsNullOrEmpty(name) ? null : _byName.GetValueOrDefault(name);

    /// <summary>Every sprite, in packing order.</summary>
    public Sprite[] GetSprites() => _sprites.ToArray();
}
