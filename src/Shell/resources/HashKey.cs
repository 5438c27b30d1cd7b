using System.Text;
using Lantern.Engine.Core;

namespace FW;

/// <summary>
/// Short printable keys of texts. The language tables are keyed by <see cref="GetKey(string)"/>, so the
/// scripts, the content tools and the shell must all compute exactly the same value: the hash is the
/// classic non-randomized 32-bit string hash, never the runtime's per-process randomized one.
/// </summary>
public static class HashKey
{
    /// <summary>The 90-symbol key alphabet; symbol value 0 first.</summary>
    public static readonly char[] codeList =
        "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_~!@#$%^&()[]{}<>*+-=;:.,?|/".ToCharArray();

    /// <summary>CRC-32 table for polynomial 0x04C11DB7, most significant bit first.</summary>
    public static readonly uint[] crcTable = BuildCrcTable();

    private const uint CrcPolynomial = 0x04C11DB7;

    /// <summary>The key of <paramref name="text"/>: base 90 of its 32-bit string hash read as unsigned.</summary>
    public static string GetKey(string text) => UintToString(GetKeyUint(text));

    /// <summary>The 32-bit string hash of <paramref name="text"/>, read as unsigned. Stops at a NUL code unit.</summary>
    public static uint GetKeyUint(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint h1 = 5381, h2 = 5381;
        int i = 0;
        while (i < text.Length && text[i] != '\0')
        {
            h1 = ((h1 << 5) + h1) ^ text[i];
            if (i + 1 >= text.Length || text[i + 1] == '\0') break;
            h2 = ((h2 << 5) + h2) ^ text[i + 1];
            i += 2;
        }
        return unchecked(h1 + h2 * 1566083941u);
    }

    /// <summary>The key of the CRC-32 of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static string GetKeyCrc32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return UintToString(GetCRC32(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>CRC-32/MPEG-2: initial value 0xFFFFFFFF, no reflection, no final inversion.</summary>
    public static uint GetCRC32(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
            crc = crcTable[(crc >> 24) ^ b] ^ (crc << 8);
        return crc;
    }

    /// <summary>Base 90, most significant symbol first; 0 gives the empty text.</summary>
    public static string UintToString(uint value)
    {
        if (value == 0) return "";
        Span<char> buffer = stackalloc char[KeyLength];
        return new string(KeyChars(value, buffer));
    }

    /// <summary>The most symbols a key has.</summary>
    internal const int KeyLength = 8;

    /// <summary>The key of <paramref name="value"/> written into the end of <paramref name="buffer"/> (<see cref="KeyLength"/> long).</summary>
    internal static ReadOnlySpan<char> KeyChars(uint value, Span<char> buffer)
    {
        if (value == 0) return ReadOnlySpan<char>.Empty;
        int pos = buffer.Length;
        while (true)
        {
            buffer[--pos] = codeList[value % 90];
            if (value < 90) break;
            value /= 90;
        }
        return buffer[pos..];
    }

    /// <summary>A new map from key to text for every text of <paramref name="textList"/>; collisions are logged.</summary>
    public static Dictionary<string, string> GetKey(List<string> textList)
    {
        var dic = new Dictionary<string, string>();
        GetKey(dic, textList);
        return dic;
    }

    /// <summary>
    /// Adds every text under its key. A key already held for a different text keeps the first text and
    /// logs an error, so a content tool can spot texts whose translations would clash.
    /// </summary>
    public static void GetKey(Dictionary<string, string> dic, List<string> textList)
    {
        ArgumentNullException.ThrowIfNull(dic);
        ArgumentNullException.ThrowIfNull(textList);
        foreach (var text in textList)
        {
            string key = GetKey(text);
            if (!dic.TryGetValue(key, out var existing))
            {
                dic.Add(key, text);
            }
            else if (existing != text)
            {
                Log.Error("哈希Key冲突：{" + dic.ContainsKey(key) + ", " + text + "}");
            }
        }
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i << 24;
            for (int bit = 0; bit < 8; bit++)
                c = (c & 0x80000000) != 0 ? (c << 1) ^ CrcPolynomial : c << 1;
            table[i] = c;
        }
        return table;
    }
}
