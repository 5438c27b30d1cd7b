/*
 * Pins down the player's command line: which arguments TryParse accepts, the values and defaults
 * it yields, and the message it gives on refusal. The theories call TryParse directly and compare
 * the resulting options, so they start no run. The last test goes through Program.Main instead, to
 * show that a refusal becomes an exit code and a line on standard error.
 */
using Lantern.Engine.Core;
using Lantern.Engine.Raylib;

namespace Lantern.Player.Tests;

public class PlayerOptionsTests
{
    /// <summary>
    /// The rows mix both ways of giving a value, "--width=640" and "--height 480", and "IOS" shows
    /// that platform names ignore case. An empty command line must also parse, giving desktop, a
    /// window, no frame limit and 1280x720.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "desktop", false, null, 1280, 720)]
    [InlineData(new[] { "--platform", "android", "--headless", "--frames", "12" }, "android", true, 12, 1280, 720)]
    [InlineData(new[] { "--platform=IOS", "--width=640", "--height", "480" }, "ios", false, null, 640, 480)]
    [InlineData(new[] { "--platform", "editor", "--frames=1" }, "editor", false, 1, 1280, 720)]
    public void ValidCommandLinesSetTheOptions(string[] args, string platform, bool headless, int? frames, int width, int height)
    {
        // The parser's own message is passed as the assertion text, so a failing row says why it
        // was refused.
        Assert.True(PlayerOptions.TryParse(args, out var o, out var error), error);
        // The option's word and the enum member differ for ios, which maps to IPhonePlayer. The
        // last arm covers "desktop", the value the empty command line is expected to give.
        var expected = platform switch
        {
            "android" => RuntimePlatform.Android,
            "ios" => RuntimePlatform.IPhonePlayer,
            "editor" => RuntimePlatform.Editor,
            _ => RuntimePlatform.Desktop,
        };
        Assert.Equal(expected, o!.Platform);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    [Fact]
    public void PathsSceneAndScreenshotAreTakenVerbatim()
    {
        // Neither path has to exist: the values are only stored. The space in "/p a/x" must
        // survive, "w" must stay relative, and --help is recorded beside the other options instead
        // of ending the parse.
        Assert.True(PlayerOptions.TryParse(new[] { "--packaged", "/p a/x", "--writable", "w", "--scene", "debug-gui", "--screenshot", "out/s.png", "--help" }, out var o, out _));
        Assert.Equal("/p a/x", o!.PackagedDir);
        Assert.Equal("w", o.WritableDir);
        Assert.Equal("debug-gui", o.Scene);
        Assert.Equal("out/s.png", o.Screenshot);
        Assert.True(o.Help);
    }

    [Theory]
    [InlineData(new string[0], Multisampling.Auto)]
    [InlineData(new[] { "--multisampling", "off" }, Multisampling.Off)]
    [InlineData(new[] { "--multisampling=ON" }, Multisampling.On)]
    [InlineData(new[] { "--multisampling", "auto" }, Multisampling.Auto)]
    public void MultisamplingIsAutoUnlessChosen(string[] args, Multisampling expected)
    {
        Assert.True(PlayerOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(expected, o!.Multisampling);
    }

    /// <summary>
    /// Zero is a valid choice and must not be mistaken for "not given", which yields 60.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 60)]
    [InlineData(new[] { "--fps", "0" }, 0)]
    [InlineData(new[] { "--fps=30" }, 30)]
    public void TheFrameRateCapIs60UnlessChosen(string[] args, int expected)
    {
        Assert.True(PlayerOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(expected, o!.Fps);
    }

    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--no-server" }, null, true)]
    // Endpoint paths are appended to the base directly, so it always ends in "/".
    [InlineData(new[] { "--server", "https://login.example.com/game" }, "https://login.example.com/game/", false)]
    [InlineData(new[] { "--server=http://10.0.0.2:8780/" }, "http://10.0.0.2:8780/", false)]
    public void ServerOptionsChooseTheServicesOfTheRun(string[] args, string? serverUrl, bool noServer)
    {
        Assert.True(PlayerOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(serverUrl, o!.ServerUrl);
        Assert.Equal(noServer, o.NoServer);
    }

    /// <summary>
    /// Rows worth noting: "--scene=" counts as a missing value, just like a bare "--frames" at the
    /// end. "-3" and "-1" are read as values, not as unknown options, so the range message appears.
    /// "host:8080" has no http scheme, and a base URL with a query is refused since paths are
    /// appended to it. 1001 is just past the upper limit for --fps.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate" }, "unknown option --frobnicate")]
    [InlineData(new[] { "stray" }, "unexpected argument \"stray\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--scene=" }, "--scene needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a positive whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames must be a positive whole number")]
    [InlineData(new[] { "--width", "12.5" }, "--width must be a whole number")]
    [InlineData(new[] { "--height", "99999" }, "--height must be a whole number")]
    [InlineData(new[] { "--platform", "windows" }, "--platform must be android, ios, desktop or editor")]
    [InlineData(new[] { "--server", "ftp://host/" }, "--server must be an http or https base URL")]
    [InlineData(new[] { "--server", "host:8080" }, "--server must be an http or https base URL")]
    [InlineData(new[] { "--server", "http://host/?pf=1" }, "--server must be an http or https base URL")]
    [InlineData(new[] { "--server", "http://host/", "--no-server" }, "--server and --no-server exclude each other")]
    [InlineData(new[] { "--fps", "-1" }, "--fps must be a whole number from 0 to 1000")]
    [InlineData(new[] { "--fps", "1001" }, "--fps must be a whole number from 0 to 1000")]
    [InlineData(new[] { "--multisampling", "8x" }, "--multisampling must be auto, on or off, not \"8x\"")]
    public void BadCommandLinesAreRefusedWithAReason(string[] args, string message)
    {
        Assert.False(PlayerOptions.TryParse(args, out var o, out var error));
        // A refusal hands out no half-filled options, so callers may use the result only after
        // TryParse returned true.
        Assert.Null(o);
        // Only a part of the message is compared, so the parser may add more text around it.
        Assert.Contains(message, error);
    }

    [Fact]
    public void BadOptionsExitNonZeroWithTheMessageOnStderr()
    {
        var stderr = new StringWriter();
        var previous = Console.Error;
        // Console.Error belongs to the whole process, so it must be put back even when Main
        // throws; otherwise later tests would write into this test's buffer.
        Console.SetError(stderr);
        int code;
        try { code = Program.Main(new[] { "--frames", "x" }); }
        finally { Console.SetError(previous); }
        Assert.Equal(PlayerRunner.ExitBadOptions, code);
        Assert.Contains("--frames must be a positive whole number", stderr.ToString());
    }
}
