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
        public static string? Problem(string? path) => Problem(path.AsSpan());

        /// <inheritdoc cref="Problem(string?)"/>
        public static string? Problem(ReadOnlySpan<char> path)
        {
            if (path.IsEmpty) return "the path is empty";
            if (path[0] == '/' || path[0] == '\\') return "the path is absolute";
            if (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])) return "the path starts with a drive name";
            if (path.Contains('\0')) return "the path holds a NUL character";
            if (Path.IsPathRooted(path)) return "the path is absolute";
            // Segment by segment without splitting: version files of tens of thousands of entries pass through here.
            for (var rest = path; ;)
            {
                int cut = rest.IndexOfAny('/', '\\');
                var segment = cut < 0 ? rest : rest[..cut];
                if (segment.SequenceEqual("..")) return "the path has a \"..\" segment";
                if (cut < 0) break;
                rest = rest[(cut + 1)..];
            }
            return null;
        }

        public static bool IsSafe(string? path) => Problem(path) == null;

        /// <summary>
        /// <paramref name="path"/> joined under <paramref name="root"/>; throws <see cref="ArgumentException"/> when the
        /// path is unusable or the joined result would lie outside the root.
        /// </summary>
        public static string Combine(string root, string? path)
        {
            var problem = Problem(path);
            if (problem != null) throw new ArgumentException($"\"{path}\" cannot be used: {problem}", nameof(path));
            var fullRoot = Path.GetFullPath(root);
            var full = Path.GetFullPath(Path.Combine(fullRoot, path!));
            var prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
            if (!full.StartsWith(prefix, StringComparison.Ordinal))
                throw new ArgumentException($"\"{path}\" lies outside the data directory", nameof(path));
            return full;
        }
    }
}
