using Lantern.Engine.Rendering;

namespace Lantern.Player.Tests.Window;

public sealed class PlayerWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [WindowFact]
    public void PlayerOpensAWindowAndItsScreenshotShowsTheTestCard()
    {
        var (bitmap, output) = PlayerWindowRun.Scene(_root, "test-card", 20, "--width", "640", "--height", "360");
        var pace = System.Text.RegularExpressions.Regex.Match(output, @"\[Window\] frames 11-20: (\d+\.\d\d) ms apart");
        Assert.True(pace.Success, output);
        // The default 60 fps cap holds frames 16.7 ms apart. A wait never ends early; one that woke late is made up
        // within a step, so the ten intervals still span at least eight steps.
        Assert.True(double.Parse(pace.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 13.0, pace.Value);
        Assert.Equal((640, 360), (bitmap.Width, bitmap.Height));
        var colours = new HashSet<Color32>();
        for (int y = 0; y < bitmap.Height; y += 7)
            for (int x = 0; x < bitmap.Width; x += 7)
                colours.Add(bitmap.GetPixel(x, y));
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: a blank or broken frame");

        // The red and blue colour bars (sixth and seventh of seven across the top) keep their channels.
        float margin = MathF.Round(360 * 0.04f), barW = (640 - 2 * margin) / 7;
        int barY = (int)(margin + 20);
        var red = bitmap.GetPixel((int)(margin + barW * 5.5f), barY);
        var blue = bitmap.GetPixel((int)(margin + barW * 6.5f), barY);
        Assert.True(red.R > 200 && red.G < 60 && red.B < 60, $"red bar is {red}");
        Assert.True(blue.B > 200 && blue.R < 60 && blue.G < 60, $"blue bar is {blue}");
    }

    // The local server starts while the window opens; when it refuses its folder, the run still ends with the reason.
    [WindowFact]
    public void ALocalServerThatDoesNotStartEndsTheWindowRunWithTheReason()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "content-server"), "a file where the served folder goes");
        string output = PlayerWindowRun.Run(new[] { "--scene", "test-card", "--frames", "5", "--writable", Path.Combine(_root, "writable") }, exitCode: PlayerRunner.ExitFailure);
        Assert.Contains("the local content server does not start: ", output);
        Assert.Contains("[Window] renderer ", output);
    }

    // The scenes are found and the data directories made while the window opens; when the run cannot start from
    // them, the window closes and the run ends with the reason and its code.
    [WindowTheory]
    [InlineData("nope", "writable", PlayerRunner.ExitBadOptions, "unknown scene \"nope\"; the build list has: ")]
    [InlineData("test-card", "taken/writable", PlayerRunner.ExitFailure, "cannot use the data directories: ")]
    public void AWindowRunThatCannotStartFromItsScenesOrDataEndsWithTheReason(string scene, string writable, int exitCode, string reason)
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "taken"), "a file where the data folders go");
        string output = PlayerWindowRun.Run(new[] { "--scene", scene, "--frames", "5", "--writable", Path.Combine(_root, writable) }, exitCode: exitCode);
        Assert.Contains(reason, output);
        Assert.DoesNotContain("[Window] renderer ", output);
    }
}
