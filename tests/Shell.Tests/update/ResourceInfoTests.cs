/*
 * Pins down how one entry of a resource list, written as path|hash|size, becomes a ResourceInfo,
 * and how dotted version texts become comparable ResourceVersionInfo values. The tests build the
 * objects straight from strings and read them back, with no files, network or shared fields. Text
 * that does not fit must fail in the constructor with a FormatException.
 */
using FW;

namespace Lantern.Shell.Tests.update;

public sealed class ResourceInfoTests
{
    /// <summary>
    /// For a .pack path the hash stands between the last underscore and the extension, and the
    /// second field is not used: ui/main_ab12.pack|ignored|7 gives ui/main.pack and ab12. Other
    /// paths take the hash from the second field. Blanks or a carriage return around the size are
    /// tolerated.
    /// </summary>
    [Theory]
    [InlineData("skin_a_9f.pack||10", "skin_a.pack", "9f", 10)]
    [InlineData("x_ab_ab.pack||10", "x.pack", "ab", 10)]
    [InlineData("ui/main_ab12.pack|ignored|7", "ui/main.pack", "ab12", 7)]
    [InlineData("config/a.txt|0123|  42  ", "config/a.txt", "0123", 42)]
    [InlineData("a.txt|h|5\r", "a.txt", "h", 5)]
    [InlineData("a.txt|h|-1", "a.txt", "h", -1)]
    [InlineData("movie/intro_cd.pack||3000000000", "movie/intro.pack", "cd", 3_000_000_000)]
    public void Parse(string line, string name, string hash, long size)
    {
        var info = new ResourceInfo(line);
        Assert.Equal((name, hash, size), (info.Name, info.Hash, info.Size));
        Assert.Equal(line.Split('|')[0], info.FullName);
        Assert.Null(info.OldFile);
    }

    [Fact]
    public void APackWithoutUnderscoreHasNoNameOrHash()
    {
        var info = new ResourceInfo("core.pack||1");
        Assert.Null(info.Name);
        Assert.Null(info.Hash);
    }

    /// <summary>
    /// Assert.Throws accepts only this exact type, so a size too large for a long must not escape
    /// as an OverflowException.
    /// </summary>
    [Theory]
    [InlineData("a.txt|abc")]
    [InlineData("a.txt")]
    [InlineData("a.txt|abc|ten")]
    [InlineData("a.txt|abc|")]
    [InlineData("a.txt|abc|99999999999999999999")]
    [InlineData("/etc/passwd|abc|1")]
    [InlineData("\\windows\\x|abc|1")]
    [InlineData("C:/x.txt|abc|1")]
    [InlineData("c:x.txt|abc|1")]
    [InlineData("../x.txt|abc|1")]
    [InlineData("a/../../x.txt|abc|1")]
    [InlineData("a\\..\\x.txt|abc|1")]
    [InlineData("ui/../x_ab.pack||1")]
    [InlineData("|abc|1")]
    public void MalformedEntriesAreRefused(string line) => Assert.Throws<FormatException>(() => new ResourceInfo(line));

    /// <summary>
    /// An underscore counts only before an extension, so a.b_c and noext_ab come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("a/b_1f2e.pack", "a/b.pack")]
    [InlineData("a.b_c", "a.b_c")]
    [InlineData("abc.pack", "abc.pack")]
    [InlineData("x_ab_ab.pack", "x_ab.pack")]
    [InlineData("noext_ab", "noext_ab")]
    public void NameWithoutHash(string path, string expected) => Assert.Equal(expected, ResourceInfo.GetNameWithoutHash(path));

    [Fact]
    public void DifferentOldFile()
    {
        var entry = new ResourceInfo("a.txt|1|1");
        Assert.False(entry.HasDifferentOldFile());
        entry.OldFile = new ResourceInfo("a.txt|1|1");
        Assert.False(entry.HasDifferentOldFile());
        // Name and size still agree here; hash 2 against 1 makes the difference.
        entry.OldFile = new ResourceInfo("a.txt|2|1");
        Assert.True(entry.HasDifferentOldFile());
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9, while a different revision alone makes
    /// neither side newer.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", true, false)]
    [InlineData("2.0", "1.99", true, false)]
    [InlineData("1.2.9", "1.2.0", false, false)]
    [InlineData("1.2", "1.2", false, false)]
    public void VersionOrder(string a, string b, bool aNewer, bool bNewer)
    {
        var va = new ResourceVersionInfo(a);
        var vb = new ResourceVersionInfo(b);
        Assert.Equal(aNewer, va.IsNewVersion(vb));
        Assert.Equal(bNewer, vb.IsNewVersion(va));
    }

    [Fact]
    public void VersionParts()
    {
        var v = new ResourceVersionInfo("3.14.15");
        Assert.Equal((3, 14, 15), (v.Major, v.Minor, v.Revision));
        Assert.Equal(0, new ResourceVersionInfo("3.1").Revision);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("")]
    [InlineData("1.x")]
    [InlineData("a.2")]
    [InlineData("1.2.z")]
    public void BadVersionsFailToParse(string text) => Assert.Throws<FormatException>(() => new ResourceVersionInfo(text));
}
