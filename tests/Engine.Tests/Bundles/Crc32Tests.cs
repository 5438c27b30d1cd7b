using System.Text;
using Lantern.Engine.Bundles;

namespace Lantern.Engine.Tests.Bundles;

/// <summary>The bundle checksum: the standard CRC-32 values, for every length and alignment of the input.</summary>
public sealed class Crc32Tests
{
    // One byte per step, straight from the definition: what every faster form must agree with.
    private static uint Reference(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void KnownTextsGiveTheStandardValues(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void EveryLengthAndStartAgreesWithTheBytewiseDefinitionAndAppendsInPieces()
    {
        var data = new byte[300];
        new Random(32).NextBytes(data);
        for (int start = 0; start < 9; start++)
        {
            for (int length = 0; start + length <= data.Length; length += length < 40 ? 1 : 37)
            {
                var slice = data.AsSpan(start, length);
                uint whole = Crc32.Compute(slice);
                Assert.Equal(Reference(slice), whole);
                int cut = length / 3;
                Assert.Equal(whole, Crc32.Append(Crc32.Compute(slice[..cut]), slice[cut..]));
            }
        }
    }
}
