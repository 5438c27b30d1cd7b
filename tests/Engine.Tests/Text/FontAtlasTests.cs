/*
 * Checks the glyph atlas through its public surface: where glyphs land in the texture, what their
 * pixels hold, and what happens when the texture runs out of room. Each test makes its own atlas,
 * because the glyph count, generation and texture belong to one atlas, while the parsed fonts are
 * shared through DemoFonts. The first test lets the atlas pick its default size; the second pins
 * it to 64 pixels so that it has to start over.
 */
using Lantern.Engine.Text;

namespace Lantern.Engine.Tests.Text;

public class FontAtlasTests
{
    [Fact]
    public void GlyphsAreWhiteWithCoverageInAlphaAndPaddedFromEachOther()
    {
        var atlas = new FontAtlas();
        var sans = DemoFonts.Sans;
        var first = atlas.GetGlyph(sans, sans.GetGlyphIndex('M'), 24, false);
        var second = atlas.GetGlyph(sans, sans.GetGlyphIndex('W'), 24, false);
        // Asking again must find the stored entry, so three requests leave a count of 2.
        Assert.Equal(first, atlas.GetGlyph(sans, sans.GetGlyphIndex('M'), 24, false));
        Assert.Equal(2, atlas.GlyphCount);

        var tex = atlas.Texture;
        int ink = 0;
        for (int y = first.Y; y < first.Y + first.Height; y++)
        {
            for (int x = first.X; x < first.X + first.Width; x++)
            {
                var p = tex.GetPixel(x, y);
                Assert.Equal((255, 255, 255), (p.R, p.G, p.B));
                ink += p.A;
            }
        }
        // The threshold equals 40 fully covered pixels, so an all-transparent rectangle can't
        // pass.
        Assert.True(ink > 255 * 40);
        // A transparent border around each glyph keeps filtering from bleeding between neighbours.
        for (int y = first.Y - 1; y <= first.Y + first.Height; y++)
        {
            Assert.Equal(0, tex.GetPixel(first.X - 1, y).A);
            Assert.Equal(0, tex.GetPixel(first.X + first.Width, y).A);
        }
        // Each rectangle is widened by one pixel, so touching glyphs count as overlapping. With
        // the first at X 1 and 20 wide, a second on the same rows may start at 22 but not at 21.
        bool overlap = first.X < second.X + second.Width + 1 && second.X < first.X + first.Width + 1
            && first.Y < second.Y + second.Height + 1 && second.Y < first.Y + first.Height + 1;
        Assert.False(overlap);

        var space = atlas.GetGlyph(sans, sans.GetGlyphIndex(' '), 24, false);
        Assert.True(space.IsEmpty);
    }

    [Fact]
    public void AFullAtlasAtItsLargestSizeStartsOverAndSaysSo()
    {
        // Equal initial and largest sizes rule out growing, which leaves starting over as the way
        // to make room.
        var atlas = new FontAtlas(initialSize: 64, maxSize: 64);
        var cjk = DemoFonts.Fallback;
        int rebuilt = 0;
        atlas.Rebuilt += a => { Assert.Same(atlas, a); rebuilt++; };
        int generation = atlas.Generation;
        var texture = atlas.Texture;
        string text = "一二三四五六七八九十";
        foreach (char c in text) atlas.GetGlyph(cjk, cjk.GetGlyphIndex(c), 30, false);

        Assert.True(rebuilt > 0);
        Assert.True(atlas.Generation > generation);
        Assert.Same(texture, atlas.Texture); // same size: the texture is reused
        Assert.True(atlas.GlyphCount < text.Length);
        // The last glyph survived the reset and is readable where the atlas says.
        var last = atlas.GetGlyph(cjk, cjk.GetGlyphIndex('十'), 30, false);
        Assert.False(last.IsEmpty);
        Assert.True(atlas.Contains(cjk, cjk.GetGlyphIndex('十'), 30, false));
        // '一' was drawn first and went with the reset. Contains is asked because GetGlyph would
        // draw it again.
        Assert.False(atlas.Contains(cjk, cjk.GetGlyphIndex('一'), 30, false));

        // A glyph larger than the largest texture can't be placed at all.
        Assert.True(atlas.GetGlyph(cjk, cjk.GetGlyphIndex('一'), 200, false).IsEmpty);
    }
}
