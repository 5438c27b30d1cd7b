using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lantern.Engine.Bundles;

/// <summary>
/// The stored form of a sprite atlas: the texture entry the content build packed and the sprite entries cut from it
/// (full stored paths, each also loadable on its own as a sprite).
/// </summary>
public sealed class SpriteAtlasSettings
{
    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public string Texture { get; set; } = "";

    public List<string> Sprites { get; set; } = new();

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, _options);

    /// <exception cref="InvalidDataException">Not valid atlas settings.</exception>
    public static SpriteAtlasSettings Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var s = JsonSerializer.Deserialize<SpriteAtlasSettings>(json, _options) ?? throw new InvalidDataException("sprite atlas settings are empty");
            if (string.IsNullOrEmpty(s.Texture)) throw new InvalidDataException("sprite atlas settings name no texture");
            return s;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"sprite atlas settings are not valid JSON: {e.Message}", e);
        }
    }
}
