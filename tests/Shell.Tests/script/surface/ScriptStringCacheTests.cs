using System.Text;
using FW;

namespace Lantern.Shell.Tests.script.surface;

/// <summary>
/// Short script strings become host strings once: the same text again gets the same string, and a slot taken by
/// another text never answers for a different one.
/// </summary>
public sealed class ScriptStringCacheTests
{
    public static TheoryData<byte[], bool> Texts => new()
    {
        { "score"u8.ToArray(), true },
        { Encoding.UTF8.GetBytes("得分：{0}"), true },
        // Broken UTF-8 decodes as the runtime's decoder does (replacement characters), whatever the cache holds.
        { new byte[] { 0x61, 0xFF, 0xC3, 0x28, 0xE2, 0x82 }, true },
        // A four-byte sequence is two UTF-16 units.
        { Encoding.UTF8.GetBytes("🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮🏮"), true },
        { Enumerable.Repeat((byte)'x', ScriptStringCache.MaxBytes).ToArray(), true },
        { Enumerable.Repeat((byte)'x', ScriptStringCache.MaxBytes + 1).ToArray(), false },
        { Encoding.UTF8.GetBytes(new string('字', 33)), false },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void AShortTextIsMadeOnceAndALongOneEachTime(byte[] utf8, bool kept)
    {
        var cache = new ScriptStringCache();
        string first = cache.Get(utf8), second = cache.Get(utf8);
        Assert.Equal(Encoding.UTF8.GetString(utf8), first);
        Assert.Equal(first, second);
        Assert.Equal(kept, ReferenceEquals(first, second));
    }

    [Fact]
    public void TextsThatShareASlotEachGetTheirOwnString()
    {
        // Far more texts than slots, each asked for twice in turn: every answer is its own text.
        var cache = new ScriptStringCache();
        var texts = Enumerable.Range(0, 2000).Select(i => "t" + i).ToArray();
        for (int round = 0; round < 2; round++)
            foreach (var t in texts)
                Assert.Equal(t, cache.Get(Encoding.UTF8.GetBytes(t)));
        Assert.Equal("", cache.Get(ReadOnlySpan<byte>.Empty));
    }
}
