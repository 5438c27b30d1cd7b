using System.Runtime.InteropServices;

namespace FW
{
    /// <summary>
    /// A directory's entries as the kernel hands them out on Linux: raw names in UTF-8 and their types, read with
    /// <c>getdents64</c> into the caller's buffer. Nothing is made per entry (no string, no stat), which is what the
    /// runtime's enumeration costs on top of the kernel's own reading.
    /// </summary>
    internal unsafe ref struct DirectoryNames
    {
        public const byte TypeUnknown = 0, TypeDirectory = 4, TypeLink = 10;

        private const int ENOENT = 2, ENOTDIR = 20;

        // O_RDONLY | O_CLOEXEC | O_DIRECTORY | O_NONBLOCK; O_DIRECTORY's value depends on the architecture.
        private static readonly int OpenFlags = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x80000 | 0x10000 | 0x800,
            Architecture.Arm64 or Architecture.Arm => 0x80000 | 0x4000 | 0x800,
            _ => 0,
        };

        /// <summary>Whether this platform is read this way (Linux on an architecture whose flags are known, a C library with getdents64).</summary>
        public static readonly bool Supported = OperatingSystem.IsLinux() && OpenFlags != 0
            && NativeLibrary.TryLoad("libc", typeof(DirectoryNames).Assembly, null, out var libc) && NativeLibrary.TryGetExport(libc, "getdents64", out _);

        private readonly int _fd;
        private readonly byte[] _buffer;
        private int _position, _end;

        private DirectoryNames(int fd, byte[] buffer)
        {
            _fd = fd;
            _buffer = buffer;
        }

        /// <summary>
        /// Opens <paramref name="path"/> for reading into <paramref name="buffer"/>. False with <paramref name="absent"/>
        /// set when nothing is there (or not a directory); false with it clear for any other failure, whose errno is given.
        /// </summary>
        public static bool TryOpen(string path, byte[] buffer, out DirectoryNames names, out bool absent, out int errno)
        {
            names = default;
            int fd = open(path, OpenFlags);
            if (fd < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                absent = errno is ENOENT or ENOTDIR;
                return false;
            }
            absent = false;
            errno = 0;
            names = new DirectoryNames(fd, buffer);
            return true;
        }

        /// <summary>
        /// The next entry other than "." and "..": its name (without the closing NUL) and its type (DT_*; links and
        /// unknown types are the caller's to resolve). False at the end; throws <see cref="IOException"/> when reading fails.
        /// </summary>
        public bool Next(out ReadOnlySpan<byte> name, out byte type)
        {
            while (true)
            {
                if (_position >= _end)
                {
                    nint read;
                    fixed (byte* b = _buffer) read = getdents64(_fd, b, (nuint)_buffer.Length);
                    if (read < 0) throw new IOException($"reading the directory failed (errno {Marshal.GetLastPInvokeError()})");
                    if (read == 0)
                    {
                        name = default;
                        type = 0;
                        return false;
                    }
                    _position = 0;
                    _end = (int)read;
                }
                // struct linux_dirent64 { u64 d_ino; s64 d_off; u16 d_reclen; u8 d_type; char d_name[]; }
                int length = _buffer[_position + 16] | (_buffer[_position + 17] << 8);
                type = _buffer[_position + 18];
                var record = _buffer.AsSpan(_position + 19, length - 19);
                _position += length;
                int nul = record.IndexOf((byte)0);
                name = nul >= 0 ? record[..nul] : record;
                if (name.Length <= 2 && name.Length > 0 && name[0] == '.' && (name.Length == 1 || name[1] == '.')) continue;
                return true;
            }
        }

        public void Dispose()
        {
            if (_fd >= 0 && _buffer != null) close(_fd);
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern nint getdents64(int fd, byte* buffer, nuint count);

        [DllImport("libc")]
        private static extern int close(int fd);
    }
}
