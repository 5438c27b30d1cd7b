using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lantern.DevServer;

/// <summary>Everything the development server can be told; loadable from a JSON settings file.</summary>
public sealed class DevServerOptions
{
    /// <summary>Loopback only by default; the server is a development stand-in, not a public service.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>The folder that published content lies in: "list.txt" and one folder per target name, each with one folder per version.</summary>
    public string ContentRoot { get; set; } = "content-server";

    /// <summary>URL path under which <see cref="ContentRoot"/> is served ("res" serves it as /res/...).</summary>
    public string ContentPath { get; set; } = "res";

    /// <summary>Target name used when the login-info query names no platform.</summary>
    public string DefaultPlatform { get; set; } = "windows";

    public LoginInfoOptions LoginInfo { get; set; } = new();

    public RegionOptions Region { get; set; } = new();

    public AccountOptions Accounts { get; set; } = new();

    /// <summary>How long the sign-in providers' identity tokens are valid.</summary>
    public double SignInTokenLifetimeSeconds { get; set; } = 600;

    public StoreOptions Store { get; set; } = new();

    public TrackingOptions Tracking { get; set; } = new();

    /// <summary>File that accepted tracking reports are appended to (one line each); null keeps them in memory only.</summary>
    public string? TrackingLogPath { get; set; }

    /// <summary>Faults by request path (for example "/res/windows/1.2/ui_ab.pack").</summary>
    public Dictionary<string, FaultOptions> Faults { get; set; } = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Reads a settings file; relative <see cref="ContentRoot"/> and <see cref="TrackingLogPath"/> are taken from the file's folder.</summary>
    public static DevServerOptions Load(string path)
    {
        var options = JsonSerializer.Deserialize<DevServerOptions>(File.ReadAllText(path), JsonOptions)
                      ?? throw new InvalidDataException("empty settings file: " + path);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        options.ContentRoot = Path.GetFullPath(options.ContentRoot, dir);
        if (options.TrackingLogPath != null) options.TrackingLogPath = Path.GetFullPath(options.TrackingLogPath, dir);
        options.Faults = new Dictionary<string, FaultOptions>(options.Faults, StringComparer.Ordinal);
        return options;
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions(JsonOptions) { WriteIndented = true });
}
