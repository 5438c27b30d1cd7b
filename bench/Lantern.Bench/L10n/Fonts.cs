/*
 * Climbs from the running program's directory through its parents until one holds
 * samples/demo/fonts, loads both font files there as one family for the text benchmarks, and
 * throws if it reaches the root without finding it.
 */
using Lantern.Engine.Text;

namespace Lantern.Bench.L10n;

/// <summary>The demo's fonts: DejaVu Sans with Droid Sans Fallback for CJK.</summary>
internal static class Fonts
{
    public static FontFamily Family()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string fonts = Path.Combine(dir.FullName, "samples", "demo", "fonts");
            if (Directory.Exists(fonts))
                return new FontFamily("Bench", Font.FromFile(Path.Combine(fonts, "DejaVuSans.ttf")), Font.FromFile(Path.Combine(fonts, "DroidSansFallbackFull.ttf")));
        }
        throw new DirectoryNotFoundException("samples/demo/fonts not found");
    }
}
