/*
 * Checks the plain data side of sprites, textures and bitmaps, without a world or renderer. Sprite
 * rects are given in pixels from the top-left and must lie inside the texture, and the tests
 * follow them into UVs and into the errors for shapes that do not fit.
 */
using System.Drawing;
using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Tests.Rendering;

public class SpriteTests
{
    [Fact]
    public void UvRectFollowsThePixelRectFromTheTopLeft()
    {
        var sprite = new Sprite(new Texture2D(200, 100), new RectangleF(50, 25, 100, 50));
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.75f, 0.75f), sprite.UvRect);
        // UvAt counts pixels from the sprite's own corner, not the texture's: (50 + 50) / 200 and
        // (25 + 25) / 100 are both 0.5.
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.UvAt(50, 25));
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.False(sprite.HasBorder);
    }

    [Fact]
    public void WithoutARectTheSpriteCoversTheTexture()
    {
        var sprite = new Sprite(new Texture2D(16, 8), border: new Vector4(2, 2, 2, 2));
        Assert.Equal(new RectangleF(0, 0, 16, 8), sprite.Rect);
        Assert.True(sprite.HasBorder);
    }

    /// <summary>
    /// Measured against a 16×8 texture: a negative start, a right edge at 18, a zero width, side
    /// borders adding up to 17, and a negative border.
    /// </summary>
    public static TheoryData<RectangleF?, Vector4> BadShapes => new()
    {
        { new RectangleF(-1, 0, 4, 4), default },
        { new RectangleF(10, 0, 8, 4), default },
        { new RectangleF(0, 0, 0, 4), default },
        { null, new Vector4(10, 0, 7, 0) },
        { null, new Vector4(0, -1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void RectsAndBordersMustFitTheTexture(RectangleF? rect, Vector4 border)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(new Texture2D(16, 8), rect, border: border));
    }

    [Fact]
    public void TexturesDecodeFromPngBytes()
    {
        var bitmap = new Bitmap(3, 2);
        // The marked pixel is off both axes, so swapped or mirrored coordinates would miss it.
        bitmap.SetPixel(2, 1, new Color32(1, 2, 3, 4));
        var texture = Texture2D.FromPngBytes(bitmap.EncodePng(), "icon");
        Assert.Equal((3, 2, "icon"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel(2, 1));
    }

    [Fact]
    public void FlipVerticalSwapsRows()
    {
        var bitmap = new Bitmap(2, 3);
        bitmap.SetPixel(1, 0, Color32.White);
        bitmap.FlipVertical();
        // Row y moves to height - 1 - y, so row 0 of 3 lands in row 2.
        Assert.Equal(Color32.White, bitmap.GetPixel(1, 2));
        Assert.Equal(Color32.Clear, bitmap.GetPixel(1, 0));
    }
}
