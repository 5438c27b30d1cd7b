using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.UI.Graphics;

/// <summary>
/// Texture rectangles of sprites in the form the mesh builders take: (u at the left edge, v at the bottom
/// edge, u at the right edge, v at the top edge), so that v runs the same way as UI y.
/// </summary>
public static class SpriteUv
{
    /// <summary>The sprite's whole region; all zero without a sprite.</summary>
    public static Vector4 Outer(Sprite? sprite)
    {
        if (sprite == null) return Vector4.Zero;
        var uv = sprite.UvRect;
        return new Vector4(uv.X, uv.W, uv.Z, uv.Y);
    }

    /// <summary>The region inside the sprite's nine-slice border (the whole region without a border); all zero without a sprite.</summary>
    public static Vector4 Inner(Sprite? sprite)
    {
        if (sprite == null) return Vector4.Zero;
        var r = sprite.Rect;
        var b = sprite.Border;
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        return new Vector4((r.X + b.X) / w, (r.Bottom - b.W) / h, (r.Right - b.Z) / w, (r.Y + b.Y) / h);
    }

    /// <summary>A raw image's uv rectangle (texture convention: x, y from the top-left, width, height) as mesh uvs.</summary>
    public static Vector4 FromTextureRect(System.Drawing.RectangleF uvRect) =>
        new(uvRect.X, uvRect.Bottom, uvRect.Right, uvRect.Y);
}
