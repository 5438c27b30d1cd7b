/*
 * Turns a script's type name into a Type by having HostTypeResolver name its assembly; a name not
 * resolved as a type gives null.
 */
namespace FW
{
    /// <summary>Host types by full name ("FW.TextLocale", "FW.TextLocale[]"), as scripts name them.</summary>
    internal static class HostTypes
    {
        public static Type? Find(string name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            // Peels one pair per call: "A[][]" finds A, then wraps it twice; "[]" alone ends at
            // null.
            if (name.EndsWith("[]", StringComparison.Ordinal))
                return Find(name[..^2])?.MakeArrayType();
            var (kind, assembly) = HostTypeResolver.Lookup(name);
            if (kind != "type" || assembly == null) return null;
            return Type.GetType(name + ", " + assembly, false);
        }
    }
}
