namespace Lantern.Player.Tests;

/// <summary>The player process keeps the runtime's record of the methods its start compiled in the cache folder.</summary>
public sealed class StartJitProfileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-jitprofile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    public enum Before
    {
        Nothing,
        Garbage,
        Empty,
        DirectoryInTheWay,
    }

    // A record the runtime cannot read (a torn write, someone else's file) is ignored and written anew; one that cannot
    // be written is named, and the run itself still succeeds: only the next start is slower.
    [Theory]
    [InlineData(Before.Nothing, true)]
    [InlineData(Before.Garbage, true)]
    [InlineData(Before.Empty, true)]
    [InlineData(Before.DirectoryInTheWay, false)]
    public void ARunWritesTheRecordOfItsStartOverWhateverWasThere(Before before, bool written)
    {
        string cache = Path.Combine(_root, "cache");
        string profile = Path.Combine(cache, StartJitProfile.FileName);
        byte[] garbage = "not a profile at all, just some bytes"u8.ToArray();
        Directory.CreateDirectory(cache);
        Directory.CreateDirectory(Path.Combine(_root, "packaged"));
        switch (before)
        {
            case Before.Garbage: File.WriteAllBytes(profile, garbage); break;
            case Before.Empty: File.WriteAllBytes(profile, Array.Empty<byte>()); break;
            case Before.DirectoryInTheWay: Directory.CreateDirectory(profile); break;
        }

        using var player = new PlayerProcess("--headless", "--frames", "5", "--scene", "test-card", "--no-server",
            "--packaged", Path.Combine(_root, "packaged"), "--writable", Path.Combine(_root, "w"));

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Tail());
        Assert.True(player.ExitCode == PlayerRunner.ExitOk, player.Tail());
        Assert.Equal(!written, player.Saw($"stderr: the start profile {profile} could not be written"));
        if (!written) return;
        var bytes = File.ReadAllBytes(profile);
        // Thousands of methods compile in a run of the player; a record of them is far bigger than a header.
        Assert.True(bytes.Length > 1000, $"{bytes.Length} bytes");
        Assert.NotEqual(garbage, bytes.Take(garbage.Length).ToArray());
    }

    [Fact]
    public void HelpStartsNoRecord()
    {
        using var player = new PlayerProcess(new Dictionary<string, string?> { ["HOME"] = _root, ["XDG_DATA_HOME"] = null }, "--help");

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Tail());
        Assert.Equal(PlayerRunner.ExitOk, player.ExitCode);
        Assert.True(player.Saw("Usage: Lantern.Player"), player.Tail());
        Assert.False(Directory.Exists(Path.Combine(_root, ".local")), "a help run made data folders");
    }
}
