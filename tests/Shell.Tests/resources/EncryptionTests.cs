/*
 * Exercises the Encryption class, which XORs up to the first 32 bytes of a bundle with a key
 * parsed from 64 hex digits, or taken from the ScrambleKey setting. The config and the key are
 * static state, so each test resets both before and after, and Configure swaps in a config that
 * holds just the wanted setting.
 */
using FW;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.resources;

public sealed class EncryptionTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private const string KeyHex = "00112233445566778899aabbccddeeff0123456789abcdeffedcba9876543210";

    public EncryptionTests()
    {
        FWConfigInfo.Reset();
        Encryption.ResetKey();
    }

    public void Dispose()
    {
        FWConfigInfo.AssetLoader = null;
        FWConfigInfo.Reset();
        Encryption.ResetKey();
    }

    /// <summary>
    /// A null key leaves the ScrambleKey entry out altogether, while an empty string adds an entry
    /// with an empty value, so the two cases reach the key lookup differently.
    /// </summary>
    private static void Configure(string? key)
    {
        var config = new FWConfig();
        if (key != null) config.FWConfigData.Add(new FWData { key = "ScrambleKey", value = key });
        FWConfigInfo.AssetLoader = _ => config;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(32)]
    [InlineData(4096)]
    public void ScrambleChangesOnlyTheFirst32BytesAndUnscrambleRestores(int length)
    {
        using var host = new HeadlessHost();
        Configure(KeyHex);
        var original = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();
        var data = (byte[])original.Clone();

        Assert.Same(data, Encryption.Encrypt(data));
        // Shorter data is scrambled over its whole length: 5 bytes change 5, 0 bytes change none,
        // and 4096 bytes still change only 32.
        int scrambled = Math.Min(32, length);
        var key = Encryption.ParseKey(KeyHex);
        for (int i = 0; i < length; i++)
            Assert.Equal(i < scrambled ? (byte)(original[i] ^ key[i]) : original[i], data[i]);

        Encryption.Decrypte(data);
        Assert.Equal(original, data);
    }

    [Fact]
    public void AWrongKeyDoesNotRestoreTheData()
    {
        var original = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
        var data = Encryption.Apply((byte[])original.Clone(), Encryption.ParseKey(KeyHex));
        // Swapping the digit 0 for 1 alters just bytes 0, 16 and 31 of the key. Byte 0 of the data
        // thus ends as 0x00 ^ 0x00 ^ 0x11 = 0x11 instead of 0x00, enough to make the heads differ.
        var wrong = Encryption.ParseKey(KeyHex.Replace('0', '1'));
        Encryption.Apply(data, wrong);
        Assert.NotEqual(original[..32], data[..32]);
        Assert.Equal(original[32..], data[32..]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0011")]
    [InlineData("zz112233445566778899aabbccddeeff0123456789abcdeffedcba9876543210")]
    public void AMissingOrMalformedKeySettingIsRefused(string? key)
    {
        using var host = new HeadlessHost();
        Configure(key);
        var e = Assert.Throws<InvalidOperationException>(() => Encryption.Encrypt(new byte[4]));
        Assert.Contains("ScrambleKey", e.Message);
        Assert.DoesNotContain(KeyHex, string.Join("\n", host.Capture.Entries.Select(x => x.Message)));
    }

    /// <summary>
    /// Matching is case-sensitive, so Core_1a2b fails where core_1a2b passes, and core needs the
    /// underscore after it. The res/ui rule is a bare prefix, which is why uix.pack matches too.
    /// </summary>
    [Theory]
    [InlineData("game/core_1a2b.pack", true)]
    [InlineData("game/scripts_9f.pack", true)]
    [InlineData("game/proto_00.pack", true)]
    [InlineData("game/ui/texture/icons_aa.pack", true)]
    [InlineData("game/res/ui/main_aa.pack", true)]
    [InlineData("game/core.pack", false)]
    [InlineData("game/Core_1a2b.pack", false)]
    [InlineData("game/ui/Texture_aa.pack", false)]
    [InlineData("game/res/uix.pack", true)]
    [InlineData("game/ui/login_aa.pack", false)]
    [InlineData("", false)]
    public void SecurityModeNames(string name, bool expected) => Assert.Equal(expected, Encryption.IsSecurityModeABFile(name));
}
