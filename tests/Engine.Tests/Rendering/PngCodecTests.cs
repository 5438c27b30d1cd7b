/*
 * Tests PNG decoding and encoding in three ways: files written by another library are compared
 * with the formulas they were made from, generated images go through the encoder and back, and
 * broken files must fail with a telling message. The broken files are damaged copies of an encoded
 * image or are built chunk by chunk by WithHeader, which uses Chunk for framing and checksums and
 * takes compressed data from ZlibOf. Changing a formula means making the fixture files again.
 */
using System.Buffers.Binary;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Tests.Rendering;

public class PngCodecTests
{
    // The fixtures were written by libpng (through ImageMagick) from these formulas, 5 x 4 pixels each.
    private static (byte R, byte G, byte B, byte A) Rgba(int x, int y) =>
        ((byte)((x * 60 + y * 7) % 256), (byte)((y * 80 + x * 3) % 256), (byte)((x * y * 17 + 30) % 256),
            (byte)(x == 0 && y == 0 ? 0 : (y * 70 + x * 11 + 40) % 256));

    private static byte Grey(int x, int y) => (byte)((x * 50 + y * 20) % 256);

    /// <summary>
    /// Columns are file, PNG colour type, bit depth, interlace flag and the formula that gives the
    /// expected pixels.
    /// </summary>
    public static TheoryData<string, int, int, int, string> Fixtures => new()
    {
        { "rgba8.png", 6, 8, 0, "rgba" },
        { "rgba8-interlaced.png", 6, 8, 1, "rgba" },
        { "rgb8.png", 2, 8, 0, "rgb" },
        { "rgb16.png", 2, 16, 0, "rgb" },
        { "palette8.png", 3, 8, 0, "rgb" },
        { "palette-trns.png", 3, 8, 0, "rgb-cutout" },
        { "grey8.png", 0, 8, 0, "grey" },
        { "grey1.png", 0, 1, 0, "checker" },
        { "greyalpha8.png", 4, 8, 0, "grey-alpha" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void DecodesFilesWrittenByLibpng(string file, int colorType, int bitDepth, int interlace, string kind)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", file));
        // Make sure the fixture really is the variant the row claims to test.
        Assert.Equal((bitDepth, colorType, interlace), (bytes[24], bytes[25], bytes[28]));

        var bitmap = Bitmap.DecodePng(bytes);

        Assert.Equal((5, 4), (bitmap.Width, bitmap.Height));
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 5; x++)
            {
                var (r, g, b, a) = Rgba(x, y);
                // The last arm uses the alpha formula without the exception at (0, 0), so a
                // grey-alpha pixel there has alpha 40. The 16-bit file shares the rgb arm because
                // it decodes to 8 bits a channel.
                var expected = kind switch
                {
                    "rgba" => new Color32(r, g, b, a),
                    "rgb" => new Color32(r, g, b),
                    "rgb-cutout" => new Color32(r, g, b, (x + y) % 3 == 0 ? (byte)0 : (byte)255),
                    "grey" => new Color32(Grey(x, y), Grey(x, y), Grey(x, y)),
                    "checker" => (x + y) % 2 == 1 ? Color32.White : Color32.Black,
                    _ => new Color32(Grey(x, y), Grey(x, y), Grey(x, y), (byte)((y * 70 + x * 11 + 40) % 256)),
                };
                var actual = bitmap.GetPixel(x, y);
                // The colour under a fully transparent pixel may differ between writers, so only
                // its alpha is compared.
                if (expected.A == 0) Assert.True(actual.A == 0, $"pixel ({x}, {y}) of {file} should be transparent, is {actual}");
                else Assert.True(expected == actual, $"pixel ({x}, {y}) of {file}: expected {expected}, got {actual}");
            }
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(7, 3, true)]
    [InlineData(64, 33, false)]
    [InlineData(300, 2, true)]
    public void EncodedImagesDecodeToTheSamePixels(int width, int height, bool withAlpha)
    {
        // The seed comes from the size, 7003 for 7 by 3, so the noise is the same on each run and
        // a failure can be repeated.
        var random = new Random(width * 1000 + height);
        var source = new Bitmap(width, height);
        // Mix smooth gradients (exercise the predicting filters) with noise (exercise the raw rows).
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                source.SetPixel(x, y, y % 2 == 0
                    ? new Color32((byte)(x * 3), (byte)(y * 5), (byte)(x + y), (byte)(255 - x))
                    : new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));

