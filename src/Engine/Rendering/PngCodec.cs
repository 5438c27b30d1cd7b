/*
 * Turns bitmaps into PNG bytes and PNG bytes back into RGBA bitmaps. Encoding filters each row
 * against the row above, compresses the rows into a single IDAT chunk and frames it with a header
 * and an end chunk. Decoding first walks the chunk list, checking bounds, CRCs and header values,
 * and only then hands the whole file to StbImageSharp, whose result is compared with the header.
 * Both directions share the signature and the CRC table. Apart from a null argument or memory
 * running out, a file that cannot be decoded surfaces as InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using StbImageSharp;

namespace Lantern.Engine.Rendering;

/// <summary>
/// PNG reading and writing in managed code, so that the headless host and the tools need no native image library:
/// decoding through StbImageSharp behind our own checks, encoding our own (measured faster than StbImageWriteSharp, see
/// bench/Lantern.Bench/Rendering/PngCodecBenchmarks.cs).
/// </summary>
internal static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    // Decoded images beyond this many pixels are refused, so a tiny hostile file cannot ask for gigabytes.
    private const long MaxPixels = 1L << 26;

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Without alpha the fourth byte of each pixel is dropped, so a row shrinks from four bytes per
    /// pixel to three and transparency is lost.
    /// </summary>
    public static byte[] Encode(Bitmap bitmap, bool withAlpha)
    {
        int channels = withAlpha ? 4 : 3;
        int stride = bitmap.Width * channels;
        var raw = new byte[stride];
        // Stays all zero for the first row, which is what PNG prescribes as the row above it.
        // Afterwards raw and prev swap roles after each row; the stale bytes left in raw do no
        // harm because the next row overwrites its full stride.
        var prev = new byte[stride];
        var candidate = new byte[stride];
        var best = new byte[stride];

        using var idat = new MemoryStream();
        // The inner using matters: disposing the stream writes the last compressed block and the
        // checksum, so idat is complete only after it. leaveOpen keeps idat readable for the IDAT
        // chunk below.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < bitmap.Height; y++)
            {
                var src = bitmap.Pixels.AsSpan(y * bitmap.Width * 4, bitmap.Width * 4);
                if (withAlpha) src.CopyTo(raw);
                else
                    for (int x = 0, o = 0; x < bitmap.Width; x++, o += 3)
                    {
                        raw[o] = src[x * 4]; raw[o + 1] = src[x * 4 + 1]; raw[o + 2] = src[x * 4 + 2];
                    }

                // The usual heuristic: pick the filter whose output has the smallest sum of absolute signed bytes.
                byte bestType = 0;
                long bestScore = long.MaxValue;
                for (byte type = 0; type <= 4; type++)
                {
                    ApplyFilter(type, raw, prev, candidate, channels);
                    long score = 0;
                    // Counts a byte as its distance from zero in signed terms: 3 scores 3, and 253
                    // (that is, -3) also scores 3.
                    foreach (byte b in candidate) score += b < 128 ? b : 256 - b;
                    // The strict comparison lets the lowest filter type win a tie.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestType = type;
                        // Copied because the next filter type overwrites candidate.
                        candidate.CopyTo(best, 0);
                    }
                }
                z.WriteByte(bestType);
                z.Write(best);
                (raw, prev) = (prev, raw);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, bitmap.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), bitmap.Height);
        ihdr[8] = 8;
        // Colour type 6 is RGB with alpha and 2 is plain RGB, matching channels above. The last
        // three header bytes stay zero: standard compression, standard filtering, no interlacing.
        ihdr[9] = (byte)(withAlpha ? 6 : 2);
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", idat.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    public static Bitmap Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file (signature missing)");

        int pos = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        long imageData = 0;
        bool sawEnd = false;

        while (!sawEnd)
        {
            // A chunk takes at least 12 bytes: length, type and CRC, four each. The loop therefore
            // advances on every pass and ends only at IEND or by throwing.
            if (pos + 12 > data.Length) throw new InvalidDataException("PNG truncated: chunk header past the end of the file");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
            // The sum is done in long so a huge length cannot wrap around; past this check the
            // (int) casts of length lose nothing.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length)
                throw new InvalidDataException("PNG truncated: chunk runs past the end of the file");
            string type = Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + (int)length));
            // The CRC covers the type and the body but not the length field.
            if (Crc(data.AsSpan(pos + 4, 4 + (int)length)) != storedCrc) throw new InvalidDataException($"PNG chunk {type} has a bad CRC");
            pos += 12 + (int)length;

            switch (type)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("PNG IHDR has the wrong length");
                    // Read as signed, so a size with its top bit set turns negative and is refused
                    // by the size check after the loop.
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("PNG uses an unknown compression or filter method");
                    interlace = body[12];
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "IDAT":
                    imageData += length;
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) are skipped; an unknown critical chunk changes the meaning of the image.
                    if (char.IsUpper(type[0])) throw new InvalidDataException($"PNG has an unsupported critical chunk {type}");
                    break;
            }
        }

        // The starting value of -1 survives only if no IHDR was read, since a byte from the file
        // cannot be negative.
        if (colorType < 0) throw new InvalidDataException("PNG has no IHDR chunk");
        if (width <= 0 || height <= 0) throw new InvalidDataException($"PNG has an invalid size {width}x{height}");
        // Multiplying as long matters: 65536 x 65536 would wrap to 0 as an int. 8192 x 8192 is
        // exactly the limit and passes, and its byte count, 2^28, still fits the int arithmetic
        // further down.
        if ((long)width * height > MaxPixels) throw new InvalidDataException($"PNG of {width}x{height} is too large");
        if (interlace > 1) throw new InvalidDataException("PNG uses an unknown interlace method");
        if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new InvalidDataException($"PNG colour type {colorType} is not valid");
        bool depthOk = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            _ => bitDepth is 8 or 16,
        };
        if (!depthOk) throw new InvalidDataException($"PNG bit depth {bitDepth} is not valid for colour type {colorType}");
        if (colorType == 3 && (palette == null || palette.Length % 3 != 0 || palette.Length == 0))
            throw new InvalidDataException("palette PNG without a valid PLTE chunk");
        if (imageData == 0) throw new InvalidDataException("PNG has no image data");

        // The pixels themselves (inflate, unfilter, de-interlace, palette and depth conversion) come from stb_image,
        // measured faster than our own decoder on the demo's art; the checks above stay ours, because it checks
        // neither CRCs nor sizes before allocating.
        ImageResult image;
        try
        {
            // Asking for RGBA gives four bytes per pixel whatever the file's colour type, the
            // layout Encode reads from Bitmap.
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("PNG image data is damaged or shorter than its size requires: " + e.Message, e);
        }
        if (image.Width != width || image.Height != height || image.Data.Length != width * height * 4)
            throw new InvalidDataException($"PNG decoded to {image.Width}x{image.Height}, not the {width}x{height} of its header");
        return new Bitmap(width, height, image.Data);
    }

    /// <summary>
    /// Writes the differences for one row, wrapping modulo 256 as PNG requires: raw 5 with left 10
    /// gives 251. bpp is the distance to the same channel of the previous pixel; neighbours before
    /// the row's start count as 0.
    /// </summary>
    private static void ApplyFilter(byte type, byte[] raw, byte[] prev, byte[] output, int bpp)
    {
        for (int i = 0; i < raw.Length; i++)
        {
            byte left = i >= bpp ? raw[i - bpp] : (byte)0;
            byte upLeft = i >= bpp ? prev[i - bpp] : (byte)0;
            output[i] = type switch
            {
                0 => raw[i],
                1 => (byte)(raw[i] - left),
                2 => (byte)(raw[i] - prev[i]),
                3 => (byte)(raw[i] - ((left + prev[i]) >> 1)),
                _ => (byte)(raw[i] - Paeth(left, prev[i], upLeft)),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c is returned. A decoder repeats this choice, so the tie order
    /// must not change.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        // Skips the four length bytes in head, matching what Decode verifies.
        uint crc = Crc(head[4..], body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Takes two spans so that type and body can be summed without joining them; b is empty when
    /// the caller has one contiguous range.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte x in a) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (byte x in b) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Handles one bit per step, lowest first. For n = 128 seven shifts leave 1, and the
            // eighth yields 0xEDB88320 as the entry.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
