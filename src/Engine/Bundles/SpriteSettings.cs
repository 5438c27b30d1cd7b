using System.Drawing;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Bundles;

/// <summary>
/// The stored form of a sprite: which texture entry it cuts from and how. Arrays are in texture pixels with the
/// origin at the top-left: rect [x, y, width, height], border [left, top, right, bottom]; pivot is normalised.
/// </summary>
public sealed class SpriteSettings
{
    private static readonly JsonSerializerOptions _options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Texture entry of the same bundle; null or empty means the texture stored under the sprite's own name.</summary>
    public string? Texture { get; set; }

    public float[]? Rect { get; set; }
    public float[]? Pivot { get; set; }
    public float[]? Border { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, _options);

    /// <exception cref="InvalidDataException">Not valid sprite settings.</exception>
    public static SpriteSettings Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var s = JsonSerializer.Deserialize<SpriteSettings>(json, _options) ?? throw new InvalidDataException("sprite settings are empty");
            Check(s.Rect, 4, "rect");
            Check(s.Pivot, 2, "pivot");
            Check(s.Border, 4, "border");
            return s;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"sprite settings are not valid JSON: {e.Message}", e);
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">The rect or border does not fit the texture.</exception>
    public Sprite CreateSprite(Texture2D texture, string name) => new(
        texture,
        Rect == null ? null : new RectangleF(Rect[0], Rect[1], Rect[2], Rect[3]),
        Pivot == null ? null : new Vector2(Pivot[0], Pivot[1]),
        Border == null ? default : new Vector4(Border[0], Border[1], Border[2], Border[3]),
        PixelsPerUnit,
        name);

    private static void Check(float[]? values, int count, string what)
    {
        if (values != null && values.Length != count)
            throw new InvalidDataException($"sprite {what} needs {count} numbers, found {values.Length}");
    }
}
