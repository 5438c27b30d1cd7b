/*
 * Checks how the login-info record is read from JSON and turned into content addresses, and how
 * the configuration list is parsed, written back and refused when malformed. The addresses depend
 * on the running platform, so that test creates a headless host for each case.
 */
using FW;
using Lantern.Engine.Core;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.update;

public sealed class ServerBaseInfoTests
{
    [Fact]
    public void ParsesKnownMembersAndIgnoresTheRest()
    {
        var info = ServerBaseInfo.FromJson("""{"url":"u","itqk":"http://cdn","apkResVersion":"1.2","shen":1,"extra":[1,2]}""");
        Assert.Equal("u", info.url);
        Assert.Equal(1, info.shen);
        // A number missing from the JSON reads as 0 and a missing string as null.
        Assert.Equal(0, info.hot);
        Assert.Null(info.apkUrl);
    }

    [Theory]
    [InlineData("http://cdn", RuntimePlatform.Android, "http://cdn/android/1.2/", "http://cdn/list.txt")]
    [InlineData("http://cdn/", RuntimePlatform.IPhonePlayer, "http://cdn/ios/1.2/", "http://cdn//list.txt")]
    [InlineData("http://cdn/x", RuntimePlatform.Desktop, "http://cdn/x/windows/1.2/", "http://cdn/x/list.txt")]
    public void ContentUrls(string itqk, RuntimePlatform platform, string cdn, string list)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Platform = platform });
        var info = new ServerBaseInfo { itqk = itqk, apkResVersion = "1.2" };
        Assert.Equal(cdn, info.ResCdnUrl);
        Assert.Equal(cdn + "version_1.2.txt", info.VersionUrl);
        Assert.Equal(list, info.ConfigListUrl);
    }

    [Fact]
    public void ConfigurationListIgnoresTextAfterTheLastLineEnd()
    {
        // "partial|cc" has no line end and is dropped as possibly cut off; the carriage return
        // after "hero|aa" is stripped.
        var entries = ConfigFileList.Parse("hero|aa\r\nitem|bb\npartial|cc");
        Assert.Equal(new[] { "hero|aa", "item|bb" }, entries.Select(e => e.ToString()));
        Assert.Equal("hero|aa\nitem|bb\n", ConfigFileList.Serialize(entries));
        Assert.Equal(Path.Combine("/w", "Config", "hero.lua"), entries[0].GetLocalPath("/w"));
        Assert.Empty(ConfigFileList.Parse("no line end|x"));
    }

    /// <summary>
    /// Each text ends with a line end, because an unfinished line would be ignored instead of
    /// refused. The cases are a missing bar, a climb out of the folder, a rooted path and a drive
    /// prefix.
    /// </summary>
    [Theory]
    [InlineData("nobar\n")]
    [InlineData("../../evil|aa\n")]
    [InlineData("/etc/evil|aa\n")]
    [InlineData("C:evil|aa\n")]
    public void MalformedConfigurationListsAreRefused(string text) =>
        Assert.Throws<FormatException>(() => ConfigFileList.Parse(text));
}
