using FW;

namespace Lantern.Shell.Tests.update;

/// <summary>Content writes that really happen, with the order of data flushes, renames and directory flushes recorded.</summary>
internal sealed class RecordingFiles : ContentFiles
{
    public List<string> Steps { get; } = new();

    protected override void FlushData(Stream stream, string path)
    {
        base.FlushData(stream, path);
        lock (Steps) Steps.Add("data " + Path.GetFullPath(path));
    }

    /// <summary>The number of files of each batch flush, in order.</summary>
    public List<int> Batches { get; } = new();

    public override void FlushFiles(IReadOnlyList<string> paths)
    {
        base.FlushFiles(paths);
        lock (Steps)
        {
            Batches.Add(paths.Count);
            foreach (var path in paths) Steps.Add("data " + Path.GetFullPath(path));
        }
    }

    public override void Install(string temp, string target)
    {
        base.Install(temp, target);
        lock (Steps) Steps.Add("install " + Path.GetFullPath(target));
    }

    protected override void FlushDirectoryEntries(string dir)
    {
        base.FlushDirectoryEntries(dir);
        lock (Steps) Steps.Add("dir " + Path.GetFullPath(dir));
    }
}
