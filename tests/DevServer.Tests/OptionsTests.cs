/*
 * Checks how server options are loaded from a settings file and which host values are refused. The
 * first test follows one file from Load through a started host to its HTTP answers; the second
 * expects the start itself to fail.
 */
namespace Lantern.DevServer.Tests;

public sealed class OptionsTests : IDisposable
{
    private readonly ContentFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task SettingsFilePathsAreRelativeToTheFileAndFaultsApplyAtStart()
    {
        string settings = Path.Combine(_folder.Root, "devserver.json");
        File.WriteAllText(settings, """
            {
              // comments and trailing commas are allowed
              "contentRoot": "content",
              "trackingLogPath": "logs/t.log",
              "loginInfo": { "shen": 1, "apkBaseVersion": "2.1", },
              "faults": { "/center/loginUrl": { "failTimes": 1 } },
            }
            """);

        var options = DevServerOptions.Load(settings);
        Assert.Equal(_folder.ContentRoot, options.ContentRoot);
        // "logs/t.log" is resolved against the folder of devserver.json, not the working directory
        // of the process.
        Assert.Equal(Path.Combine(_folder.Root, "logs", "t.log"), options.TrackingLogPath);

        await using var host = await DevServerHost.StartAsync(options);
        using var client = new HttpClient();
        // failTimes is 1, so this first request uses up the fault with a 500 and the next one gets
        // the real answer. Swapping the two requests would make GetStringAsync throw.
        using var failed = await client.GetAsync(host.BaseUrl + "center/loginUrl");
        string answer = await client.GetStringAsync(host.BaseUrl + "center/loginUrl");

        Assert.Equal(500, (int)failed.StatusCode);
        Assert.Contains("\"shen\":1", answer);
        Assert.Contains("\"apkBaseVersion\":\"2.1\"", answer);
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("")]
    public async Task HostMustBeAnAddress(string hostName)
    {
        // ThrowsAsync wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        await Assert.ThrowsAsync<ArgumentException>(() => DevServerHost.StartAsync(_folder.Options(o => o.Host = hostName)));
    }
}
