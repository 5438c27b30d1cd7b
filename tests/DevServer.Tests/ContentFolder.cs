/*
 * Builds a uniquely named temporary folder holding a content root and, one level above it, a
 * secret file that no request should ever reach. Publish fills the content root with versions,
 * Options points a server at it, and Dispose removes everything.
 */
namespace Lantern.DevServer.Tests;

/// <summary>A temporary content-server folder laid out as the content tool publishes it, plus a secret file beside it.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "lantern-devserver-" + Guid.NewGuid().ToString("N"));
        ContentRoot = Path.Combine(Root, "content");
        Directory.CreateDirectory(ContentRoot);
        File.WriteAllText(Path.Combine(Root, "secret.txt"), Secret);
    }

    /// <summary>
    /// Tests search answers for this text to detect a path that escaped the content root.
    /// </summary>
    public const string Secret = "do-not-serve-this";

    public string Root { get; }

    public string ContentRoot { get; }

    /// <summary>Writes a version folder with its version file and the given files.</summary>
    public void Publish(string target, string version, params (string Name, byte[] Data)[] files)
    {
        string dir = Path.Combine(ContentRoot, target, version);
        Directory.CreateDirectory(dir);
        // The version file starts with the version and then has one name||length line per file,
        // for example "1.0" followed by "game/core_ab.pack||4000".
        var lines = new List<string> { version };
        foreach (var (name, data) in files)
        {
            string path = Path.Combine(dir, name);
            // A name may contain folders, as in "game/core_ab.pack", which must exist before the
            // write.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            lines.Add($"{name}||{data.Length}");
        }
        File.WriteAllText(Path.Combine(dir, $"version_{version}.txt"), string.Join("\n", lines) + "\n");
    }

    /// <summary>
    /// The callback runs last, so a test can override the paths set here, ContentRoot included.
    /// </summary>
    public DevServerOptions Options(Action<DevServerOptions>? configure = null)
    {
        var options = new DevServerOptions { ContentRoot = ContentRoot, TrackingLogPath = Path.Combine(Root, "logs", "tracking.log") };
        configure?.Invoke(options);
        return options;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
