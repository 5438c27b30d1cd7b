namespace Lantern.Bench;

/// <summary>A benchmark's result is checked where it is made: a pass that did not do its work must fail, not time.</summary>
internal static class Check
{
    public static T Equal<T>(T expected, T actual, string what) where T : IEquatable<T> =>
        expected.Equals(actual) ? actual : throw new InvalidOperationException($"{what}: expected {expected}, got {actual}");

    /// <summary>Every file of <paramref name="files"/> is under <paramref name="root"/> with its size; returns their total.</summary>
    public static long FilesArrived(string root, IEnumerable<(string Path, long Size)> files)
    {
        long total = 0;
        foreach (var (path, size) in files)
        {
            var file = new FileInfo(System.IO.Path.Combine(root, path));
            if (!file.Exists) throw new InvalidOperationException("not downloaded: " + path);
            Equal(size, file.Length, "size of " + path);
            total += size;
        }
        return total;
    }
}
