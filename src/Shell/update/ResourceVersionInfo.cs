using System.Globalization;

namespace FW
{
    /// <summary>A content or application version: major.minor with an optional revision.</summary>
    public class ResourceVersionInfo
    {
        public int _major;
        public int _minor;
        public int _revision;

        /// <summary>Parses "major.minor[.revision]"; throws <see cref="FormatException"/> on fewer than two numbers or a piece that is not one.</summary>
        public ResourceVersionInfo(string version)
        {
            ArgumentNullException.ThrowIfNull(version);
            var pieces = version.Split('.');
            if (pieces.Length < 2)
                throw new FormatException($"A version needs major and minor numbers: \"{version}\"");
            _major = ParsePiece(pieces[0], version);
            _minor = ParsePiece(pieces[1], version);
            if (pieces.Length > 2) _revision = ParsePiece(pieces[2], version);
        }

        public int Major => _major;
        public int Minor => _minor;
        public int Revision => _revision;

        /// <summary>Newer by major, or by minor at equal majors; the revision never counts.</summary>
        public bool IsNewVersion(ResourceVersionInfo info) =>
            _major > info._major || (_major == info._major && _minor > info._minor);

        public override string ToString() => _revision == 0 ? $"{_major}.{_minor}" : $"{_major}.{_minor}.{_revision}";

        private static int ParsePiece(string piece, string version) =>
            int.TryParse(piece, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new FormatException($"\"{piece}\" in the version \"{version}\" is not a number");
    }
}
