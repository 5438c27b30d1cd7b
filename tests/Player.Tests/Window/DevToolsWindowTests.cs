/*
 * Runs the player with the demo's Main scene and the inspector open, then judges that run by its
 * newest log file and its screenshot. Content, log and picture share one uniquely named temp
 * folder, so runs don't meet, and Dispose removes it.
 */
using Lantern.Engine.Rendering;

namespace Lantern.Player.Tests.Window;

public sealed class DevToolsWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-devtools-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, so a test that failed before creating
        // anything needs this check.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [WindowFact]
    public void TheInspectorShowsTheDemosDataCacheTreeInTheWindow()
    {
        string shot = Path.Combine(_root, "inspector.png");
        string writable = Path.Combine(_root, "writable");
        PlayerWindowRun.InstallPackagedContent(writable);
        PlayerWindowRun.Run(new[] { "--scene", "Main", "--frames", "300", "--open", "inspector", "--screenshot", shot, "--writable", writable }, seconds: 120);

        // The panel filled from the demo's scripts, as the run's log file says.
        string log = File.ReadAllText(Directory.GetFiles(Path.Combine(writable, PlayerLogFiles.FolderName), "player-*.log").Order(StringComparer.Ordinal).Last());
        // A failure shows the last 3000 characters of the log; Math.Max starts the range at 0 when
        // the log is shorter.
        Assert.True(log.Contains("[DataPanel] DataCache Tree: bag, \"lastScreen\": \"Main\", player, settings", StringComparison.Ordinal), log[Math.Max(0, log.Length - 3000)..]);

        // The window covers the screen: its title bar runs along the top, and the tree's rows draw text below it.
        var bitmap = Bitmap.DecodePng(File.ReadAllBytes(shot));
        var title = bitmap.GetPixel(bitmap.Width / 2, 8);
        Assert.True(title.B > title.R + 20, $"no title bar at the top: {title}");
        int bright = 0;
        for (int y = 80; y < 290; y++)
            for (int x = 20; x < 300; x++)
                if (bitmap.GetPixel(x, y).R > 180) bright++;
        // The scan covers 280 × 210 = 58,800 pixels, so 300 bright ones are about half a percent.
        Assert.True(bright > 300, $"only {bright} text pixels where the tree's five rows are: nothing drawn");
    }
}
