using System.Globalization;

namespace FW
{
    /// <summary>One file entry of a version file: FullName "|" Hash "|" Size.</summary>
    public class ResourceInfo
    {
        /// <summary>Identity across versions: ".pack" names without their digest, else the FullName.</summary>
        public string? Name;
        public string? Hash;
        /// <summary>Length in bytes; 64-bit, so content of 2 GiB and more is listed and summed without overflow.</summary>
        public long Size;
        public string FullName;
        public ResourceInfo? OldFile;

        /// <summary>
        /// Parses one entry. Throws <see cref="FormatException"/> for a missing column, a size that is not a
        /// number, or a FullName that could point outside the data directory. A ".pack" name without "_"
        /// parses with no Name and Hash; the comparison rejects it.
        /// </summary>
        public ResourceInfo(string line)
        {
            ArgumentNullException.ThrowIfNull(line);
            var text = line.AsSpan();
            if (text.EndsWith('\r')) text = text[..^1];
            // Columns are cut out of the line in place (the comparison parses tens of thousands of these).
            int first = text.IndexOf('|');
            int second = first < 0 ? -1 : text[(first + 1)..].IndexOf('|');
            if (second < 0)
                throw new FormatException($"The file entry \"{text}\" needs three columns separated by \"|\"");
            second += first + 1;
            var sizeColumn = text[(second + 1)..];
            int third = sizeColumn.IndexOf('|');
            if (third >= 0) sizeColumn = sizeColumn[..third];
            var fullName = text[..first];
            var problem = ContentPath.Problem(fullName);
            if (problem != null)
                throw new FormatException($"The file entry \"{text}\" is unusable: {problem}");
            FullName = fullName.ToString();

            if (FullName.EndsWith(".pack", StringComparison.Ordinal))
            {
                // The digest is part of the name; the middle column is not read.
                int underscore = FullName.LastIndexOf('_');
                int dot = FullName.LastIndexOf('.');
                if (underscore >= 0 && underscore < dot)
                {
                    Hash = FullName.Substring(underscore + 1, dot - underscore - 1);
                    // Every "_" + digest goes; when the one before ".pack" is the only one, it is cut without a search.
                    Name = FullName.AsSpan(0, underscore).Contains(FullName.AsSpan(underscore, dot - underscore), StringComparison.Ordinal)
                        ? FullName.Replace("_" + Hash, "", StringComparison.Ordinal)
                        : string.Concat(FullName.AsSpan(0, underscore), FullName.AsSpan(dot));
                }
            }
            else
            {
                Name = FullName;
                Hash = text[(first + 1)..second].ToString();
            }

            if (!long.TryParse(sizeColumn, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out Size))
                throw new FormatException($"The size in the file entry \"{text}\" is not a number");
        }

        /// <summary>An entry whose columns were read and checked already.</summary>
        internal ResourceInfo(string fullName, string name, string hash, long size)
        {
            FullName = fullName;
            Name = name;
            Hash = hash;
            Size = size;
        }

        public bool HasDifferentOldFile() => OldFile != null && OldFile.Hash != Hash;

        /// <summary>a/b_1f2e.pack gives a/b.pack: the text from the last "_" up to the last "." is removed.</summary>
        public static string GetNameWithoutHash(string filePath)
        {
            int underscore = filePath.LastIndexOf('_');
            int dot = filePath.LastIndexOf('.');
            if (underscore < 0 || dot < 0 || underscore >= dot) return filePath;
            return filePath[..underscore] + filePath[dot..];
        }

        /// <summary>The entry's line form; ".pack" entries leave the middle column empty.</summary>
        public static string ToLine(string fullName, string hash, long size) =>
            fullName.EndsWith(".pack", StringComparison.Ordinal)
                ? $"{fullName}||{size.ToString(CultureInfo.InvariantCulture)}"
                : $"{fullName}|{hash}|{size.ToString(CultureInfo.InvariantCulture)}";

        public override string ToString() => $"{FullName}|{Hash}|{Size}";
    }
}
