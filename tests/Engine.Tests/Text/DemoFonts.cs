using Lantern.Engine.Text;

namespace Lantern.Engine.Tests.Text;

/// <summary>The demo fonts from samples/demo/fonts, parsed once (fonts are immutable and shareable).</summary>
internal static class DemoFonts
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "demo", "fonts");
            if (File.Exists(Path.Combine(candidate, "DejaVuSans.ttf"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/demo/fonts not found above " + AppContext.BaseDirectory);
    });

    private static readonly Lazy<Font> LazySans = new(() => Font.FromFile(PathOf("DejaVuSans.ttf")));
    private static readonly Lazy<Font> LazySansBold = new(() => Font.FromFile(PathOf("DejaVuSans-Bold.ttf")));
    private static readonly Lazy<Font> LazyFallback = new(() => Font.FromFile(PathOf("DroidSansFallbackFull.ttf")));

    public static string PathOf(string file) => Path.Combine(Folder.Value, file);

    public static Font Sans => LazySans.Value;
    public static Font SansBold => LazySansBold.Value;
    public static Font Fallback => LazyFallback.Value;

    /// <summary>A fresh family (own atlas) of DejaVu Sans with its bold face, falling back to Droid Sans Fallback.</summary>
    public static FontFamily Family(FontAtlas? atlas = null)
    {
        var family = new FontFamily("Demo", new[] { Sans, Fallback }, atlas);
        family.SetBoldFace(Sans, SansBold);
        return family;
    }
}
