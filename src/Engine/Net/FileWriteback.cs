using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lantern.Engine.Net;

/// <summary>
/// Starts writing a range of a file's cached data to the disk without waiting for it, so a later flush of a large
/// file has little left to do. Only a head start: it makes nothing durable, and a failure shows again, for certain,
/// in the flush that follows. Linux only; elsewhere it does nothing.
/// </summary>
internal static partial class FileWriteback
{
    /// <summary>A body's data is handed to the disk each time its length passes a multiple of this many bytes.</summary>
    public const long StepBytes = 4 * 1024 * 1024;

    public static void Start(SafeFileHandle handle, long offset, long count)
    {
        if (!OperatingSystem.IsLinux() || handle.IsInvalid || handle.IsClosed || count <= 0) return;
        _ = sync_file_range((int)handle.DangerousGetHandle(), offset, count, SyncFileRangeWrite);
    }

    private const uint SyncFileRangeWrite = 2;

    [LibraryImport("libc")]
    private static partial int sync_file_range(int fd, long offset, long nbytes, uint flags);
}
