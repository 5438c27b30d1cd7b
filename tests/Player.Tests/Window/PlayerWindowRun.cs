using System.Diagnostics;
using Lantern.Engine.Rendering;

namespace Lantern.Player.Tests.Window;

/// <summary>The built player run in a window on the test display until it exits by itself.</summary>
internal static class PlayerWindowRun
{
    /// <summary>
    /// Runs the player with <paramref name="arguments"/> on the test display (or <paramref name="display"/>); its
    /// console output, the test failed on a hang or another exit code.
    /// </summary>
    public static string Run(IEnumerable<string> arguments, int seconds = 60, int exitCode = 0, string? display = null)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lantern.Player.dll"));
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display ?? TestDisplay.Display;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(seconds)), "the player did not exit");
        Assert.True(p.ExitCode == exitCode, $"exit {p.ExitCode}: {stderr.Result}{stdout.Result}");
        return stdout.Result + stderr.Result;
    }

    /// <summary>
    /// Installs the demo's packaged content (1.0) into <paramref name="writable"/>: a first run extracts it and is left
    /// at the offer of the update, unanswered, so it ends before the start finished. Headless, as it only installs.
    /// </summary>
    public static void InstallPackagedContent(string writable)
    {
        string output = Run(new[] { "--headless", "--scene", "Main", "--frames", "1200", "--writable", writable }, seconds: 120, exitCode: PlayerRunner.ExitFailure);
        Assert.Contains("before the start finished: the patch screen: offering the update", output);
    }

    /// <summary>
    /// Shows <paramref name="scene"/> for <paramref name="frames"/> frames with empty data directories under
    /// <paramref name="root"/> and decodes the screenshot taken then.
    /// </summary>
    public static (Bitmap Shot, string Output) Scene(string root, string scene, int frames, params string[] more)
    {
        string shot = Path.Combine(root, scene + ".png");
        Directory.CreateDirectory(Path.Combine(root, "packaged"));
        string output = Run(new[] { "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot,
            "--writable", Path.Combine(root, "writable"), "--packaged", Path.Combine(root, "packaged") }.Concat(more));
        return (Bitmap.DecodePng(File.ReadAllBytes(shot)), output);
    }
}
