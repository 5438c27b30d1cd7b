namespace Lantern.Engine.Core;

/// <summary>
/// The three directories a game sees: packaged content shipped with the player (read-only by convention),
/// the writable data directory that survives restarts, and a cache directory the platform may clear.
/// </summary>
public sealed class DataPaths
{
    public DataPaths(string packagedDataPath, string writableDataPath, string temporaryCachePath)
    {
        PackagedDataPath = packagedDataPath;
        WritableDataPath = writableDataPath;
        TemporaryCachePath = temporaryCachePath;
    }

    public string PackagedDataPath { get; set; }
    public string WritableDataPath { get; set; }
    public string TemporaryCachePath { get; set; }
}
