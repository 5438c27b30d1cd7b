/*
 * Recognises one markup tag at a given position of a text and reports its kind, length and values.
 * TryParse finds the closing bracket, then tests the text between the brackets against the closing
 * tags, the simple opening tags and quad, whose attributes go to TryParseQuad. Colour and size
 * values pass through shared helpers that compare names without regard to case and read numbers in
 * the invariant culture. A false result means the bracket is ordinary text. No state is kept
 * between calls, so nesting and matching of open and close tags are not checked here.
 */
using System.Globalization;
using Lantern.Engine.Rendering;

namespace Lantern.Engine.Text;

/// <summary>
/// Recognises the markup tags: &lt;color=#rrggbb[aa]&gt; or &lt;color=name&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N&gt;, their closing tags, and &lt;quad attr=value ... /&gt;. Anything else between
/// angle brackets is not a tag and stays visible text. Works on spans: no allocations.
/// </summary>
internal static class RichTextParser
{
    private static readonly (string Name, Color32 Color)[] NamedColors =
    {
        ("aqua", new Color32(0, 255, 255)), ("black", new Color32(0, 0, 0)), ("blue", new Color32(0, 0, 255)),
        ("brown", new Color32(165, 42, 42)), ("cyan", new Color32(0, 255, 255)), ("darkblue", new Color32(0, 0, 139)),
        ("fuchsia", new Color32(255, 0, 255)), ("green", new Color32(0, 128, 0)), ("grey", new Color32(128, 128, 128)),
        ("gray", new Color32(128, 128, 128)), ("lightblue", new Color32(173, 216, 230)), ("lime", new Color32(0, 255, 0)),
        ("magenta", new Color32(255, 0, 255)), ("maroon", new Color32(128, 0, 0)), ("navy", new Color32(0, 0, 128)),
        ("olive", new Color32(128, 128, 0)), ("orange", new Color32(255, 165, 0)), ("purple", new Color32(128, 0, 128)),
        ("red", new Color32(255, 0, 0)), ("silver", new Color32(192, 192, 192)), ("teal", new Color32(0, 128, 128)),
        ("white", new Color32(255, 255, 255)), ("yellow", new Color32(255, 255, 0)),
    };

    /// <summary>
    /// Counts both angle brackets, so the closing one can be at most 511 characters after the
    /// opening one. This bounds the scan that a stray '&lt;' causes in a long text.
    /// </summary>
    private const int MaxTagLength = 512;

    /// <summary>
    /// Rely on the tag only when the result is true: Length and Kind are filled in before the
    /// values are checked, so a rejected tag can leave them set.
    /// </summary>
    public static bool TryParse(string text, int start, out RichTextTag tag)
    {
        tag = default;
        if (start >= text.Length || text[start] != '<') return false;
        int limit = Math.Min(text.Length, start + MaxTagLength);
        int end = -1;
        for (int i = start + 1; i < limit; i++)
        {
            char c = text[i];
            if (c == '>') { end = i; break; }
            // A second '<' or a line break ends the attempt, so in "a < b <i>" the first bracket
            // fails and the later tag can still be parsed from its own position.
            if (c == '<' || c == '\n') return false;
        }
        if (end < 0) return false;
        tag.Length = end - start + 1;
        var body = text.AsSpan(start + 1, end - start - 1);

        if (body.Length > 0 && body[0] == '/')
        {
            // Closing names are trimmed, so "</ b >" is accepted, while the opening forms below
            // must match without spaces.
            var name = body[1..].Trim();
            if (Is(name, "color")) tag.Kind = RichTextTagKind.ColorClose;
            else if (Is(name, "b")) tag.Kind = RichTextTagKind.BoldClose;
            else if (Is(name, "i")) tag.Kind = RichTextTagKind.ItalicClose;
            else if (Is(name, "size")) tag.Kind = RichTextTagKind.SizeClose;
            else return false;
            return true;
        }
        if (Is(body, "b")) { tag.Kind = RichTextTagKind.BoldOpen; return true; }
        if (Is(body, "i")) { tag.Kind = RichTextTagKind.ItalicOpen; return true; }
        if (StartsWith(body, "color="))
        {
            tag.Kind = RichTextTagKind.ColorOpen;
            return TryParseColor(Unquote(body[6..].Trim()), out tag.Color);
        }
        if (StartsWith(body, "size="))
        {
            tag.Kind = RichTextTagKind.SizeOpen;
            tag.HasSize = true;
            // The size must be above zero here, whereas a quad accepts a size of zero.
            return TryParseSize(Unquote(body[5..].Trim()), out tag.Size, out tag.SizeIsRelative) && tag.Size > 0;
        }
        // The character after "quad" is checked so that a longer word such as "quads" is not taken
        // for this tag.
        if (StartsWith(body, "quad") && (body.Length == 4 || char.IsWhiteSpace(body[4]) || body[4] == '/'))
        {
            tag.Kind = RichTextTagKind.Quad;
            // The offset is the position in the full text of the first character after "quad",
            // which lets the name be stored as a range of the text instead of a copied string.
            return TryParseQuad(body[4..], start + 1 + 4, ref tag);
        }
        return false;
    }

