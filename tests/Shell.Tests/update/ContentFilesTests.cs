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
}
