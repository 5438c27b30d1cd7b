using Lantern.Engine.Text;

namespace Lantern.Player.Drawing;

/// <summary>The demo's fonts for the player's own screens: from the packaged data's "fonts" folder, else from the source checkout.</summary>
public static class PlayerFonts
{
    private const string Latin = "DejaVuSans.ttf", Cjk = "DroidSansFallbackFull.ttf";

    /// <summary>The folder holding the fonts, or null when neither place has them.</summary>
    public static string? FindFolder(string packagedDataPath, string? baseDirectory = null)
    {
        string packaged = Path.Combine(packagedDataPath, "fonts");
        if (File.Exists(Path.Combine(packaged, Latin))) return packaged;
        for (var dir = new DirectoryInfo(baseDirectory ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Lantern.slnx"))) continue;
            string demo = Path.Combine(dir.FullName, "samples", "demo", "fonts");
            return File.Exists(Path.Combine(demo, Latin)) ? demo : null;
        }
        return null;
    }

    /// <summary>Latin with the CJK fallback, or null when the fonts are not there.</summary>
    public static FontFamily? TryLoad(string packagedDataPath)
    {
        string? folder = FindFolder(packagedDataPath);
        if (folder == null) return null;
        var fonts = new List<string> { Path.Combine(folder, Latin) };
        if (File.Exists(Path.Combine(folder, Cjk))) fonts.Add(Path.Combine(folder, Cjk));
        return FontFamily.FromFiles("player", fonts.ToArray());
    }
}
