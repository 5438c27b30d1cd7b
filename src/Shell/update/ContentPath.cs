namespace FW
{
    /// <summary>
    /// Checks on relative content paths that come from outside (version files, configuration lists):
    /// they are joined under the writable data directory and must never leave it.
    /// </summary>
    public static class ContentPath
    {
        /// <summary>
        /// Null when <paramref name="path"/> is a usable relative path, else the reason: empty, starting
        /// with a separator, a drive or other rooted form, a ".." segment, or a NUL character.
        /// </summary>
        public static string? Problem(string? path)
        {
            if (string.IsNullOrEmpty(path)) return "the path is empty";
            if (path[0] == '/' || path[0] == '\\') return "the path is absolute";
            if (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])) return "the path starts with a drive name";
            if (path.Contains('\0')) return "the path holds a NUL character";
            if (Path.IsPathRooted(path)) return "the path is absolute";
            foreach (var segment in path.Split('/', '\\'))
                if (segment == "..") return "the path has a \"..\" segment";
            return null;
        }

        public static bool IsSafe(string? path) => Problem(path) == null;
    }
}
