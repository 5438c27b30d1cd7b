/*
 * Turns a dotted folder name into numbers and orders the results numerically, so 1.10 sorts above
 * 1.9, which a plain text comparison would reverse.
 */
using System.Globalization;

namespace Lantern.DevServer;

/// <summary>A content version folder name: major "." minor, optionally "." revision.</summary>
public readonly record struct ContentVersion(int Major, int Minor, int Revision) : IComparable<ContentVersion>
{
    public static bool TryParse(string text, out ContentVersion version)
    {
        version = default;
        string[] parts = text.Split('.');
        if (parts.Length is < 2 or > 3) return false;
        var numbers = new int[3];
        for (int i = 0; i < parts.Length; i++)
        {
            // TryParse still decides after the digit check: a part above 2147483647 overflows int
            // and refuses the whole name.
            if (parts[i].Length == 0 || !parts[i].All(char.IsAsciiDigit)
                || !int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i]))
                return false;
        }
        // A missing revision stays 0, so "1.2" and "1.2.0" parse to equal values.
        version = new ContentVersion(numbers[0], numbers[1], numbers[2]);
        return true;
    }

    public int CompareTo(ContentVersion other)
    {
        int c = Major.CompareTo(other.Major);
        if (c != 0) return c;
        c = Minor.CompareTo(other.Minor);
        return c != 0 ? c : Revision.CompareTo(other.Revision);
    }
}
