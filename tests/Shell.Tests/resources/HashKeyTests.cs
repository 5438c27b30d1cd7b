/*
 * Pins HashKey to fixed values: the 32-bit text hash, the CRC, and the base-90 text form that
 * turns either number into a short key. The last test feeds the list overload a real hash
 * collision, found by brute force, to check what it keeps and what it logs.
 */
using System.Text;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.resources;

public sealed class HashKeyTests
{
    /// <summary>
    /// A null key means the expected text is computed from the hash with UintToString.
    /// </summary>
    [Theory]
    [InlineData("abc", 0x418632AAu, "q$?%o")]
    [InlineData("", 0x162A16FEu, null)]
    public void StringHashAndKey(string text, uint hash, string? key)
    {
        Assert.Equal(hash, HashKey.GetKeyUint(text));
        Assert.Equal(key ?? HashKey.UintToString(hash), HashKey.GetKey(text));
    }

    [Fact]
    public void HashStopsAtANulCodeUnit()
    {
        Assert.Equal(HashKey.GetKeyUint("ab"), HashKey.GetKeyUint("ab\0cd"));
        Assert.NotEqual(HashKey.GetKeyUint("ab"), HashKey.GetKeyUint("abcd"));
        // Odd lengths take the last code unit into h1 only.
        Assert.NotEqual(HashKey.GetKeyUint("abc"), HashKey.GetKeyUint("abd"));
    }

    /// <summary>
    /// The empty input returns the start value 0xFFFFFFFF unchanged, which shows there is no final
    /// inversion.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0x0376E6E7u)]
    [InlineData("", 0xFFFFFFFFu)]
    [InlineData("abc", 0x9B73448Cu)]
    public void Crc32IsTheMpeg2Variant(string ascii, uint crc) =>
        Assert.Equal(crc, HashKey.GetCRC32(Encoding.ASCII.GetBytes(ascii)));

    /// <summary>
    /// The CRC of abc, 0x9B73448C, is 2608022668, or 39, 67, 48, 9, 58 in base-90 digits, highest
    /// first.
    /// </summary>
    [Fact]
    public void Crc32Key() => Assert.Equal("N$Wj6", HashKey.GetKeyCrc32("abc"));

    /// <summary>
    /// The letter a is digit zero and leading zeros are dropped, so 0 gives an empty text and 90
    /// gives ba (1 * 90 + 0). Five digits hold every uint, as 90^5 exceeds 2^32.
    /// </summary>
    [Theory]
    [InlineData(0u, "")]
    [InlineData(1u, "b")]
    [InlineData(89u, "/")]
    [InlineData(90u, "ba")]
    [InlineData(uint.MaxValue, "@P0>{")]
    public void BaseNinety(uint value, string expected) => Assert.Equal(expected, HashKey.UintToString(value));

    [Fact]
    public void KeyMapKeepsDuplicatesOnceAndReportsCollisions()
    {
        using var host = new HeadlessHost();
        var a = FindCollidingPair();
        // The repeated hello is silent, but the second colliding text is dropped with an error,
        // leaving two entries.
        var map = HashKey.GetKey(new List<string> { "hello", "hello", a.First, a.Second });
        Assert.Equal(2, map.Count);
        Assert.Equal("hello", map[HashKey.GetKey("hello")]);
        Assert.Equal(a.First, map[HashKey.GetKey(a.First)]);
        var errors = host.Capture.AtLeast(LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(new[] { "哈希Key冲突：{True, " + a.Second + "}" }, errors);
    }

    // The hash is not collision-free; a real colliding pair is found among three-character texts.
    private static (string First, string Second) FindCollidingPair()
    {
        // There are 95^3 = 857375 candidates; an evenly spread 32-bit hash would give about 85
        // colliding pairs.
        var seen = new Dictionary<uint, string>();
        for (char c0 = ' '; c0 <= '~'; c0++)
            for (char c1 = ' '; c1 <= '~'; c1++)
                for (char c2 = ' '; c2 <= '~'; c2++)
                {
                    var s = new string(new[] { c0, c1, c2 });
                    uint h = HashKey.GetKeyUint(s);
                    if (seen.TryGetValue(h, out var other)) return (other, s);
                    seen[h] = s;
                }
        throw new InvalidOperationException("no collision among three-character texts");
    }
}
