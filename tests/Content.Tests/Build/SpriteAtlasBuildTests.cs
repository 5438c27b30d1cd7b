/*
 * Covers sprite atlases at two levels. The first test builds a source tree with solid-colour
 * images, loads the bundle in a headless host and compares sprites and pixels with what went in.
 * The others call SpriteAtlasPacker.Layout directly with image sizes alone, to check the chosen
 * texture size, the padding and the error when nothing fits.
 */
using Lantern.Content.Build;
using Lantern.Engine.Bundles;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;

namespace Lantern.Content.Tests.Build;

public sealed class SpriteAtlasBuildTests : IDisposable
{
    private readonly SourceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// One flat colour per image means that any pixel in the atlas tells which image it came from.
    /// </summary>
    private static byte[] Png(int w, int h, Color32 c)
    {
        var b = new Bitmap(w, h);
        b.Fill(c);
        return b.EncodePng();
    }

    private BuildResult Build() =>
        new ContentBuilder(new BuildSettings { SourceRoot = _fx.Source, OutputRoot = _fx.Out("out"), Target = "windows" }).Build();

    [Fact]
    public void ImagesBelowAnAtlasFileArePackedIntoOneTextureAndLoadAsSpritesByName()
    {
        _fx.WriteMinimal();
        _fx.Write("Assets/Game/Icons/icons.spriteatlas", "{ \"padding\": 1, \"pixelsPerUnit\": 32 }");
        _fx.Write("Assets/Game/Icons/star.png", Png(20, 10, new Color32(255, 0, 0)));
        _fx.Write("Assets/Game/Icons/coin.png", Png(8, 30, new Color32(0, 255, 0)));
        _fx.Write("Assets/Game/Icons/gem.png", Png(5, 5, new Color32(0, 0, 255)));
        _fx.Write("Assets/Game/UI/Shop/plain.png", Png(4, 4, Color32.White));
        // This atlas file is empty and lies above the Shop folder, which becomes its own bundle.
        // It tests that the atlas does not reach across the bundle border.
        _fx.Write("Assets/Game/UI/shop.spriteatlas", "");
        var result = Build();
        var built = result.Bundles.Single(b => b.Name == "game/icons.pack");

        using var host = new HeadlessHost();
        var bundle = Bundle.LoadFromFile(Path.Combine(result.TargetFolder, built.FileName))!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("icons");
        Assert.NotNull(atlas);
        Assert.Equal(3, atlas!.SpriteCount);
        var star = bundle.LoadAsset<Sprite>("star");
        Assert.NotNull(star);
        // A sprite loaded by name from the bundle is the very object the atlas holds, not a copy.
        // The full asset path below leads to the same shared texture.
        Assert.Same(atlas.GetSprite("star"), star);
        Assert.Same(atlas.Texture, star!.Texture);
        Assert.Same(atlas.Texture, bundle.LoadAsset<Sprite>("assets/game/icons/gem.png")!.Texture);
        // Comes from pixelsPerUnit in the atlas file written above.
        Assert.Equal(32f, star.PixelsPerUnit);
        Assert.Equal((20f, 10f), (star.Rect.Width, star.Rect.Height));
        // Every sprite's region holds its own pixels, and the regions do not overlap.
        var expected = new Dictionary<string, Color32> { ["star"] = new(255, 0, 0), ["coin"] = new(0, 255, 0), ["gem"] = new(0, 0, 255) };
        foreach (var (name, colour) in expected)
        {
            var s = atlas.GetSprite(name + ".png")!;
            // Top and Left are inside the region, Bottom and Right are just outside. For the 20x10
            // star this visits 200 pixels, and a shift by one would hit padding or another colour.
            for (int y = (int)s.Rect.Top; y < s.Rect.Bottom; y++)
                for (int x = (int)s.Rect.Left; x < s.Rect.Right; x++)
                    Assert.Equal(colour, atlas.Texture.GetPixel(x, y));
        }
        var rects = atlas.GetSprites().Select(s => s.Rect).ToArray();
        // Starting j at i + 1 compares each pair once and no sprite with itself: three sprites
        // give three pairs.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].IntersectsWith(rects[j]), $"{rects[i]} overlaps {rects[j]}");
        // The coin is the tallest image: 30 pixels plus one of padding above and below makes 32
        // rows. The limit of 64 therefore leaves the packer some slack but rules out a wastefully
        // large texture.
        Assert.True(atlas.Texture.Width <= 64 && atlas.Texture.Height <= 64, $"a {atlas.Texture.Width}x{atlas.Texture.Height} texture for 3 small sprites");
        bundle.Unload(true);

        // The UI folder's sub-folders are bundles of their own: the image there stays a plain texture.
        var shop = result.Bundles.Single(b => b.Name == "game/ui/shop.pack");
        var shopBundle = Bundle.LoadFromFile(Path.Combine(result.TargetFolder, shop.FileName))!;
        Assert.Equal((4, 4), (shopBundle.LoadAsset<Texture2D>("plain")!.Width, shopBundle.LoadAsset<Texture2D>("plain")!.Height));
        shopBundle.Unload(true);
    }

    /// <summary>
    /// Four 16-pixel squares fill 32x32 exactly, so no spare space may be demanded. In the padded
    /// row, 2+30+2+30+2 is 66, which passes 64 and doubles the width to 128, while the height of 34
    /// rounds up to 64. The last row shows that width and height are chosen separately.
    /// </summary>
    public static TheoryData<int[], int, int, int> Layouts => new()
    {
        // image sizes (w, h pairs), padding, expected texture width and height
        { new[] { 10, 10 }, 0, 16, 16 },
        { new[] { 16, 16, 16, 16, 16, 16, 16, 16 }, 0, 32, 32 },
        { new[] { 30, 30, 30, 30 }, 2, 128, 64 },   // two 30-pixel squares with padding need 66 pixels side by side
        { new[] { 100, 4 }, 0, 128, 4 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void LayoutFindsTheSmallestPowerOfTwoTexture(int[] sizes, int padding, int width, int height)
    {
        // Turns the flat list into named images, two numbers at a time: 30, 30, 30, 30 becomes i0
        // and i1, both 30x30.
        var images = Enumerable.Range(0, sizes.Length / 2).Select(i => ("i" + i, sizes[2 * i], sizes[2 * i + 1])).ToList();
        var (w, h, placements) = SpriteAtlasPacker.Layout(images, padding, 2048, "test");
        Assert.Equal((width, height), (w, h));
        // Padding is also required along the outer edges. A 30-pixel image at X 2 with padding 2
        // needs a texture at least 34 wide.
        Assert.All(placements, p => Assert.True(p.X >= padding && p.Y >= padding && p.X + p.Width + padding <= w && p.Y + p.Height + padding <= h));
    }

    [Fact]
    public void AnAtlasTooBigForItsMaximumSizeFailsTheBuildWithTheReason()
    {
        // Side by side or stacked, the two need 2+300+2+300+2 = 606 pixels, more than 512. Their
        // area would fit, so the failure comes from the shape and not from the pixel count.
        var images = new List<(string, int, int)> { ("a", 300, 300), ("b", 300, 300) };
        var e = Assert.Throws<ContentBuildException>(() => SpriteAtlasPacker.Layout(images, 2, 512, "Assets/Game/Big/big.spriteatlas"));
        Assert.Contains("do not fit a 512x512 texture", e.Message);
    }
}
