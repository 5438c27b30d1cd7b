namespace Lantern.Player;

/// <summary>Where the player's data directories are when the command line does not say.</summary>
public static class PlayerPaths
{
    /// <summary>
    /// "packaged" next to the executable when it exists (an installed player); otherwise samples/demo/packaged of the
    /// source checkout the executable sits in (dotnet run); otherwise "packaged" next to the executable.
    /// </summary>
    public static string DefaultPackaged(string? baseDirectory = null)
    {
        string exeDir = baseDirectory ?? AppContext.BaseDirectory;
        string beside = Path.Combine(exeDir, "packaged");
        // An installed player ships its content there; an empty folder left by an earlier run does not count.
        if (Directory.Exists(beside) && Directory.EnumerateFiles(beside, "version.txt", SearchOption.AllDirectories).Any()) return beside;
        for (var dir = new DirectoryInfo(exeDir); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.slnx")))
            {
                // The demo's packaged layout is built from its sources on first use (see DemoContent).
                if (Directory.Exists(Path.Combine(dir.FullName, "samples", "demo", "Assets")))
                    return Path.Combine(dir.FullName, "samples", "demo", "packaged");
                return beside;
            }
        }
        return beside;
    }

    /// <summary>Lantern/writable under the user's local application data (~/.local/share on Linux).</summary>
    public static string DefaultWritable() => Path.Combine(UserRoot(), "writable");

    /// <summary>The cache folder that goes with a writable directory: a sibling named "cache".</summary>
    public static string CacheFor(string writable) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(writable).TrimEnd(Path.DirectorySeparatorChar)) ?? writable, "cache");

    /// <summary>The folder the local content server serves for a writable directory: a sibling named "content-server".</summary>
    public static string ContentServerFor(string writable) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(writable).TrimEnd(Path.DirectorySeparatorChar)) ?? writable, "content-server");

    /// <summary>The development server's logs (the tracking records of runs), beside the writable directory.</summary>
    public static string DevServerLogsFor(string writable) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(writable).TrimEnd(Path.DirectorySeparatorChar)) ?? writable, "devserver");

    private static string UserRoot()
    {
        // Only the path: the runner creates it and names the reason when it cannot (creating it here threw out of
        // the start, an unhandled exception on a read-only home).
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Path.GetTempPath(), Environment.UserName);
        return Path.Combine(local, "Lantern");
    }
}
