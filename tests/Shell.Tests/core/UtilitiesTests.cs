/*
 * Checks the static helpers of Utilities: size formatting, splitting of flat JSON objects, MD5
 * digests, spelling initials and a few small calls into the engine. xUnit builds a new instance
 * for each case, so every case gets its own headless host and disposes it. The last test reads
 * that host's opened URLs and captured log.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.core;

public sealed class UtilitiesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Units change exactly at powers of 1024: 1023 stays in bytes, 1024 becomes 1.00 KB, and 1536
    /// / 1024 gives 1.50 KB. A negative size gives a bare "0", unlike zero.
    /// </summary>
    [Theory]
    [InlineData(-1, "0")]
    [InlineData(0, "0.00 bytes")]
    [InlineData(512, "512.00 bytes")]
    [InlineData(1023, "1023.00 bytes")]
    [InlineData(1024, "1.00 KB")]
    [InlineData(1536, "1.50 KB")]
    [InlineData(1048576, "1.00 MB")]
    [InlineData(1073741824, "1.00 GB")]
    public void FileSizes(int bytes, string expected) => Assert.Equal(expected, Utilities.GetFileSize(bytes));

    [Fact]
    public void SplitterReadsFlatObjects()
    {
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, Utilities.GetSplit("{\"a\":\"1\",\"b\":\"2\"}"));
        Assert.Empty(Utilities.GetSplit("{}"));
        Assert.Empty(Utilities.GetSplit(""));
        // A repeated key throws instead of overwriting; ThrowsAny also accepts classes derived
        // from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => Utilities.GetSplit("{\"a\":1,\"a\":2}"));
    }

    [Fact]
    public void DigestsAgreeForAsciiAndDifferOtherwise()
    {
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Utilities.GetMD5String("hello"));
        Assert.Equal(Utilities.GetMD5String("hello"), Utilities.EncryptString("hello"));
        Assert.NotEqual(Utilities.GetMD5String("héllo"), Utilities.EncryptString("héllo"));
        // ASCII encoding puts '?' in place of é, so both texts hash the same bytes.
        Assert.Equal(Utilities.GetMD5String("h?llo"), Utilities.GetMD5String("héllo"));
        // MD5Encrypt decodes the 16 raw digest bytes as UTF-8 instead of writing hex.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(Convert.FromHexString("5d41402abc4b2a76b9719d911017c592")), Utilities.MD5Encrypt("hello"));
    }

    [Theory]
    [InlineData("a", "A")]
    [InlineData("中国", "ZG")]
    [InlineData("拼音", "PY")]
    [InlineData("安全", "AQ")]
    [InlineData("北京abc", "BJABC")]
    public void SpellCodesTakeTheInitialOfEachReading(string text, string expected) =>
        Assert.Equal(expected, Utilities.GetCharSpellCode(text));

    [Fact]
    public void SmallHelpers()
    {
        Assert.Equal(6, Utilities.GetByteCount("中文"));
        // At t = 0.5 the weights are 0.25, 0.5 and 0.25: x = 0.5 + 0.5 = 1, y = 0.5 * 2 = 1.
        Assert.Equal(new Vector3(1, 1, 0), Utilities.Bezier(Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0), 0.5f));
        var so = new Lantern.Engine.Scenes.SceneObject("x");
        Assert.False(Utilities.IsNull(so));
        so.DestroyImmediate();
        // The C# reference is still set here; destruction alone makes IsNull true.
        Assert.True(Utilities.IsNull(so));
        Assert.True(Utilities.IsNull(null));
        Utilities.OpenURL("https://example.test/page");
        Assert.Equal(new[] { "https://example.test/page" }, _host.OpenedUrls);
        Assert.Equal("null", Utilities.GetPackageName());
        Assert.True(_host.Capture.Contains("[GetPackageName] not found: "));
    }
}
