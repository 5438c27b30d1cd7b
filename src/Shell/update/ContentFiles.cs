using System.Runtime.InteropServices;

namespace FW
{
    /// <summary>
    /// How extraction and the updater write content files: through a temporary name whose data reaches the disk
    /// before the rename that installs it, so a power cut never leaves an installed name without its bytes.
    /// Directories are flushed in batches (<see cref="FlushDirectories"/>) before the version file that lists
    /// their files is written. Tests derive from it to inject write faults (a full disk, a read-only file).
    /// </summary>
    public partial class ContentFiles
    {
        public static readonly ContentFiles Disk = new();

        private readonly HashSet<string> _dirtyDirectories = new(StringComparer.Ordinal);

        /// <summary>Opens <paramref name="path"/> for writing, replacing what is there.</summary>
        public virtual Stream Create(string path)
        {
            // A new file is not truncated: on ext4 a truncate to 0 makes the close write the whole file back on the
            // writing thread (a guard for programs that never flush), and these files are flushed in batches.
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920);
            }
            catch (IOException) when (File.Exists(path))
            {
            }
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 81920);
        }

        /// <summary>Opens a written file to read it back (the check of a staged download).</summary>
        internal virtual Stream OpenRead(string path) =>
            new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);

        /// <summary>Copies <paramref name="source"/> to <paramref name="temp"/> with its data on disk.</summary>
        public void CopyTo(string source, string temp)
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            using var output = Create(temp);
            input.CopyTo(output, 81920);
            FlushData(output, temp);
        }

        /// <summary>Writes <paramref name="bytes"/> to <paramref name="temp"/> with its data on disk.</summary>
        public void Write(string temp, ReadOnlySpan<byte> bytes)
        {
            using var output = Create(temp);
            output.Write(bytes);
            FlushData(output, temp);
        }

        /// <summary>Renames a finished temporary file over <paramref name="target"/>; its directory is flushed later.</summary>
        public virtual void Install(string temp, string target)
        {
            File.Move(temp, target, overwrite: true);
            lock (_dirtyDirectories) _dirtyDirectories.Add(Path.GetDirectoryName(Path.GetFullPath(target))!);
        }

        /// <summary>
        /// Puts the data of finished files on the disk, as one batch (before the renames that install them). On Linux
        /// the writeback of every file is started before the first wait, so the writes overlap and one journal commit
        /// covers most of the batch instead of one commit per file. Throws the first failure (a full disk, an I/O
        /// error); then none of the batch may be installed.
        /// </summary>
        public virtual void FlushFiles(IReadOnlyList<string> paths)
        {
            ArgumentNullException.ThrowIfNull(paths);
            if (!OperatingSystem.IsLinux())
            {
                foreach (var path in paths)
                {
                    // Windows flushes only through a handle open for writing; opening does not truncate.
                    using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
                    stream.Flush(flushToDisk: true);
                }
                return;
            }
            var handles = new List<(Microsoft.Win32.SafeHandles.SafeFileHandle Handle, string Path)>(paths.Count);
            try
            {
                foreach (var path in paths)
                {
                    var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    handles.Add((handle, path));
                    // Only starts the writeback; a failure here shows again, for certain, in the fsync below.
                    _ = sync_file_range((int)handle.DangerousGetHandle(), 0, 0, SyncFileRangeWrite);
                }
                foreach (var (handle, path) in handles)
                {
                    if (fsync((int)handle.DangerousGetHandle()) == 0) continue;
                    int errno = Marshal.GetLastPInvokeError();
                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno) + " : '" + path + "'", errno);
                }
            }
            finally
            {
                foreach (var (handle, _) in handles) handle.Dispose();
            }
        }

        /// <summary>Makes every rename done through <see cref="Install"/> so far durable.</summary>
        public void FlushDirectories()
        {
            string[] dirs;
            lock (_dirtyDirectories)
            {
                dirs = _dirtyDirectories.ToArray();
                _dirtyDirectories.Clear();
            }
            for (int i = 0; i < dirs.Length; i++)
            {
                try
                {
                    FlushDirectoryEntries(dirs[i]);
                }
                catch
                {
                    // The failed directory and those after it stay owed: a later batch's save must not skip them.
                    lock (_dirtyDirectories)
                        for (int j = i; j < dirs.Length; j++) _dirtyDirectories.Add(dirs[j]);
                    throw;
                }
            }
        }

        /// <summary>Writes a whole small file (the version file, the manifest) durably: temporary name, data, rename, directory.</summary>
        public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            var temp = path + ".tmp";
            try
            {
                Write(temp, bytes);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            File.Move(temp, path, overwrite: true);
            FlushDirectoryEntries(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }

        /// <summary>Puts a written file's data on the disk (before the rename that installs it).</summary>
        protected virtual void FlushData(Stream stream, string path)
        {
            if (stream is FileStream file) file.Flush(flushToDisk: true);
            else stream.Flush();
        }

        /// <summary>Puts a directory's entries (the renames in it) on the disk.</summary>
        protected virtual void FlushDirectoryEntries(string dir) => FlushDirectory(dir);

        /// <summary>Flushes a directory's entries (the renames in it); a no-op where the platform has no such call.</summary>
        public static void FlushDirectory(string dir)
        {
            if (OperatingSystem.IsWindows() || !Directory.Exists(dir)) return;
            int fd = open(dir, 0);
            if (fd < 0) return;
            try { _ = fsync(fd); }
            finally { _ = close(fd); }
        }

        /// <summary>True when <paramref name="e"/> says the device has no space left.</summary>
        public static bool IsOutOfSpace(Exception? e)
        {
            for (; e != null; e = e.InnerException)
            {
                if (e is not IOException) continue;
                if (OperatingSystem.IsWindows())
                {
                    // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL
                    if (e.HResult == unchecked((int)0x80070027) || e.HResult == unchecked((int)0x80070070)) return true;
                }
                else if (e.HResult == Enospc)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>The error a full disk raises on this platform, for faults injected in tests.</summary>
        public static IOException OutOfSpace(string path) =>
            new("No space left on device : '" + path + "'", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : Enospc);

        public static void TryDelete(string path)
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        // ENOSPC on Linux and macOS.
        private const int Enospc = 28;

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        private static partial int fsync(int fd);

        [LibraryImport("libc")]
        private static partial int close(int fd);

        private const uint SyncFileRangeWrite = 2;

        [LibraryImport("libc", SetLastError = true)]
        private static partial int sync_file_range(int fd, long offset, long nbytes, uint flags);
    }
}
