/*
 * Locates the demo's audio folder by climbing from the test output directory and serves paths and
 * contents from it; the climb runs once, on first use, and every later call reuses the folder
 * found.
 */
namespace Lantern.Engine.Tests.Audio;

/// <summary>The demo's sound files (samples/demo/Assets/Game/Audio).</summary>
internal static class DemoSounds
{
    private static readonly Lazy<string> Folder = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "samples", "demo", "Assets", "Game", "Audio");
            // The folder counts as found when click.wav is in it, so renaming that file breaks
            // every lookup.
            if (File.Exists(Path.Combine(candidate, "click.wav"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/demo/Assets/Game/Audio not found above " + AppContext.BaseDirectory);
    });

    public static string PathOf(string file) => Path.Combine(Folder.Value, file);

    public static byte[] Bytes(string file) => File.ReadAllBytes(PathOf(file));
}
