using System.Runtime.InteropServices;

namespace FW
{
    /// <summary>
    /// A field or property of one host type whose generated accessors serve scripts (the upvalue of those C functions),
    /// or the type's generated constructor.
    /// They answer the common case themselves and pass everything else (a value that needs converting with its error
    /// text, a Lua extension of the class) to the reflection path, so both paths behave alike.
    /// </summary>
    internal sealed class HostMember : IGeneratedTarget
    {
        public HostMember(ScriptBinding binding, Type type, string name, bool setter, string? what = null)
        {
            Binding = binding;
            Type = type;
            Name = name;
            _what = what ?? (setter ? "field" : "member");
        }

        private readonly string _what;

        public ScriptBinding Binding { get; }

        public Type Type { get; }

        public string Name { get; }

        /// <summary>The generated C function.</summary>
        public nint Function { get; init; }

        /// <summary>Whether a Lua extension of some class may hide the member (the reflection path then answers).</summary>
        public bool Extended => Binding.HasExtensions;

        /// <summary>Weak handle of this member, given to the generated function; freed with the binding.</summary>
        public GCHandle Handle { get; set; }

        /// <summary>Leaves the pass marker: the script-side accessor then takes the reflection path.</summary>
        public int Pass(nint l)
        {
            Binding.PushPass(KeraLua.Lua.FromIntPtr(l));
            return 1;
        }

        /// <summary>A host exception out of the member, reported as the reflection path reports it.</summary>
        public int Failed(nint l, Exception e) =>
            Binding.Fail(KeraLua.Lua.FromIntPtr(l), _what + ": " + ScriptBinding.Describe(e));
    }
}
