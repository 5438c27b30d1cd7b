using System.Runtime.InteropServices;

namespace FW
{
    /// <summary>
    /// Lets a managed C function of the bindings raise a Lua error without a script-side wrapper: a few bytes of
    /// machine code call the managed function and, when it returns -1, jump to <c>lua_error</c>. The managed frame
    /// has returned by then, so the error unwinds native frames only (a longjmp across a managed frame is not
    /// survivable). Only where the stub is known (x86-64 Linux); elsewhere, or when no executable page can be had,
    /// the bindings keep the wrapper.
    /// </summary>
    internal static unsafe class NativeRaise
    {
        private static readonly object _lock = new();
        private static readonly Dictionary<nint, nint> _stubs = new();
        private static readonly nint _luaError = Find();
        private const int PageSize = 4096;
        private const int StubSize = 40;

        /// <summary>Whether stubs can be made here.</summary>
        public static bool Available => _luaError != 0;

        private static nint Find()
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return 0;
            try
            {
                var lib = NativeLibrary.Load("lua54", typeof(KeraLua.Lua).Assembly, null);
                return NativeLibrary.TryGetExport(lib, "lua_error", out var address) ? address : 0;
            }
            catch (DllNotFoundException)
            {
                return 0;
            }
        }

        /// <summary>
        /// The stub that calls <paramref name="function"/> and raises the value on top when it returns -1; 0 when none
        /// can be made. Stubs are written in batches (every function of <paramref name="batch"/> not yet stubbed) into
        /// fresh pages that are then made executable and never written again.
        /// </summary>
        public static nint Stub(nint function, Func<IEnumerable<nint>> batch)
        {
            if (_luaError == 0) return 0;
            lock (_lock)
            {
                if (_stubs.TryGetValue(function, out var stub)) return stub;
                var todo = batch().Append(function).Where(f => f != 0 && !_stubs.ContainsKey(f)).Distinct().ToList();
                nuint size = (nuint)((todo.Count * StubSize + PageSize - 1) / PageSize * PageSize);
                byte* page = (byte*)mmap(null, size, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
                if (page == (byte*)-1) return 0;
                for (int k = 0; k < todo.Count; k++) Write(new Span<byte>(page + k * StubSize, StubSize), todo[k]);
                if (mprotect(page, size, ProtRead | ProtExec) != 0) return 0;
                for (int k = 0; k < todo.Count; k++) _stubs[todo[k]] = (nint)(page + k * StubSize);
                return _stubs[function];
            }
        }

        private static void Write(Span<byte> target, nint function)
        {
            var code = new List<byte>(StubSize);
            code.Add(0x53);                                           // push rbx     (aligns the stack for the call)
            code.AddRange(new byte[] { 0x48, 0x89, 0xFB });           // mov rbx, rdi (the Lua state)
            code.AddRange(new byte[] { 0x48, 0xB8 });                 // mov rax, function
            code.AddRange(BitConverter.GetBytes((long)function));
            code.AddRange(new byte[] { 0xFF, 0xD0 });                 // call rax
            code.AddRange(new byte[] { 0x85, 0xC0 });                 // test eax, eax
            code.AddRange(new byte[] { 0x78, 0x02 });                 // js raise
            code.Add(0x5B);                                           // pop rbx
            code.Add(0xC3);                                           // ret          (eax results)
            code.AddRange(new byte[] { 0x48, 0x89, 0xDF });           // raise: mov rdi, rbx
            code.Add(0x5B);                                           // pop rbx
            code.AddRange(new byte[] { 0x48, 0xB8 });                 // mov rax, lua_error
            code.AddRange(BitConverter.GetBytes((long)_luaError));
            code.AddRange(new byte[] { 0xFF, 0xE0 });                 // jmp rax      (as if the C function called it)
            while (code.Count < StubSize) code.Add(0xCC);
            code.ToArray().CopyTo(target);
        }

        private const int ProtRead = 1, ProtWrite = 2, ProtExec = 4, MapPrivate = 2, MapAnonymous = 0x20;

        [DllImport("libc", SetLastError = true)] private static extern void* mmap(void* addr, nuint length, int prot, int flags, int fd, nint offset);
        [DllImport("libc", SetLastError = true)] private static extern int mprotect(void* addr, nuint length, int prot);
    }
}
