using FW;

namespace Lantern.Shell.Tests.update;

/// <summary>How content files are opened for writing: a new file is made, an existing one replaced whole.</summary>
public sealed class ContentFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-content-files-" + Guid.NewGuid().ToString("N"));

    public ContentFilesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(100_000)]
    public void CreateLeavesExactlyTheNewBytesWhateverWasThere(int existing)
    {
        var path = Path.Combine(_dir, "a.pack" + ResourceUpdater.StagingSuffix);
        if (existing >= 0) File.WriteAllBytes(path, Enumerable.Repeat((byte)0xEE, existing).ToArray());
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();

        using (var stream = new ContentFiles().Create(path)) stream.Write(bytes);

        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void CreateInAMissingFolderFailsWithTheReason()
    {
        var path = Path.Combine(_dir, "missing", "a.pack");

        var e = Assert.Throws<DirectoryNotFoundException>(() => new ContentFiles().Create(path));

        Assert.Contains(path, e.Message);
        Assert.False(Directory.Exists(Path.Combine(_dir, "missing")));
    }

    // A batch whose directory flush failed must still owe those directories to the next batch: the next save would
    // otherwise list files whose renames never reached the disk.
    [Fact]
    public void DirectoriesOfAFailedFlushAreFlushedByTheNextOne()
    {
        var files = new FlushFailsOnce();
        var dirs = new[] { "a", "b", "c" }.Select(d => Directory.CreateDirectory(Path.Combine(_dir, d)).FullName).ToArray();
        foreach (var dir in dirs)
        {
            File.WriteAllText(Path.Combine(dir, "x.tmp"), "x");
            files.Install(Path.Combine(dir, "x.tmp"), Path.Combine(dir, "x"));
        }

        Assert.Throws<IOException>(files.FlushDirectories);
        Assert.Single(files.Flushed);
        files.FlushDirectories();

        // Each directory flushed once: the one done before the fault is not owed again.
        Assert.Equal(dirs.Order(), files.Flushed.Order());
    }

    private sealed class FlushFailsOnce : ContentFiles
    {
        private bool _failed;

        public List<string> Flushed { get; } = new();

        protected override void FlushDirectoryEntries(string dir)
        {
            if (!_failed && Flushed.Count == 1)
            {
                _failed = true;
                throw new IOException("Input/output error : '" + dir + "'");
            }
            base.FlushDirectoryEntries(dir);
            Flushed.Add(dir);
        }
    }
}
