using System.Globalization;

namespace FW;

/// <summary>
/// Number text for the JSON codec: integers as plain decimals, floats in their shortest round-trip
/// digits laid out so that they always read back as floats ("1.0", "0.001", "1e21", "1.5e-7").
/// </summary>
internal static class JsonNumberText
{
    public const int MaxLength = 40;

    public static int WriteInteger(Span<byte> dest, long value)
    {
        value.TryFormat(dest, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>Writes a finite double; the caller rejects NaN and infinities.</summary>
    public static int WriteDouble(Span<byte> dest, double value)
    {
        Span<byte> raw = stackalloc byte[MaxLength];
        value.TryFormat(raw, out int n, "R", CultureInfo.InvariantCulture);
        raw = raw[..n];

        int pos = 0;
        int i = 0;
        if (raw[0] == (byte)'-')
        {
            dest[pos++] = (byte)'-';
            i = 1;
        }

        // Collect significant digits and the position of the decimal point relative to them
        // (value = 0.DIGITS x 10^k).
        Span<byte> digits = stackalloc byte[24];
        int nd = 0;
        int pointAt = -1;
        bool leading = true;
        int leadingZeros = 0;
        for (; i < raw.Length; i++)
        {
            byte c = raw[i];
            if (c == (byte)'.')
            {
                pointAt = nd + leadingZeros;
                continue;
            }
            if (c == (byte)'E' || c == (byte)'e')
                break;
            if (leading && c == (byte)'0')
            {
                leadingZeros++;
                continue;
            }
            leading = false;
            digits[nd++] = c;
        }
        int intDigits = pointAt < 0 ? nd + leadingZeros : pointAt;
        int exp = 0;
        if (i < raw.Length)
            exp = int.Parse(raw[(i + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

        if (nd == 0)
        {
            "0.0"u8.CopyTo(dest[pos..]);
            return pos + 3;
        }

        // Trailing zeros of an integer mantissa are not significant ("100" -> digit 1, k = 3).
        while (nd > 1 && digits[nd - 1] == (byte)'0')
            nd--;

        int k = intDigits - leadingZeros + exp;

        if (k > 0 && k <= 21)
        {
            if (nd <= k)
            {
                digits[..nd].CopyTo(dest[pos..]);
                pos += nd;
                for (int z = nd; z < k; z++)
                    dest[pos++] = (byte)'0';
                dest[pos++] = (byte)'.';
                dest[pos++] = (byte)'0';
            }
            else
            {
                digits[..k].CopyTo(dest[pos..]);
                pos += k;
                dest[pos++] = (byte)'.';
                digits[k..nd].CopyTo(dest[pos..]);
                pos += nd - k;
            }
        }
        else if (k <= 0 && k > -6)
        {
            dest[pos++] = (byte)'0';
            dest[pos++] = (byte)'.';
            for (int z = 0; z < -k; z++)
                dest[pos++] = (byte)'0';
            digits[..nd].CopyTo(dest[pos..]);
            pos += nd;
        }
        else
        {
            dest[pos++] = digits[0];
            if (nd > 1)
            {
                dest[pos++] = (byte)'.';
                digits[1..nd].CopyTo(dest[pos..]);
                pos += nd - 1;
            }
            dest[pos++] = (byte)'e';
            (k - 1).TryFormat(dest[pos..], out int w, default, CultureInfo.InvariantCulture);
            pos += w;
        }
        return pos;
    }
}
