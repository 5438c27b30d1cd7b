using System.Runtime.InteropServices;

namespace Lantern.Player;

/// <summary>
/// The folder the local content server serves must be the player's own. It lies beside the writable directory,
/// which may sit in a folder other users can write to (a shared temporary folder): a folder of that name made first
/// by someone else would let them hand the player its content. It is created readable by its owner only; one that
/// belongs to another user, that other users can write to, that is a link, or whose holding folder lets other
/// users replace it is refused.
/// </summary>
public static class LocalContentFolder
{
    /// <summary>The start-up notice's text when the folder is refused (the reason follows it).</summary>
    public const string NoticeText = "The local content folder cannot be used.";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OthersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Makes <paramref name="folder"/> ready to serve: created owner-only when missing, narrowed to owner-only when
    /// others may only read it. Returns null when the player may serve it, else why not. <paramref name="owner"/> is
    /// the user the folder must belong to (the effective user of the process when null).
    /// </summary>
    public static string? Prepare(string folder, uint? owner = null)
    {
        folder = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        // Elsewhere the folder lies in the user's own profile; ownership and modes are checked where the player runs as a Unix user.
        if (!OperatingSystem.IsLinux())
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        uint me = owner ?? geteuid();
        var parent = Path.GetDirectoryName(folder) ?? folder;
        Directory.CreateDirectory(parent);
        var holder = Stat(parent, followLinks: true);
        if (holder.Owner != me && holder.Owner != 0)
            return $"the folder {parent} that holds {folder} belongs to another user (uid {holder.Owner})";
        // A folder others can write to could swap the served folder for theirs; the sticky bit (as on /tmp) forbids that.
        if ((holder.Mode & OthersWrite) != 0 && (holder.Mode & UnixFileMode.StickyBit) == 0)
            return $"the folder {parent} that holds {folder} can be changed by other users (mode {Octal(holder.Mode)})";

        var status = Stat(folder, followLinks: false);
        if (!status.Exists)
        {
            Directory.CreateDirectory(folder, OwnerOnly);
            // Someone may have made it in between: what counts is what is there now.
            status = Stat(folder, followLinks: false);
        }
        if (status.IsLink) return $"{folder} is a symbolic link";
        if (!status.IsDirectory) return $"{folder} is not a folder";
        if (status.Owner != me) return $"{folder} belongs to another user (uid {status.Owner})";
        if ((status.Mode & OthersWrite) != 0) return $"{folder} can be written by other users (mode {Octal(status.Mode)})";
        // A folder of an earlier run that others could only read: the player owns it, so it narrows it.
        if ((status.Mode & OthersAny) != 0) File.SetUnixFileMode(folder, status.Mode & ~OthersAny);
        return null;
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0xFFF, 8).PadLeft(4, '0');

    private readonly record struct Status(bool Exists, bool IsDirectory, bool IsLink, uint Owner, UnixFileMode Mode);

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8;
    private const int Enoent = 2, Enotdir = 20;
    private const int TypeMask = 0xF000, TypeDirectory = 0x4000, TypeLink = 0xA000;

    // statx has one layout on every Linux architecture: uid at byte 20, mode (type and permissions) at byte 28.
    private static Status Stat(string path, bool followLinks)
    {
        Span<byte> buffer = stackalloc byte[256];
        buffer.Clear();
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxMode | StatxUid, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Enoent or Enotdir) return default;
            throw new IOException($"cannot read the status of {path} (errno {errno})");
        }
        uint uid = BitConverter.ToUInt32(buffer[20..24]);
        int mode = BitConverter.ToUInt16(buffer[28..30]);
        return new Status(true, (mode & TypeMask) == TypeDirectory, (mode & TypeMask) == TypeLink, uid, (UnixFileMode)(mode & 0xFFF));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte buffer);

    [DllImport("libc")]
    private static extern uint geteuid();
}
