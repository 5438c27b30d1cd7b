/*
 * Checks that the debug GUI gains Chinese glyphs when it is given a fallback font file, and keeps
 * its Latin ones.
 */
using Lantern.Engine.Raylib;
using Lantern.Player.Drawing;

namespace Lantern.Player.Tests.Backend;

public class ImGuiFontTests
{
    [Fact]
    public void FallbackFontAddsChineseGlyphsToTheDebugGui()
    {
        string? folder = PlayerFonts.FindFolder(Path.GetTempPath());
        Assert.NotNull(folder); // the demo fonts are part of the checkout

        // Without the font the Chinese glyph is missing, which shows that the later hits come from
        // the fallback file.
        using (var plain = new ImGuiDebugGui())
        {
            Assert.True(plain.HasGlyph('A'));
            Assert.False(plain.HasGlyph('数'));
        }
        using var merged = new ImGuiDebugGui(Path.Combine(folder!, "DroidSansFallbackFull.ttf"));
        Assert.True(merged.HasGlyph('A'));
        Assert.True(merged.HasGlyph('数'));
        Assert.True(merged.HasGlyph('据'));
    }
}
