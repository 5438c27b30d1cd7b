/*
 * Checks what json.decode of the Lua module rapidjson returns, by running small scripts in a
 * LuaTestState. The JSON text is either handed over as the Lua global text or written inside the
 * script, and the script's return values arrive in r, in order, for the C# assertions. Accepted
 * text is judged by Lua expressions or by encoding the decoded value again, and refused text by
 * the nil and message that come back. A test makes its own state, so globals and table marks don't
 * carry over.
 */
namespace Lantern.Shell.Tests.script.modules.rapidjson;

public class RapidJsonDecodeTests
{
    // Each check is a Lua expression over the decoded value v that must be true.
    public static TheoryData<string, string> Values => new()
    {
        { "1", "math.type(v) == 'integer' and v == 1" },
        { "-42", "math.type(v) == 'integer' and v == -42" },
        { "1.0", "math.type(v) == 'float' and v == 1" },
        { "1e2", "math.type(v) == 'float' and v == 100" },
        { "2.5E-3", "math.type(v) == 'float' and v == 0.0025" },
        { "-0", "math.type(v) == 'float' and 1 / v == -math.huge" },
        { "9223372036854775807", "v == math.maxinteger" },
        { "-9223372036854775808", "v == math.mininteger" },
        { "9223372036854775808", "math.type(v) == 'float' and v == 2^63" },
        { "true", "v == true" },
        { "false", "v == false" },
        { "null", "v == json.null" },
        { "\"plain\"", "v == 'plain'" },
        { "\"q\\\"b\\\\s\\/\\n\\t\\r\\b\\f\"", "v == 'q\"b\\\\s/\\n\\t\\r\\b\\f'" },
        { "\"\\u00e9\\u4e2d\"", "v == '\\xC3\\xA9\\xE4\\xB8\\xAD'" },
        { "\"\\ud83d\\ude00\"", "v == '\\xF0\\x9F\\x98\\x80'" },
        { "\"中文\"", "v == '中文'" },
        { "\"a\\u0000b\"", "#v == 3 and v:byte(2) == 0" },
        { "[1, \"a\", [true], {}]", "#v == 4 and v[1] == 1 and v[2] == 'a' and v[3][1] == true and next(v[4]) == nil" },
        { "[null, 2]", "#v == 2 and v[1] == json.null and v[2] == 2" },
        { "{\"a\": {\"b\": [1, 2.0]}, \"c\": null}", "v.a.b[1] == 1 and math.type(v.a.b[2]) == 'float' and v.c == json.null" },
        { " \n\t{ \"k\" : 1 } \r\n", "v.k == 1" },
        { "{\"1\": \"x\"}", "v['1'] == 'x' and v[1] == nil" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void DecodesValues(string json, string check)
    {
        // The JSON goes in as a global, so it needs no Lua quoting, while check is spliced in as
        // source and runs with v and json in scope. That is how a check can tell integer from
        // float by math.type, or compare with json.null.
        using var s = new LuaTestState();
        s.Lua["text"] = json;
        var r = s.Run($"local json = require 'rapidjson' local v = json.decode(text) return {check}");
        Assert.Equal(true, r[0]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("[1,]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{'a': 1}")]
    [InlineData("{a: 1}")]
    [InlineData("tru")]
    [InlineData("\"unterminated")]
    [InlineData("01")]
    [InlineData("NaN")]
    [InlineData("1e400")]
    [InlineData("[1] x")]
    [InlineData("\"\\ud800\"")]
    [InlineData("\"\\x41\"")]
    [InlineData("// comment\n1")]
    public void MalformedTextGivesNilAndAMessage(string json)
    {
        // Malformed text must not raise: there is no pcall here, and decode has to return nil plus
        // a message. A JSON null arrives as json.null instead, so nil is free to mean failure.
        using var s = new LuaTestState();
        s.Lua["text"] = json;
        var r = s.Run("local v, e = require('rapidjson').decode(text) return v == nil, type(e), e");
        Assert.Equal(true, r[0]);
        Assert.Equal("string", r[1]);
        Assert.False(string.IsNullOrWhiteSpace((string?)r[2]));
    }

    [Fact]
    public void NestingBeyondTheLimitIsRefusedAndBelowItAccepted()
    {
        using var s = new LuaTestState();
        // The text 1001 levels deep must fail and the one 999 deep must decode. The loop follows
        // the first element down and adds one per table; the innermost array is empty, so its
        // ok[1] is nil and d ends at 999. A failed decode would leave d at 0.
        var r = s.Run("""
            local json = require 'rapidjson'
            local deep, err = json.decode(string.rep('[', 1001) .. string.rep(']', 1001))
            local ok = json.decode(string.rep('[', 999) .. string.rep(']', 999))
            local d = 0 while type(ok) == 'table' do d = d + 1 ok = ok[1] end
            return deep == nil, type(err), d
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("string", r[1]);
        Assert.Equal(999L, r[2]);
    }

    /// <summary>
    /// Kinds that Lua alone would lose must survive the round trip: an empty array against an empty
    /// object, a null member against a missing one, and 1.0 against 1. An escaped character may
    /// come back as plain text.
    /// </summary>
    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("[]", "[]")]
    [InlineData("{\"a\":[],\"b\":{}}", "{\"a\":[],\"b\":{}}")]
    [InlineData("[null,{\"x\":null}]", "[null,{\"x\":null}]")]
    [InlineData("{\"f\":1.0,\"i\":1,\"s\":\"\\u00e9\"}", "{\"f\":1.0,\"i\":1,\"s\":\"é\"}")]
    public void DecodedValuesEncodeBackToTheSameKinds(string json, string expected)
    {
        using var s = new LuaTestState();
        s.Lua["text"] = json;
        // The empty-table option must not matter: decoded containers remember their kind.
        var r = s.Run("""
            local json = require 'rapidjson'
            local v = json.decode(text)
            return json.encode(v, {sort_keys = true}), json.encode(v, {sort_keys = true, empty_table_as_array = true})
            """);
        Assert.Equal(expected, r[0]);
        Assert.Equal(expected, r[1]);
    }

    [Fact]
    public void MarkingSwapsADecodedTableKindAndLeavesSharedMarksAlone()
    {
        using var s = new LuaTestState();
        // Marking a as an array must change a only, so b, decoded from the same text, still
        // encodes as an object. The table own already has a metatable, and its __index must still
        // answer 7 after the marking.
        var r = s.Run("""
            local json = require 'rapidjson'
            local a = json.decode('{}')
            local b = json.decode('{}')
            json.array(a)
            local own = setmetatable({}, {__index = function() return 7 end})
            json.array(own)
            return json.encode(a), json.encode(b), json.encode(own), own.anything
            """);
        Assert.Equal("[]", r[0]);
        Assert.Equal("{}", r[1]);
        Assert.Equal("[]", r[2]);
        Assert.Equal(7L, r[3]);
    }

    [Fact]
    public void NonStringInputIsConvertedOrRefused()
    {
        using var s = new LuaTestState();
        // A number is taken as its text, so 12 decodes to the integer 12. A table can't be
        // converted and raises an argument error, unlike malformed text, hence the pcall.
        var r = s.Run("""
            local json = require 'rapidjson'
            local n = json.decode(12)
            local ok, err = pcall(json.decode, {})
            return n, ok, err
            """);
        Assert.Equal(12L, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("string expected", (string?)r[2]);
    }
}
