/*
 * Checks the login information answered at center/loginUrl, above all which content version a
 * client is told to use. The tests lay out version folders in a ContentFolder, start a host over
 * it and read the JSON answer through LoginInfo. Values set in the options are expected to win
 * over those the server works out from the folder and its own address. xUnit builds a new instance
 * for each test case, so no case sees the folders of another.
 */
using System.Text.Json;

namespace Lantern.DevServer.Tests;

public sealed class LoginInfoTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly HttpClient _client = new();

    public void Dispose()
    {
        _client.Dispose();
        _folder.Dispose();
    }

    private async Task<JsonElement> LoginInfo(DevServerHost host, string query)
    {
        string text = await _client.GetStringAsync(host.BaseUrl + "center/loginUrl?" + query);
        // Clone copies the element out of its JsonDocument, so the caller's value does not depend
        // on the document's lifetime.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// The third query names no platform and still expects 1.10, the newest windows version,
    /// although android has the higher number 2.0.3.
    /// </summary>
    [Theory]
    [InlineData("platform=windows", "1.10")]
    [InlineData("platform=android", "2.0.3")]
    [InlineData("pf=CN&gv=release", "1.10")]
    public async Task AnswersTheNewestPublishedVersionOfThePlatform(string query, string expected)
    {
        _folder.Publish("windows", "1.2");
        _folder.Publish("windows", "1.9");
        // Pins comparison by number: 1.10 is above 1.9 because 10 > 9, while a text comparison
        // would rank 1.9 higher.
        _folder.Publish("windows", "1.10");
        // Being published (no version file yet) and stray folders do not count.
        Directory.CreateDirectory(Path.Combine(_folder.ContentRoot, "windows", "1.11"));
        Directory.CreateDirectory(Path.Combine(_folder.ContentRoot, "windows", "latest"));
        _folder.Publish("android", "2.0.3");
        await using var host = await DevServerHost.StartAsync(_folder.Options());

        var info = await LoginInfo(host, query + "&v=1.0.0");

        Assert.Equal(expected, info.GetProperty("apkResVersion").GetString());
        // With nothing configured, url is the server's own base address with its final slash,
        // while itqk ends in "res" without one, so whoever builds on itqk has to add the slash.
        Assert.Equal(host.BaseUrl, info.GetProperty("url").GetString());
        Assert.Equal(host.BaseUrl + "res", info.GetProperty("itqk").GetString());
        Assert.Equal("0", info.GetProperty("apkBaseVersion").GetString());
        Assert.Equal(0, info.GetProperty("shen").GetInt32());
    }

    [Fact]
    public async Task ConfiguredMembersAreAnsweredAsGiven()
    {
        _folder.Publish("windows", "3.1");
        await using var host = await DevServerHost.StartAsync(_folder.Options(o =>
        {
            o.LoginInfo.ApkBaseVersion = "1.3";
            o.LoginInfo.ApkUrl = "http://127.0.0.1/store";
            o.LoginInfo.Shen = 1;
            o.LoginInfo.Hot = 2;
            o.LoginInfo.Url = "http://127.0.0.1/game";
            // Set below the published 3.1 on purpose: the answer must be the configured 3.0, not
            // the newest folder.
            o.LoginInfo.ApkResVersion = "3.0";
        }));

        var info = await LoginInfo(host, "platform=windows");

        Assert.Equal("1.3", info.GetProperty("apkBaseVersion").GetString());
        Assert.Equal("http://127.0.0.1/store", info.GetProperty("apkUrl").GetString());
        Assert.Equal(1, info.GetProperty("shen").GetInt32());
        Assert.Equal(2, info.GetProperty("hot").GetInt32());
        Assert.Equal("http://127.0.0.1/game", info.GetProperty("url").GetString());
        Assert.Equal("3.0", info.GetProperty("apkResVersion").GetString());
    }

    [Fact]
    public async Task ContentUrlsBuiltFromTheAnswerReachThePublishedFiles()
    {
        _folder.Publish("windows", "1.4", ("game/ui_ab12.pack", [1, 2, 3]));
        File.WriteAllText(Path.Combine(_folder.ContentRoot, "list.txt"), "cfg_a|0123\n");
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        var info = await LoginInfo(host, "platform=windows");
        string itqk = info.GetProperty("itqk").GetString()!;
        string version = info.GetProperty("apkResVersion").GetString()!;
        // Joined from the answer alone, giving ".../res/windows/1.4/". The version file repeats
        // the version in its name, here version_1.4.txt, so a wrong apkResVersion would break both
        // parts of the address.
        string cdn = itqk + "/windows/" + version + "/";

        Assert.Equal("1.4\ngame/ui_ab12.pack||3\n", await _client.GetStringAsync(cdn + "version_" + version + ".txt"));
        Assert.Equal([1, 2, 3], await _client.GetByteArrayAsync(cdn + "game/ui_ab12.pack"));
        // list.txt lies in the content root beside the platform folders, so its address has no
        // platform or version part.
        Assert.Equal("cfg_a|0123\n", await _client.GetStringAsync(itqk + "/list.txt"));
    }

    [Fact]
    public async Task NoPublishedContentLeavesTheVersionOut()
    {
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        var info = await LoginInfo(host, "platform=ios");
        // The member has to be absent: TryGetProperty would also return true for a member that is
        // present with a null value.
        Assert.False(info.TryGetProperty("apkResVersion", out _));
        Assert.True(info.TryGetProperty("url", out _));
    }

    [Theory]
    [InlineData("platform=windows", "1.1")]
    [InlineData("platform=windows&advance=false", "1.1")]
    [InlineData("platform=windows&advance=true", "1.2")]
    public async Task PreReleaseVersionsAreOfferedToTestDevicesOnly(string query, string expected)
    {
        _folder.Publish("windows", "1.1");
        _folder.Publish("windows", "1.2");
        // The marker goes inside the version folder and has no content; its presence holds 1.2
        // back. Without advance=true the answer falls to 1.1, and advance=false counts the same as
        // leaving the parameter out.
        File.WriteAllText(Path.Combine(_folder.ContentRoot, "windows", "1.2", ContentStore.PreReleaseMarker), "");
        await using var host = await DevServerHost.StartAsync(_folder.Options());
        var info = await LoginInfo(host, query);
        Assert.Equal(expected, info.GetProperty("apkResVersion").GetString());
    }
}
