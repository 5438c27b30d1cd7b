/*
 * Compares json.decode with Utf8JsonReader on the text itself: number kinds and values, raw string
 * bytes, escapes, nesting depth, and the message for broken text. Most of the fault tests load the
 * Checker script into a LuaTestState once and then call Check for each text, while Decode does
 * both for a single text. ExpectedFault works out the message by walking the reader token by
 * token, adding the two refusals the reader doesn't make itself. Texts travel as bytes wherever
 * they may not be valid UTF-8. The depth limit given to the reader must stay equal to the
 * decoder's, or the depth tests disagree.
 */
using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Lantern.Shell.Tests.script.modules.rapidjson;

/// <summary>
/// The decoder's reading of the text itself, from Lua: numbers as System.Text.Json reads them, string bytes kept,
/// escapes, and every cut or broken text refused with the reader's own reason (or accepted where the reader accepts).
/// </summary>
public class RapidJsonDecodeTextTests
{
    /// <summary>
    /// Defines the global check, which has to exist in a state before Check is called on it. It
    /// returns false and the message on failure, or true and the value encoded again, so the second
    /// result is text in both cases.
    /// </summary>
    private const string Checker = """
        local json = require 'rapidjson'
        function check(text)
          local v, e = json.decode(text)
          if v == nil then return false, e end
          return true, json.encode(v)
        end
        """;

