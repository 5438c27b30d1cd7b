using System.Runtime;

namespace Lantern.Player;

/// <summary>
/// The runtime's record of the methods a start compiled, kept in the cache folder: the next start has them compiled
/// on background threads before the game's own thread reaches them (its loader and patch screens wait for that
/// compiling otherwise, about a third of a second on a later start). The file is only a list of methods of the
/// player's own assemblies; one the runtime cannot read is ignored and written anew.
/// </summary>
public sealed class StartJitProfile
{
    public const string FileName = "start.jitprofile";

    private readonly DateTime _startedAt;

    private StartJitProfile(string path, DateTime startedAt)
    {
        Path = path;
        _startedAt = startedAt;
    }

    /// <summary>Where the record is kept.</summary>
    public string Path { get; }

    /// <summary>
    /// Starts compiling what the last start recorded and recording this one; null on a single core (the runtime
    /// does neither there) and when the folder cannot be made (the run then names the data directories it cannot use).
    /// </summary>
    public static StartJitProfile? Begin(string folder)
    {
        // The runtime records nothing on a single core.
        if (Environment.ProcessorCount < 2) return null;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var profile = new StartJitProfile(System.IO.Path.Combine(folder, FileName), DateTime.UtcNow);
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
        return profile;
    }

    /// <summary>
    /// Stops recording, which writes the record (the runtime may have stopped and written it already, once compiling
    /// slowed down), and says on <paramref name="error"/> when no record of this run was written.
    /// </summary>
    public bool End(TextWriter error)
    {
        ProfileOptimization.StartProfile(null);
        try
        {
            if (File.Exists(Path) && File.GetLastWriteTimeUtc(Path) >= _startedAt.AddSeconds(-1)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        error.WriteLine($"the start profile {Path} could not be written: the next start compiles the player's code as it goes (slower)");
        return false;
    }
}