    private static bool TryParseQuad(ReadOnlySpan<char> attrs, int attrsOffset, ref RichTextTag tag)
    {
        tag.Width = 1; tag.Height = 1;
        var rest = attrs.TrimEnd();
        // The slash goes before attributes are read; otherwise "width=2/" would yield the value
        // "2/" and fail to parse.
        if (rest.Length > 0 && rest[^1] == '/') rest = rest[..^1];
        int pos = 0;
        while (true)
        {
            while (pos < rest.Length && char.IsWhiteSpace(rest[pos])) pos++;
            if (pos >= rest.Length) break;
            int keyStart = pos;
            while (pos < rest.Length && rest[pos] != '=' && !char.IsWhiteSpace(rest[pos])) pos++;
            // The equals sign must directly follow the key, so a bare word or "width = 2" rejects
            // the whole tag.
            if (pos >= rest.Length || rest[pos] != '=') return false;
            var key = rest[keyStart..pos];
            pos++;
            int valueStart = pos, valueEnd;
            if (pos < rest.Length && rest[pos] == '"')
            {
                int close = rest[(pos + 1)..].IndexOf('"');
                if (close < 0) return false;
                valueStart = pos + 1;
                valueEnd = pos + 1 + close;
                pos = valueEnd + 1;
            }
            else
            {
                while (pos < rest.Length && !char.IsWhiteSpace(rest[pos])) pos++;
                valueEnd = pos;
            }
            var value = rest[valueStart..valueEnd];
            if (value.Length == 0) return false;
            if (Is(key, "name"))
            {
                // In "<quad name=a/>" at position 0, attrsOffset is 5 and valueStart is 6, giving
                // 11, the index of "a" in the text.
                tag.NameStart = attrsOffset + valueStart;
                tag.NameLength = value.Length;
            }
            else if (Is(key, "material"))
            {
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out tag.Material)) return false;
            }
            else if (Is(key, "size"))
            {
                if (!TryParseSize(value, out tag.Size, out tag.SizeIsRelative) || tag.Size < 0) return false;
                tag.HasSize = true;
            }
            else if (Is(key, "x")) { if (!TryParseFloat(value, out tag.X)) return false; }
            else if (Is(key, "y")) { if (!TryParseFloat(value, out tag.Y)) return false; }
            else if (Is(key, "width")) { if (!TryParseSize(value, out tag.Width, out _) || tag.Width < 0) return false; }
            else if (Is(key, "height")) { if (!TryParseSize(value, out tag.Height, out _) || tag.Height <= 0) return false; }
            // Other attributes are carried by callers (image names and the like) and ignored here.
        }
        return true;
    }

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 1 && value[0] == '#')
        {
            var hex = value[1..];
            uint v = 0;
            foreach (char c in hex)
            {
                int d = HexDigit(c);
                if (d < 0) return false;
                // More than eight digits push the early ones out of the 32 bits, which is harmless
                // because the length switch then rejects the value.
                v = v << 4 | (uint)d;
            }
            switch (hex.Length)
            {
                // For "#f80", v is 0xF80 and the shifts bring F, 8 and 0 to the low four bits,
                // giving 255, 136 and 0.
                case 3: color = new Color32(Expand(v >> 8), Expand(v >> 4), Expand(v)); return true;
                case 4: color = new Color32(Expand(v >> 12), Expand(v >> 8), Expand(v >> 4), Expand(v)); return true;
                case 6: color = new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
                case 8: color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
                default: return false;
            }
        }
        foreach (var (name, c) in NamedColors)
        {
            if (Is(value, name)) { color = c; return true; }
        }
        return false;
    }

    /// <summary>
    /// Multiplying by 17 repeats the digit, as in 0x8 to 0x88, so 0 stays 0 and F becomes 255. The
    /// mask drops the higher digits that callers leave in place.
    /// </summary>
    private static byte Expand(uint nibble) => (byte)((nibble & 0xF) * 17);

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool TryParseSize(ReadOnlySpan<char> value, out float size, out bool relative)
    {
        // A percentage becomes a fraction, so "150%" gives 1.5 with relative set. Quad width and
        // height discard the flag, making "50%" the same as "0.5" there.
        relative = value.Length > 0 && value[^1] == '%';
        if (relative) value = value[..^1];
        bool ok = TryParseFloat(value, out size);
        if (relative) size /= 100f;
        return ok;
    }

    /// <summary>
    /// The finite check matters because float parsing accepts "NaN" and "Infinity", and NaN would
    /// slip past range tests such as "&lt; 0".
    /// </summary>
    private static bool TryParseFloat(ReadOnlySpan<char> value, out float f) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    /// <summary>
    /// The length test keeps a lone quote from counting as both ends of a pair.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    private static bool Is(ReadOnlySpan<char> s, string name) => s.Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool StartsWith(ReadOnlySpan<char> s, string prefix) => s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);
}