    // A document with every kind of value; it opens with '{', so none of its proper prefixes is JSON.
    private const string Zeros100 = "0000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// Held as bytes so that the tests can cut or change it at any position, even inside the two
    /// bytes of a raw é. Its big member is above the 64-bit integer range and so decodes as a
    /// float.
    /// </summary>
    private static readonly byte[] s_document = Encoding.UTF8.GetBytes(
        """{"a":[1,-2.5e3,0,true,false,null,[]],"s":"x\"\\\/\n\u00e9\ud83d\ude00","é":{"k":[],"o":{"":0.5E+1}},"n":-0.0,"big":12345678901234567890}""");

    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("7")]
    [InlineData("-7")]
    [InlineData("123456789012345678")]
    [InlineData("999999999999999999")]
    [InlineData("-999999999999999999")]
    [InlineData("1000000000000000000")]
    [InlineData("9223372036854775807")]
    [InlineData("9223372036854775808")]
    [InlineData("-9223372036854775808")]
    [InlineData("-9223372036854775809")]
    [InlineData("18446744073709551616")]
    [InlineData("1000000000000000000000000000000")]
    [InlineData("0.1")]
    [InlineData("0.5e1")]
    [InlineData("1E+2")]
    [InlineData("1e-2")]
    [InlineData("-0.0")]
    [InlineData("1e-400")]
    [InlineData("4.9e-324")]
    [InlineData("1.7976931348623157e308")]
    [InlineData("2.2250738585072014E-308")]
    [InlineData("0.30000000000000004")]
    [InlineData("123.456e-7")]
    [InlineData("3.14159265358979323846264338327950288")]
    [InlineData("0.25")]
    [InlineData("-1.5e-5")]
    [InlineData("123456789012345e-22")]
    [InlineData("123456789012345e-23")]
    [InlineData("1234567890123456e-3")]
    [InlineData("999999999999999e22")]
    [InlineData("9007199254740993.0")]
    [InlineData("1e22")]
    [InlineData("1e23")]
    [InlineData("0.1e23")]
    [InlineData("-0.0e5")]
    [InlineData("1e0022")]
    public void NumbersDecodeAsSystemTextJsonReadsThem(string number)
    {
        // What the reader gives: an integer when the text is plain digits that fit 64 bits, else a float.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(number));
        Assert.True(reader.Read());
        // The text -0 passes TryGetInt64 as 0, which would lose the sign, so it counts as a float.
        // 9223372036854775808 is plain digits too, but one above the largest long, so TryGetInt64
        // fails and it is also a float.
        bool plain = number.IndexOfAny(['.', 'e', 'E']) < 0;
        bool integer = plain && reader.TryGetInt64(out long asInteger) && !(asInteger == 0 && number[0] == '-');
        Assert.True(reader.TryGetDouble(out double asFloat));

        using var s = new LuaTestState();
        // The number stands twice, once ended by a comma and once by the closing bracket, and the
        // script checks that both readings have the same type and value.
        s.Lua["text"] = "[" + number + ", " + number + "]";
        var r = s.Run("local v = require('rapidjson').decode(text) return math.type(v[1]), v[1], math.type(v[2]) == math.type(v[1]) and v[2] == v[1]");
        Assert.Equal(true, r[2]);
        if (integer)
        {
            Assert.Equal("integer", r[0]);
            // Read again because the compiler can't see that asInteger was assigned whenever
            // integer is true. The TryGet calls don't move the reader, so repeating one gives the
            // same number.
            reader.TryGetInt64(out long expected);
            Assert.Equal(expected, (long)r[1]!);
        }
        else
        {
            Assert.Equal("float", r[0]);
            // Bits are compared because == treats 0.0 and -0.0 as equal, and the sign of a zero
            // must be kept.
            Assert.Equal(BitConverter.DoubleToInt64Bits(asFloat), BitConverter.DoubleToInt64Bits((double)r[1]!));
        }
    }

    [Fact]
    public void GeneratedNumbersDecodeAsSystemTextJsonReadsThem()
    {
        // Short and long digit runs, fractions and exponents around the range where a double holds them exactly.
        var random = new Random(20261225);
        // A fixed seed makes the same numbers on each run with the same runtime, so a failure can
        // be repeated.
        string Digits(int count) => string.Concat(Enumerable.Range(0, count).Select(_ => (char)('0' + random.Next(10))));
        var numbers = new List<string>();
        for (int k = 0; k < 20000; k++)
        {
            // The whole part has 1 to 18 digits, which fits a long. The fraction has 1 to 18
            // digits, or is left out when the draw is zero or below.
            int whole = random.Next(1, 19), fraction = random.Next(-6, 19);
            // JSON refuses leading zeros, so a longer whole part starts with 1 to 9. A single
            // digit may be 0, which can also give -0.
            string text = (random.Next(4) == 0 ? "-" : "") + (whole == 1 ? Digits(1) : (char)('1' + random.Next(9)) + Digits(whole - 1));
            if (fraction > 0) text += "." + Digits(fraction);
            // About one number in three gets an exponent of at most 39 either way. The values stay
            // below 1e57, so none is refused as too big.
            if (random.Next(3) == 0) text += (random.Next(2) == 0 ? "e" : "E") + (random.Next(3) switch { 0 => "-", 1 => "+", _ => "" }) + random.Next(0, 40);
            numbers.Add(text);
        }
        using var s = new LuaTestState();
        s.Lua["text"] = "[" + string.Join(",", numbers) + "]";
        // Sending one byte string back avoids 20000 separate results. Each number takes 9 bytes: a
        // kind byte, 1 for integer and 0 for float, then the 8 bytes of its value in little-endian
        // order. With no alignment option in the format, string.pack adds no padding.
        s.Run("""
            local v = assert(require('rapidjson').decode(text))
            local parts = {}
            for i, x in ipairs(v) do
              parts[i] = math.type(x) == 'integer' and string.pack('<Bj', 1, x) or string.pack('<Bd', 0, x)
            end
            packed = table.concat(parts)
            """);
        var packed = s.GetBytes("packed");
        // The ipairs loop stops at the first nil, so this length check must come before the
        // indexing below: it proves that no number went missing.
        Assert.Equal(numbers.Count * 9, packed.Length);
        for (int k = 0; k < numbers.Count; k++)
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(numbers[k]));
            Assert.True(reader.Read());
            bool plain = numbers[k].IndexOfAny(['.', 'e', 'E']) < 0;
            bool integer = plain && reader.TryGetInt64(out long asInteger) && !(asInteger == 0 && numbers[k][0] == '-');
            Assert.True(reader.TryGetDouble(out double asFloat));
            // Both kinds are compared as one long: the integer itself, or the bit pattern of the
            // double. Record k starts at k * 9, with its value one byte later.
            long expected = integer ? (reader.TryGetInt64(out long i) ? i : 0) : BitConverter.DoubleToInt64Bits(asFloat);
            Assert.True(packed[k * 9] == (integer ? 1 : 0), $"{numbers[k]}: kind");
            Assert.True(BitConverter.ToInt64(packed, k * 9 + 1) == expected, $"{numbers[k]}: value");
        }
    }

    /// <summary>
    /// The size may come from digits alone, with no exponent, or from an exponent that outweighs a
    /// long run of zeros after the point. A check of the exponent by itself would therefore not be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("1e400")]
    [InlineData("-1e400")]
    [InlineData("1.8e308")]
    [InlineData("1" + Zeros100 + Zeros100 + Zeros100 + Zeros100)]
    [InlineData("-0.0000" + Zeros100 + "1e500")]
    public void NumbersBeyondADoubleAreRefusedWithTheirOffset(string number)
    {
        // The prefix, from the opening brace to the space after the comma, is 10 bytes, so the
        // number starts at offset 10, counted from zero.
        Assert.Equal((false, "Number too big to be stored in double at offset 10."), Decode("{\"x\": [0, " + number + "]}"));
    }

    [Fact]
    public void EveryStringTheEncoderWritesDecodesBack()
    {
        // Lua strings are bytes: every byte value, beside escapes and alone, as keys and as values.
        using var s = new LuaTestState();
        // Two long strings and three for each of the 256 byte values make 2 + 3 * 256 = 770, the
        // count checked below. Each is encoded as a key and as two list values. A failure returns
        // the index of the string rather than its bytes, which may not be printable.
        var r = s.Run("""
            local json = require 'rapidjson'
            local all = {}
            for b = 0, 255 do all[#all + 1] = string.char(b) end
            local strings = { table.concat(all), string.rep('\255\n', 300) .. 'x' }
            for b = 0, 255 do
              local c = string.char(b)
              strings[#strings + 1] = c
              strings[#strings + 1] = c .. '"' .. c .. '\\' .. c .. '\n' .. string.char(255 - b)
              strings[#strings + 1] = 'k' .. c .. c .. c
            end
            for i, str in ipairs(strings) do
              local text = json.encode({ [str] = str, list = { str, str } })
              local v, e = json.decode(text)
              if v == nil then return 'string ' .. i .. ': ' .. e end
              if v[str] ~= str or v.list[1] ~= str or v.list[2] ~= str then return 'string ' .. i .. ' changed' end
            end
            return 'ok', #strings
            """);
        Assert.Equal("ok", r[0]);
        Assert.Equal(770L, r[1]);
    }

    /// <summary>
    /// Where the two arrays of a row are equal, the bytes must pass through untouched. Where they
    /// differ, an escape becomes its UTF-8 bytes while the other bytes around it stay as they are.
    /// </summary>
    public static TheoryData<byte[], byte[]> RawStrings => new()
    {
        // The bytes inside the quotes, and the string the script gets.
        { [0xFF], [0xFF] },
        { [0xC0, 0x80], [0xC0, 0x80] },
        { [0xED, 0xA0, 0x80], [0xED, 0xA0, 0x80] },
        { [0xF8, 0x88, 0x80, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80] },
        { [0x61, 0x80, 0x62], [0x61, 0x80, 0x62] },
        { [0x61, 0xC3], [0x61, 0xC3] },
        { [0xC3, 0xA9, 0x5C, 0x6E, 0xFF], [0xC3, 0xA9, 0x0A, 0xFF] },
        { [0xFF, 0x5C, 0x75, 0x30, 0x30, 0x65, 0x39, 0xFE], [0xFF, 0xC3, 0xA9, 0xFE] },
        { [0x5C, 0x75, 0x44, 0x38, 0x33, 0x44, 0x5C, 0x75, 0x44, 0x45, 0x30, 0x30, 0x80], [0xF0, 0x9F, 0x98, 0x80, 0x80] },
    };

    [Theory]
    [MemberData(nameof(RawStrings))]
    public void StringBytesThatAreNotUtf8AreKeptAsTheyAreAsValuesAndKeys(byte[] inside, byte[] expected)
    {
        using var s = new LuaTestState();
        // The texts are joined as bytes, since a C# string can't carry invalid UTF-8 unchanged.
        // The key gets its own text because it has to decode by the same rule as a value.
        byte[] value = [.. "[\""u8, .. inside, .. "\"]"u8];
        byte[] key = [.. "{\""u8, .. inside, .. "\":1}"u8];
        s.SetBytes("value", value);
        s.SetBytes("key", key);
        s.Run("""
            local json = require 'rapidjson'
            local v = assert(json.decode(value))
            local k = assert(json.decode(key))
            got = v[1]
            gotkey = next(k)
            """);
        Assert.Equal(expected, s.GetBytes("got"));
        Assert.Equal(expected, s.GetBytes("gotkey"));
    }

    /// <summary>
    /// The offset is that of the backslash of the unpaired escape, counted from the start of the
    /// whole text. In the fifth case the string opens at 6 and \n takes 7 and 8, so the bad escape
    /// is at 9. A high half followed by anything but a low half is itself the one named.
    /// </summary>
    [Theory]
    [InlineData("\"\\ud800\"", "0xD800", 1)]
    [InlineData("\"ab\\udc00cd\"", "0xDC00", 3)]
    [InlineData("\"\\ud800\\u0041\"", "0xD800", 1)]
    [InlineData("\"\\ud800\\ud800\"", "0xD800", 1)]
    [InlineData("[\"x\", \"\\n\\uDBFF\"]", "0xDBFF", 9)]
    [InlineData("{\"\\udfff\": 1}", "0xDFFF", 2)]
    public void HalfASurrogatePairIsRefusedWithItsCodeAndOffset(string text, string code, int offset)
    {
        Assert.Equal((false, $"Cannot read invalid UTF-16 JSON text as string. Invalid surrogate value: '{code}' at offset {offset}."), Decode(text));
    }

    // The first fault in the text is the one named, whichever kind it is.
    [Theory]
    [InlineData("[1e400x]", "'x' is an invalid end of a number")]
    [InlineData("[1e400 x]", "Number too big")]
    [InlineData("[1e400/]", "Number too big")]
    [InlineData("[\"\\ud800\" x]", "Invalid surrogate")]
    [InlineData("[\"\\ud800\\x\"]", "'x' is an invalid escapable character")]
    [InlineData("[1e400, \"\\ud800\"]", "Number too big")]
    [InlineData("[\"\\ud800\", 1e400]", "Invalid surrogate")]
    [InlineData("[\"\\ud800\", 1e400, ]", "Invalid surrogate")]
    public void TheFirstFaultOfTheTextIsTheOneNamed(string text, string kind)
    {
        // A fault inside a token beats a fault of its value: 1e400x never becomes a token, so the
        // x is named, while in 1e400 followed by a space the number is complete and is refused
        // before the x is met. The fragment in kind guards against ExpectedFault and the decoder
        // agreeing on the wrong fault.
        var (ok, message) = Decode(text);
        Assert.False(ok);
        Assert.Equal(ExpectedFault(Encoding.UTF8.GetBytes(text)), message);
        Assert.Contains(kind, message);
    }

    // Depth limit: the same as the reader's, at the level where it stops and with its message.
    [Theory]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(1001)]
    [InlineData(5000)]
    public void NestingIsAcceptedAndRefusedAtTheReadersDepth(int depth)
    {
        using var s = new LuaTestState();
        s.Run(Checker);
        // The second shape opens two levels per repeat, an object and an array, so even 999
        // repeats make 1998 levels and pass the limit of 1000. It checks that objects count
        // towards the depth too.
        foreach (var (open, close) in new[] { ("[", "]"), ("{\"k\":[", "]}") })
        {
            var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth)));
            var (ok, message) = Check(s, text);
            string? expected = ExpectedFault(text);
            Assert.True(expected == null ? ok : !ok && message == expected, $"{open} x {depth}: {(ok ? "a value" : message)}");
        }
    }

    [Fact]
    public void EveryCutOfADocumentIsRefusedWithTheReadersReason()
    {
        using var s = new LuaTestState();
        s.Run(Checker);
        // The whole document must decode first; otherwise the refusals below would prove nothing
        // about the cuts.
        Assert.True(Check(s, s_document).Ok);
        // Length 0 is the empty text, and the last cut lacks only the closing brace.
        for (int length = 0; length < s_document.Length; length++)
        {
            var cut = s_document.AsSpan(0, length).ToArray();
            var (ok, message) = Check(s, cut);
            Assert.False(ok, $"cut at {length} decoded");
            // The plain reader is enough here, since the document has no oversized number and no
            // lone surrogate in a finished string. If the reader took a cut, the placeholder would
            // show up in the failed comparison.
            Assert.Equal(ReaderFault(cut) ?? "(accepted)", message);
        }
    }

    [Fact]
    public void EveryOneByteChangeIsAcceptedOrRefusedAsTheReaderDoes()
    {
        using var s = new LuaTestState();
        s.Run(Checker);
        byte[] replacements = " \"\\,:[]{}0-e.xu\t\u0001"u8.ToArray();
        int accepted = 0, refused = 0;
        for (int at = 0; at < s_document.Length; at++)
        {
            foreach (byte b in replacements)
            {
                // Writing the byte that is already there would leave the document valid and count
                // it as an accepted change.
                if (s_document[at] == b) continue;
                // The document is shared by the tests of this class, so the change goes into a
                // copy.
                var text = (byte[])s_document.Clone();
                text[at] = b;
                var (ok, message) = Check(s, text);
                string? expected = ExpectedFault(text);
                // A null from ExpectedFault means that decode must give a value; otherwise the
                // message must match exactly, offset or position included.
                Assert.True(expected == null ? ok : !ok && message == expected,
                    $"byte {at} set to 0x{b:X2}: decode gave {(ok ? "a value" : message)}, expected {expected ?? "a value"}");
                if (ok) accepted++; else refused++;
            }
        }
        // The changes reach both sides of the rule.
        Assert.True(accepted > 100 && refused > 1000, $"accepted {accepted}, refused {refused}");
    }

    /// <summary>Decodes the text in a fresh environment: whether it gave a value, and its encoding or the message.</summary>
    private static (bool Ok, string Message) Decode(string text)
    {
        // One state per call suits single texts; loops keep one state and call Check directly.
        using var s = new LuaTestState();
        s.Run(Checker);
        return Check(s, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Needs Checker to have run in s. It overwrites the global text on each call, so one state
    /// serves many texts in turn.
    /// </summary>
    private static (bool Ok, string Message) Check(LuaTestState s, byte[] text)
    {
        s.SetBytes("text", text);
        var r = s.Run("return check(text)");
        return ((bool)r[0]!, (string)r[1]!);
    }

    /// <summary>The reader's message for the text's first fault; null when it reads the whole text.</summary>
    private static string? ReaderFault(byte[] text)
    {
        try
        {
            // Without MaxDepth the reader would stop at its default of 64 levels. The text counts
            // as complete, so a token cut off at its end is a fault rather than a request for more
            // data.
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 1000 });
            while (reader.Read()) { }
            return null;
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// What the decoder must say of the text: the first fault as the reader meets them token by token, where a number
    /// beyond a double (the reader reads it as infinity) and half a surrogate pair in an escaped string are faults too (the reader takes both as tokens);
    /// null for a value.
    /// </summary>
    private static string? ExpectedFault(byte[] text)
    {
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = 1000 });
        // Unescaping never makes a string longer, so the length of the text is enough for any
        // string in it.
        var buffer = new byte[text.Length];
        try
        {
            // Each token is checked before the next Read, so a bad value is reported ahead of a
            // syntax fault further on. A syntax fault within the token makes Read throw first.
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.Number && !(reader.TryGetDouble(out double d) && double.IsFinite(d)))
                    return $"Number too big to be stored in double at offset {reader.TokenStartIndex}.";
                // Only an escape can spell half a surrogate pair, so strings without one are
                // passed over.
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                {
                    // The document's escaped strings are ASCII, so the only refusal left is a lone surrogate.
                    try
                    {
                        // Called only to see whether it throws; the copied bytes are not used.
                        reader.CopyString(buffer);
                    }
                    catch (InvalidOperationException)
                    {
                        // The token starts at its quote and ValueSpan just after it, hence the 1
                        // added to turn positions in the span into offsets in the text.
                        return LoneSurrogateFault(reader.ValueSpan, (int)reader.TokenStartIndex + 1);
                    }
                }
            }
        }
        catch (JsonException e)
        {
            return e.Message;
        }
        return null;
    }

    private static string LoneSurrogateFault(ReadOnlySpan<byte> raw, int start)
    {
        for (int i = 0; i + 5 < raw.Length; i++)
        {
            if (raw[i] != '\\') continue;
            if (raw[i + 1] != 'u') { i++; continue; }
            // The reader has already accepted the escape, so four hex digits must follow.
            Assert.True(Utf8Parser.TryParse(raw.Slice(i + 2, 4), out ushort u, out _, 'x'));
            // A pair takes 12 bytes, so the length is tested before the second escape is read.
            bool low = i + 12 <= raw.Length && raw[i + 6] == '\\' && raw[i + 7] == 'u'
                && Utf8Parser.TryParse(raw.Slice(i + 8, 4), out ushort next, out _, 'x') && next is >= 0xDC00 and <= 0xDFFF;
            // A whole pair is skipped: 11 here and 1 from the loop make its 12 bytes.
            if (u is >= 0xD800 and <= 0xDBFF && low) { i += 11; continue; }
            if (u is >= 0xD800 and <= 0xDFFF)
                return $"Cannot read invalid UTF-16 JSON text as string. Invalid surrogate value: '0x{u:X4}' at offset {start + i}.";
            i += 5;
        }
        // Reached only if CopyString threw for some other reason than a lone surrogate. The
        // exception then fails the test instead of giving a made-up message.
        throw new InvalidOperationException("no lone surrogate in " + Encoding.UTF8.GetString(raw));
    }
}
