/*
 * Checks how command-line switches become PlayerOptions and when the developer tools come on.
 * TryParse answers false with a message for a bad switch; otherwise its options go, with the
 * build's release flag, to PlayerDevTools.IsWanted.
 */
namespace Lantern.Player.Tests.DevTools;

public class DevToolOptionsTests
{
    /// <summary>
    /// A value may follow its switch as the next argument or after an equals sign, and the level is
    /// read in either case. Repeated --open switches add up in order: console, then overlay gives
    /// "console,overlay". Opening a tool leaves Dev false.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, "info", "", null)]
    [InlineData(new[] { "--dev" }, true, "info", "", null)]
    [InlineData(new[] { "--log-level", "WARNING", "--open", "console", "--open=overlay" }, false, "warning", "console,overlay", null)]
    [InlineData(new[] { "--dev", "--scripts", "games/mine", "--log-level=error" }, true, "error", "", "games/mine")]
    public void DeveloperSwitchesAreRead(string[] args, bool dev, string level, string open, string? scripts)
    {
        Assert.True(PlayerOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(dev, o!.Dev);
        Assert.Equal(level, o.LogLevel.ToString().ToLowerInvariant());
        Assert.Equal(open, string.Join(",", o.OpenTools));
        Assert.Equal(scripts, o.ScriptsDir);
    }

    [Theory]
    [InlineData(new[] { "--log-level", "debug" }, "--log-level must be info, warning or error")]
    [InlineData(new[] { "--log-level" }, "--log-level needs a value")]
    [InlineData(new[] { "--open", "profiler" }, "--open must be console, inspector or overlay")]
    [InlineData(new[] { "--scripts=" }, "--scripts needs a value")]
    public void BadDeveloperSwitchesAreRefused(string[] args, string message)
    {
        Assert.False(PlayerOptions.TryParse(args, out _, out var error));
        Assert.StartsWith(message, error);
    }

    /// <summary>
    /// Without --dev, both a release build and the android platform keep the tools off; the last
    /// row shows --dev overriding the two together.
    /// </summary>
    [Theory]
    [InlineData(false, "desktop", false, true)]
    [InlineData(false, "editor", false, true)]
    [InlineData(false, "android", false, false)]
    [InlineData(false, "desktop", true, false)]
    [InlineData(true, "android", true, true)]
    public void ToolsAreOnInDevelopmentDesktopBuildsOrWithDev(bool devSwitch, string platform, bool release, bool wanted)
    {
        var args = new List<string> { "--platform", platform };
        if (devSwitch) args.Add("--dev");
        Assert.True(PlayerOptions.TryParse(args, out var o, out _));
        Assert.Equal(wanted, PlayerDevTools.IsWanted(o!, release));
    }
}
