/*
 * Turns the command line into the settings a player run works from, and holds the help text.
 * TryParse walks the arguments once: it splits off an inline value, handles plain switches, then
 * takes one value for each remaining option and checks it in that option's case. The first problem
 * ends the parse with a message and no options object, so a caller never gets half-read settings.
 * Checks that need the disk or the scene list are left to PlayerRunner, which reads the properties
 * later. The setters check nothing, so the ranges and the server rule hold only for objects made
 * by TryParse.
 */
using System.Globalization;
using Lantern.Engine.Core;

namespace Lantern.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    /// <summary>
    /// The defaults and limits in this text are typed by hand. When a property initialiser below,
    /// PlayerLogFiles.Kept or PlayerRunner.FixedStep changes, this text must change with it. The
    /// indentation of the closing quotes is stripped from each line, so moving them shifts the
    /// printed text.
    /// </summary>
    public const string Usage = """
        Usage: Lantern.Player [options]

          --packaged DIR      packaged data directory (read-only content shipped with the game).
                              Default: "packaged" next to the executable when it exists, else
                              samples/demo/packaged of the source checkout the player was built from,
                              else "packaged" next to the executable (created empty).
          --writable DIR      writable data directory. Default: a per-user folder
                              (Lantern/writable under the user's local application data).
          --server URL        use the login-info service at URL (its base, e.g. https://host/) instead of
                              starting the local development server; the services the build keeps
                              with its login server (or leaves without an address) follow to URL.
          --no-server         start no server and keep the service addresses the content was built with.
          --platform NAME     emulated platform: android, ios, desktop (default) or editor.
          --headless          run without a window (no drawing); without --frames it runs
                              until the game quits.
          --answer-ok         answer every dialog of the start-up screens with OK (unattended runs:
                              updates are downloaded, notices confirmed; a notice that
                              comes back after 5 OKs, in a row or with other dialogs
                              between, stops the start).
          --frames N          stop after N frames; frames then advance the clock by exactly 1/60 s
                              (headless: as fast as they can, but in real time while requests are
                              under way). A run whose start has not reached the game by then fails
                              with the phase it was in (and a dialog waiting for an answer).
          --screenshot FILE   write a PNG of the last frame to FILE before exiting (headless: nothing
                              is drawn, the picture holds the clear colour only).
          --scene NAME        start with this scene of the build list instead of the first.
          --width N           window width in pixels (default 1280).
          --height N          window height in pixels (default 720).
          --fps N             frame rate cap of the window (default 60; 0: uncapped, for measuring).
          --multisampling M   4x multisampling of the window: auto (default: on with a graphics card,
                              off on a software renderer), on or off. The log names the renderer.
          --dev               developer tools in any build: the debug console (F1 or `), the frame
                              overlay (F2), the data inspector, and live reload of the game's Lua
                              sources (samples/demo of the checkout, or --scripts DIR).
          --scripts DIR       the game source folder whose Lua files --dev watches (holds Assets/).
          --open TOOL         open a developer tool at start: console, inspector or overlay
                              (repeatable; implies the tools, not --dev's reload).
          --log-level LEVEL   lowest level logged to the console and the log file: info (default),
                              warning or error. Each run writes a log file under "logs" in the
                              writable directory; the last 5 are kept.
          --help              show this text.
        """;

    /// <summary>
    /// Null lets PlayerPaths.DefaultPackaged choose. A folder named here must already exist, or
    /// PlayerRunner ends the run with a failure code.
    /// </summary>
    public string? PackagedDir { get; set; }

    /// <summary>The user the local content folder must belong to; null: the user the player runs as (tests name another).</summary>
    public uint? ContentFolderOwner { get; set; }

    /// <summary>
    /// Null means PlayerPaths.DefaultWritable. The cache and the served content folder are placed
    /// beside this directory, not inside it, so it also decides where those go.
    /// </summary>
    public string? WritableDir { get; set; }
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>Base URL of a real login-info service; null starts the local server (unless <see cref="NoServer"/>).</summary>
    public string? ServerUrl { get; set; }

    /// <summary>
    /// TryParse refuses this together with ServerUrl.
    /// </summary>
    public bool NoServer { get; set; }
    public bool Headless { get; set; }

    /// <summary>Every start-up dialog is answered with OK as soon as it shows.</summary>
    public bool AnswerOk { get; set; }
    /// <summary>
    /// Null means no limit. A value also switches the run to fixed 1/60 s steps and makes it fail
    /// when the game's start is unfinished at the last frame.
    /// </summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    /// <summary>
    /// Kept as typed. PlayerRunner compares it with the build list, case-sensitively, and ends with
    /// ExitBadOptions when no scene has that name.
    /// </summary>
    public string? Scene { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frame rate cap of the window; 0 runs frames as fast as they go.</summary>
    public int Fps { get; set; } = 60;
    public Lantern.Engine.Raylib.Multisampling Multisampling { get; set; } = Lantern.Engine.Raylib.Multisampling.Auto;
    /// <summary>
    /// PlayerRunner tests this before anything else, prints Usage and returns ExitOk, so the other
    /// settings then have no effect.
    /// </summary>
    public bool Help { get; set; }

    /// <summary>Developer tools and live script reload, whatever the build.</summary>
    public bool Dev { get; set; }

    /// <summary>The game source folder that live reload watches; null: the demo's of the checkout.</summary>
    public string? ScriptsDir { get; set; }

    /// <summary>Developer tools shown from the first frame ("console", "inspector", "overlay").</summary>
    public List<string> OpenTools { get; } = new();

    /// <summary>
    /// Becomes the log's minimum level, so the console and the log file share one threshold.
    /// </summary>
    public Lantern.Engine.Logging.LogLevel LogLevel { get; set; } = Lantern.Engine.Logging.LogLevel.Info;

    /// <summary>Reads the command line; on failure <paramref name="error"/> says what is wrong and options is null.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out PlayerOptions? options, out string? error)
    {
        // Filled privately and handed out only after the last check, which is why every early
        // return leaves options null.
        var o = new PlayerOptions();
        options = null;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Switches without a value end in continue, which keeps them from reaching the value
            // handling below. Parsing goes on after --help too, so a bad argument elsewhere still
            // fails the parse.
            switch (name)
            {
                case "--help" or "-h":
                    o.Help = true;
                    continue;
                case "--headless":
                    o.Headless = true;
                    continue;
                case "--no-server":
                    o.NoServer = true;
                    continue;
                case "--answer-ok":
                    o.AnswerOk = true;
                    continue;
                case "--dev":
                    o.Dev = true;
                    continue;
            }

            // Tested before a value is fetched, so an unknown option is reported as unknown and
            // not as lacking a value.
            if (!IsValueOption(name))
            {
                error = arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument \"{arg}\"";
                return false;
            }
            string? value = inline;
            if (value == null)
            {
                // The increment consumes the next argument, so the loop does not read it again as
                // an option. It is taken as it stands, even when it begins with dashes.
                if (i + 1 >= args.Count) { error = $"{name} needs a value"; return false; }
                value = args[++i];
            }
            // Catches "--scene=" as well as an empty argument after the option.
            if (value.Length == 0) { error = $"{name} needs a value"; return false; }

            // A repeated option overwrites its earlier value, except --open, which adds to a list.
            switch (name)
            {
                case "--packaged": o.PackagedDir = value; break;
                case "--writable": o.WritableDir = value; break;
                case "--screenshot": o.Screenshot = value; break;
                case "--scene": o.Scene = value; break;
                case "--scripts": o.ScriptsDir = value; break;
                case "--open":
                    if (value is not ("console" or "inspector" or "overlay")) { error = $"--open must be console, inspector or overlay, not \"{value}\""; return false; }
                    o.OpenTools.Add(value);
                    break;
                case "--multisampling":
                    Lantern.Engine.Raylib.Multisampling? mode = value.ToLowerInvariant() switch
                    {
                        "auto" => Lantern.Engine.Raylib.Multisampling.Auto,
                        "on" => Lantern.Engine.Raylib.Multisampling.On,
                        "off" => Lantern.Engine.Raylib.Multisampling.Off,
                        _ => null,
                    };
                    if (mode == null) { error = $"--multisampling must be auto, on or off, not \"{value}\""; return false; }
                    o.Multisampling = mode.Value;
                    break;
                case "--log-level":
                    // The cast on one arm makes the whole switch nullable, since var gives it no
                    // target type. Null then marks an unrecognised word.
                    var level = value.ToLowerInvariant() switch
                    {
                        "info" => Lantern.Engine.Logging.LogLevel.Info,
                        "warning" => Lantern.Engine.Logging.LogLevel.Warning,
                        "error" => (Lantern.Engine.Logging.LogLevel?)Lantern.Engine.Logging.LogLevel.Error,
                        _ => null,
                    };
                    if (level == null) { error = $"--log-level must be info, warning or error, not \"{value}\""; return false; }
                    o.LogLevel = level.Value;
                    break;
                case "--server":
                    // A query or fragment is refused because endpoint paths are appended to the
                    // end of this text and would land inside it.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                        || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
                    {
                        error = $"--server must be an http or https base URL without query, not \"{value}\"";
                        return false;
                    }
                    // Endpoint paths such as "center/loginUrl" are appended to the base directly.
                    o.ServerUrl = value.EndsWith('/') ? value : value + "/";
                    break;
                case "--platform":
                    var platform = ParsePlatform(value);
                    if (platform == null) { error = $"--platform must be android, ios, desktop or editor, not \"{value}\""; return false; }
                    o.Platform = platform.Value;
                    break;
                case "--frames":
                    // Zero is refused here; PlayerRunner passes 0 to the window host when no limit
                    // is given.
                    if (!TryPositive(value, int.MaxValue, out int frames)) { error = $"--frames must be a positive whole number, not \"{value}\""; return false; }
                    o.Frames = frames;
                    break;
                case "--width":
                    if (!TryPositive(value, 16384, out int w)) { error = $"--width must be a whole number from 1 to 16384, not \"{value}\""; return false; }
                    o.Width = w;
                    break;
                case "--fps":
                    // Does not use TryPositive because 0 is valid here and means uncapped.
                    // NumberStyles.None accepts no sign, so only the upper bound needs a test.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) || fps > 1000) { error = $"--fps must be a whole number from 0 to 1000, not \"{value}\""; return false; }
                    o.Fps = fps;
                    break;
                case "--height":
                    if (!TryPositive(value, 16384, out int h)) { error = $"--height must be a whole number from 1 to 16384, not \"{value}\""; return false; }
                    o.Height = h;
                    break;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (o.NoServer && o.ServerUrl != null)
        {
            error = "--server and --no-server exclude each other";
            return false;
        }
        options = o;
        return true;
    }

    /// <summary>
    /// Must name the same options as the second switch in TryParse. A name missing here is rejected
    /// as unknown before its case is reached; a name without a case would have its value read and
    /// dropped without an error.
    /// </summary>
    private static bool IsValueOption(string name) => name is "--packaged" or "--server" or "--writable" or "--platform" or "--frames"
        or "--screenshot" or "--scene" or "--width" or "--height" or "--scripts" or "--open" or "--log-level" or "--multisampling" or "--fps";

    /// <summary>
    /// Ignores case, so "IOS" works; null means the name is unknown, and the caller words the
    /// error.
    /// </summary>
    private static RuntimePlatform? ParsePlatform(string value) => value.ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        "desktop" => RuntimePlatform.Desktop,
        "editor" => RuntimePlatform.Editor,
        _ => null,
    };

    /// <summary>
    /// Accepts bare digits only: "+5", " 5" and "1,000" fail. A number too large for an int makes
    /// TryParse return false instead of throwing. The result is meaningful only when this returns
    /// true: "20000" with a maximum of 16384 returns false but leaves 20000 in it.
    /// </summary>
    private static bool TryPositive(string value, int max, out int result) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) && result >= 1 && result <= max;
}
