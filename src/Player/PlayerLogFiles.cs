using System.Globalization;
using Lantern.Engine.Logging;

namespace Lantern.Player;

/// <summary>One log file per run under "logs" in the writable directory; the newest <see cref="Kept"/> stay.</summary>
public static class PlayerLogFiles
{
    public const string FolderName = "logs";
    public const int Kept = 5;
    private const string Prefix = "player-";

    /// <summary>
    /// Opens this run's file and removes the oldest beyond <see cref="Kept"/>. Null (with the reason on
    /// <paramref name="error"/>) when the folder cannot be written: the run goes on with the console alone.
    /// </summary>
    public static FileLogSink? Open(string writable, DateTime now, TextWriter error)
    {
        string folder = Path.Combine(writable, FolderName);
        FileLogSink sink;
        try
        {
            Directory.CreateDirectory(folder);
            // Sortable by name; the process id keeps two players started in one second apart.
            string name = Prefix + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".log";
            sink = new FileLogSink(Path.Combine(folder, name), append: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"no log file this run: {e.Message}");
            return null;
        }
        Rotate(folder, Kept, error);
        return sink;
    }

    /// <summary>Deletes the oldest run logs so that <paramref name="keep"/> remain; a file still open elsewhere is left for next time.</summary>
    public static void Rotate(string folder, int keep, TextWriter error)
    {
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, Prefix + "*.log");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot list the old log files: {e.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - keep; i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"cannot remove the old log file {Path.GetFileName(files[i])}: {e.Message}");
            }
        }
    }
}
