namespace Lantern.Player.Tests;

/// <summary>
/// The folder the local content server serves, on real folders: created owner-only, narrowed when others may only
/// read it, refused when another user owns it, others can write to it or to the folder that holds it, or it is a
/// link or a file. The other user is the expected owner given to the check (tests may run as root).
/// </summary>
public sealed class LocalContentFolderTests : IDisposable
{
    // Directly under the system's temporary folder (root's, sticky), as a writable directory in /tmp would put it.
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lantern-local-content-" + Guid.NewGuid().ToString("N"));

    public LocalContentFolderTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.SetUnixFileMode(_root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(_root, recursive: true);
    }

    private string Folder => Path.Combine(_root, "content-server");

    private static uint OwnerOf(string path) => uint.Parse(System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%u", path]) { RedirectStandardOutput = true })!.StandardOutput.ReadToEnd().Trim());

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static TheoryData<string, string?> Cases => new()
    {
        { "missing", null },
        { "0700", null },
        { "0755", null },
        { "0750", null },
        { "0770", "can be written by other users (mode 0770)" },
        { "0777", "can be written by other users (mode 0777)" },
        { "0702", "can be written by other users (mode 0702)" },
        { "another user's", "belongs to another user (uid " },
        { "link to an own folder", "is a symbolic link" },
        { "a file", "is not a folder" },
        { "holder writable by others", "can be changed by other users (mode 0777)" },
        { "holder writable by others, sticky", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheServedFolderIsThePlayersOwn(string situation, string? refusal)
    {
        if (!OperatingSystem.IsLinux()) return;
        uint? expected = null;
        switch (situation)
        {
            case "missing": break;
            case "another user's":
                Directory.CreateDirectory(Folder, OwnerOnly);
                expected = OwnerOf(Folder) + 1;
                break;
            case "link to an own folder":
                Directory.CreateDirectory(Path.Combine(_root, "elsewhere"), OwnerOnly);
                Directory.CreateSymbolicLink(Folder, Path.Combine(_root, "elsewhere"));
                break;
            case "a file":
                File.WriteAllText(Folder, "not a folder");
                break;
            case "holder writable by others":
                File.SetUnixFileMode(_root, (UnixFileMode)Convert.ToInt32("777", 8));
                break;
            case "holder writable by others, sticky":
                File.SetUnixFileMode(_root, (UnixFileMode)Convert.ToInt32("1777", 8));
                break;
            default:
                Directory.CreateDirectory(Folder);
                File.SetUnixFileMode(Folder, (UnixFileMode)Convert.ToInt32(situation, 8));
                break;
        }

        var reason = LocalContentFolder.Prepare(Folder, expected);

        if (refusal == null)
        {
            Assert.Null(reason);
            // Readable by the player alone, whatever it was.
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(Folder));
        }
        else
        {
            Assert.NotNull(reason);
            Assert.Contains(refusal, reason);
            if (situation == "another user's") Assert.EndsWith($"(uid {OwnerOf(Folder)})", reason);
        }
    }

    [Fact]
    public void AHeadlessRunWithAFolderOthersCanWriteToStopsWithTheReasonAndAFailureCode()
    {
        if (!OperatingSystem.IsLinux()) return;
        var packaged = Path.Combine(_root, "packaged");
        Directory.CreateDirectory(packaged);
        Directory.CreateDirectory(Folder);
        File.SetUnixFileMode(Folder, (UnixFileMode)Convert.ToInt32("777", 8));
        Assert.True(PlayerOptions.TryParse(["--headless", "--frames", "30", "--packaged", packaged, "--writable", Path.Combine(_root, "writable")], out var options, out _));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = PlayerRunner.Run(options!, output, error);

        Assert.Equal(PlayerRunner.ExitFailure, code);
        Assert.Contains($"the start stopped: {LocalContentFolder.NoticeText} {Folder} can be written by other users (mode 0777)", error.ToString());
        Assert.DoesNotContain("local content server at", output.ToString());
        // The run's log file has the reason too.
        var logs = Directory.GetFiles(Path.Combine(_root, "writable"), "*.log", SearchOption.AllDirectories);
        Assert.Contains(logs, f => File.ReadAllText(f).Contains("the start stopped: " + Folder + " can be written by other users", StringComparison.Ordinal));
    }
}