        var decoded = Bitmap.DecodePng(source.EncodePng(withAlpha));

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        var expected = source.Clone();
        // Encoding without alpha loses it and decoding gives full opacity, so the expected copy is
        // made opaque as well.
        if (!withAlpha) expected.MakeOpaque();
        Assert.Equal(expected.Pixels, decoded.Pixels);
    }

    [Fact]
    public void EncoderCompressesFlatImages()
    {
        var flat = new Bitmap(512, 512);
        flat.Fill(new Color32(10, 200, 30));
        // 512 * 512 is 262,144 pixels, so the limit allows one byte for 64 pixels. Rows stored
        // uncompressed would fail by far.
        Assert.True(flat.EncodePng().Length < 4096, "a single-colour image should compress to a few kilobytes");
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = new Bitmap(4, 4).EncodePng();
        // Each damaged file starts from its own copy, so one change does not leak into another
        // row.
        var badCrc = (byte[])good.Clone();
        badCrc[40] ^= 0xFF; // inside the IDAT body
        var truncated = good[..(good.Length / 2)];
        var noSignature = (byte[])good.Clone();
        noSignature[1] = (byte)'X';
        // The first column is text the error must contain. Depth 3 and colour type 5 are not
        // defined by PNG. In the last row, 4 by 4 pixels of RGBA need 4 * (1 + 16) = 68 bytes with
        // a filter byte for each row, but only 10 are supplied.
        return new TheoryData<string, byte[]>
        {
            { "signature", [] },
            { "signature", noSignature },
            { "CRC", badCrc },
            { "truncated", truncated },
            { "too large", WithHeader(100_000, 100_000, 8, 6) },
            { "bit depth", WithHeader(4, 4, 3, 2) },
            { "colour type", WithHeader(4, 4, 8, 5) },
            { "no image data", WithHeader(4, 4, 8, 6) },
            { "shorter", WithHeader(4, 4, 8, 6, idat: ZlibOf(new byte[10])) },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadInputFailsWithAReason(string reason, byte[] file)
    {
        // Assert.Throws wants this exact type, so an index or stream exception escaping the
        // decoder fails the test even if its message fits.
        var e = Assert.Throws<InvalidDataException>(() => Bitmap.DecodePng(file));
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    private static byte[] ZlibOf(byte[] data)
    {
        using var ms = new MemoryStream();
        // The compressor writes its last block and checksum when disposed, so it must close before
        // the bytes are read. ToArray still works on the memory stream that this closes.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest)) z.Write(data);
        return ms.ToArray();
    }

    // A PNG with the given header and optional image data, with correct CRCs, so only the header's content is wrong.
    private static byte[] WithHeader(int width, int height, byte depth, byte colorType, byte[]? idat = null)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // The last three bytes, compression, filter and interlace, stay 0, the ordinary values, so
        // they cannot cause the failure under test.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = colorType;
        Chunk(ms, "IHDR", ihdr);
        // Leaving out the data gives a well-formed file with no IDAT, which is the case for
        // missing image data.
        if (idat != null) Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: body length, four-letter type, body and CRC, with the numbers
    /// big-endian. An empty body is valid and is how IEND is written.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(body);
        uint c = 0xFFFFFFFF;
        // The CRC covers type and body but not the length, so the first four bytes of the head are
        // skipped.
        foreach (byte x in head.AsSpan(4).ToArray().Concat(body))
        {
            c ^= x;
            // CRC-32 one bit at a time, lowest bit first: when the bit shifted out is 1, the
            // reversed polynomial is mixed in. The all-ones start and the inversion at the end
            // belong to the same standard, and a decoder rejects the chunk without them.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, c ^ 0xFFFFFFFF);
        s.Write(tail);
    }
}
