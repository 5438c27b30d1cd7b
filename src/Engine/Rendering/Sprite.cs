using System.Drawing;
using System.Numerics;

namespace Lantern.Engine.Rendering;

/// <summary>
/// A region of a texture drawn as a unit: images, atlas entries and nine-sliced frames. All measures are in texture
/// pixels with the origin at the texture's top-left corner, the same orientation as its pixel rows and uvs.
/// </summary>
public sealed class Sprite
{
    /// <param name="texture">The texture the region is cut from.</param>
    /// <param name="rect">The region in pixels; null means the whole texture.</param>
    /// <param name="pivot">Normalised point of the region the sprite is placed by; (0, 0) top-left, (1, 1) bottom-right.</param>
    /// <param name="border">Nine-slice insets in pixels: X left, Y top, Z right, W bottom.</param>
    /// <param name="pixelsPerUnit">Texture pixels per world unit, for sprites drawn in the scene.</param>
    /// <param name="name">The asset name; empty for sprites made in code.</param>
    public Sprite(Texture2D texture, RectangleF? rect = null, Vector2? pivot = null, Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new RectangleF(0, 0, texture.Width, texture.Height);
        if (Rect.Width <= 0 || Rect.Height <= 0 || Rect.X < 0 || Rect.Y < 0 || Rect.Right > texture.Width || Rect.Bottom > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rect {Rect} is not inside the {texture.Width}x{texture.Height} texture");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > Rect.Width || border.Y + border.W > Rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite border {border} does not fit the {Rect.Width}x{Rect.Height} rect");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "pixels per unit must be positive");
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public RectangleF Rect { get; }
    public Vector2 Pivot { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>True when any border inset is set, so image components should nine-slice.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size of the region in pixels.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>The region in texture coordinates: (u0, v0) top-left, (u1, v1) bottom-right.</summary>
    public Vector4 UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Right / Texture.Width, Rect.Bottom / Texture.Height);

    /// <summary>The uv of a point given in pixels relative to the region's top-left corner.</summary>
    public Vector2 UvAt(float px, float py) => new((Rect.X + px) / Texture.Width, (Rect.Y + py) / Texture.Height);
}
