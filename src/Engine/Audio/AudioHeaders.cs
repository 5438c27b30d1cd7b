/*
 * Recognises WAV and OGG data by signature, works out channels, sample rate and frame count from
 * the headers, and builds 16-bit PCM WAV files from samples. The readers do not test the container
 * signature at the start themselves, so IsWav or IsOgg has to pick the reader first. Both report
 * headers they cannot use as InvalidDataException. A frame is one sample for every channel, so
 * frames divided by rate gives seconds.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lantern.Engine.Audio;

/// <summary>Reads the stream facts (channels, rate, length) from WAV and OGG headers without decoding samples.</summary>
internal static class AudioHeaders
{
    public static bool IsWav(ReadOnlySpan<byte> d) =>
        d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static bool IsOgg(ReadOnlySpan<byte> d) => d.Length >= 4 && d[..4].SequenceEqual("OggS"u8);

    public static (int Channels, int Rate, long Frames) ReadWav(ReadOnlySpan<byte> d)
    {
        int channels = 0, rate = 0, bits = 0, format = 0;
        // Stays -1 until a data chunk is met, which keeps a missing chunk apart from an empty one
        // (0 frames).
        long dataBytes = -1;
        int pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Later fields reach body + 16, so both the declared size and the bytes present
                // must cover them.
                if (size < 16 || body + 16 > d.Length) throw new InvalidDataException("WAV: short fmt chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated file still plays what it has.
                dataBytes = Math.Min(size, (long)d.Length - body);
                // The walk ends at the data chunk, so a fmt chunk placed after it is not seen and
                // the check below throws.
                break;
            }
            // Chunks are padded to even length: a size of 5 advances 6 bytes. The sum is a long
            // because a uint size can exceed int; the cast back follows the bounds check.
            long next = body + (long)size + (size & 1);
            if (next > d.Length) break;
            pos = (int)next;
        }
        if (channels <= 0 || rate <= 0 || bits <= 0) throw new InvalidDataException("WAV: no usable fmt chunk");
        // 1 PCM, 3 IEEE float, 0xFFFE extensible (PCM or float inside).
        if (format is not (1 or 3 or 0xFFFE)) throw new InvalidDataException($"WAV: unsupported sample format {format}");
        if (dataBytes < 0) throw new InvalidDataException("WAV: no data chunk");
        // Bits round up to whole bytes: 16-bit stereo gives 2 * (23 / 8) = 4 bytes a frame. The
        // division below drops a trailing partial frame.
        long frameBytes = channels * ((bits + 7) / 8);
        return (channels, rate, dataBytes / frameBytes);
    }

    public static (int Channels, int Rate, long Frames) ReadOgg(ReadOnlySpan<byte> d)
    {
        // The first page carries the Vorbis identification header; the last page's granule position is the length in frames.
        if (d.Length < 27 + 30) throw new InvalidDataException("OGG: too short");
        int segments = d[26];
        // The packet follows the 27-byte page header and its segment table, one byte per segment.
        int packet = 27 + segments;
        if (packet + 16 > d.Length || d[packet] != 1 || !d.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("OGG: not a Vorbis stream");
        int channels = d[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(packet + 12, 4));
        if (channels <= 0 || rate <= 0) throw new InvalidDataException("OGG: bad identification header");
        long frames = 0;
        // Searches backwards from the last place a whole page header fits, skipping pages with a
        // negative granule (-1 means no packet ends there). Frames stays 0 if none qualifies.
        for (int i = d.Length - 27; i >= 0; i--)
        {
            if (d[i] != (byte)'O' || !d.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(i + 6, 8));
            if (granule < 0) continue;
            frames = granule;
            break;
        }
        return (channels, rate, frames);
    }

    /// <summary>
    /// Samples are interleaved by channel; the header takes 44 bytes.
    /// </summary>
    public static byte[] WriteWav(short[] samples, int channels, int rate)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate));
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), samples[i]);
        return b;
    }
}
