/*
 * Checks the exact text that json.encode of the Lua module rapidjson writes, and how it fails. The
 * tests give it Lua expressions, run through LuaTestState, and compare the returned JSON, mostly
 * with sort_keys on so that the member order is known. Values that can't be written must give nil
 * and a message, while a wrong options argument must raise a Lua error. How a table is written
 * depends on its keys, on a mark from json.array, json.object or __jsontype, and, for an empty
 * unmarked table, on empty_table_as_array.
 */
namespace Lantern.Shell.Tests.script.modules.rapidjson;

public class RapidJsonEncodeTests
{
    /// <summary>
    /// Each row is a Lua expression and its exact JSON. Floats keep a fraction or an exponent, so
    /// 1.0 stays apart from 1. The integer (1 &lt;&lt; 53) + 1 has no exact double, so it would
    /// change if integers were written by way of one. A mark beats the guess from the keys:
    /// json.array({1, 2, x = 3}) drops x, and a boolean key is left out of an object.
    /// </summary>
    public static TheoryData<string, string> Values => new()
    {
        { "1", "1" },
        { "-42", "-42" },
        { "1.0", "1.0" },
        { "-0.5", "-0.5" },
        { "0.1", "0.1" },
        { "0.001", "0.001" },
        { "1e-7", "1e-7" },
        { "1.5e-7", "1.5e-7" },
        { "1e20", "100000000000000000000.0" },
        { "1e21", "1e21" },
        { "123456.789", "123456.789" },
        { "(1 << 53) + 1", "9007199254740993" },
        { "math.maxinteger", "9223372036854775807" },
        { "math.mininteger", "-9223372036854775808" },
        { "true", "true" },
        { "false", "false" },
        { "nil", "null" },
        { "json.null", "null" },
        { "'plain'", "\"plain\"" },
        { "'q\"b\\\\s\\n\\t\\1'", "\"q\\\"b\\\\s\\n\\t\\u0001\"" },
        { "'中文 ü'", "\"中文 ü\"" },
        { "{}", "{}" },
        { "{1, 2, 3}", "[1,2,3]" },
        { "{'a', {true, json.null}}", "[\"a\",[true,null]]" },
        { "{b = 1, a = {c = 'x'}}", "{\"a\":{\"c\":\"x\"},\"b\":1}" },
        // Positive integer keys make an array, holes as null, unless nearly all of it would be holes;
        // other keys make an object, number keys written as their text.
        { "{[1] = 'x', [3] = 'y'}", "[\"x\",null,\"y\"]" },
        { "{[2] = 'x'}", "[null,\"x\"]" },
        { "{[1] = 'a', [1000] = 'b'}", "{\"1\":\"a\",\"1000\":\"b\"}" },
        { "{[1001] = 'a', [1002] = 'b', [1003] = 'c'}", "{\"1001\":\"a\",\"1002\":\"b\",\"1003\":\"c\"}" },
        { "{1, 2, x = 3}", "{\"1\":1,\"2\":2,\"x\":3}" },
        { "{[0] = 'z', 'a'}", "{\"0\":\"z\",\"1\":\"a\"}" },
        { "{[1.5] = true}", "{\"1.5\":true}" },
        { "json.array()", "[]" },
        { "json.object()", "{}" },
        { "json.object({1, 2})", "{\"1\":1,\"2\":2}" },
        { "json.array({1, 2, x = 3})", "[1,2]" },
        { "setmetatable({}, {__jsontype = 'array'})", "[]" },
        { "setmetatable({5}, {__jsontype = 'object'})", "{\"1\":5}" },
        { "{ [true] = 1, k = 2 }", "{\"k\":2}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EncodesValues(string lua, string expected)
    {
        using var s = new LuaTestState();
        // The function called on the spot lets a local statement stand inside an expression, so
        // that the rows can use json. Lua gives no fixed order for table keys, hence sort_keys.
        var json = s.Eval($"(function() local json = require 'rapidjson'; return json.encode({lua}, {{sort_keys = true}}) end)()");
        Assert.Equal(expected, json);
    }

    [Theory]
    [InlineData("{a = {}, b = json.object(), c = json.array()}", false, "{\"a\":{},\"b\":{},\"c\":[]}")]
    [InlineData("{a = {}, b = json.object(), c = json.array()}", true, "{\"a\":[],\"b\":{},\"c\":[]}")]
    [InlineData("{}", true, "[]")]
    public void EmptyTablesFollowTheOptionUnlessMarked(string lua, bool emptyAsArray, string expected)
    {
        using var s = new LuaTestState();
        // The flag is spelled out by hand because C# would print a bool as True or False, which
        // Lua reads as names of globals.
        var json = s.Eval($"(function() local json = require 'rapidjson'; return json.encode({lua}, {{sort_keys = true, empty_table_as_array = {(emptyAsArray ? "true" : "false")}}}) end)()");
        Assert.Equal(expected, json);
    }

    [Fact]
    public void PrettyOutputIndentsByFourAndKeepsEmptyContainersClosed()
    {
        using var s = new LuaTestState();
        // An empty table stays {} on one line, and no line break follows the last brace.
        var json = (string?)s.Eval("require('rapidjson').encode({a = {1, 2}, b = {}, c = {d = 'x'}}, {pretty = true, sort_keys = true})");
        Assert.Equal("{\n    \"a\": [\n        1,\n        2\n    ],\n    \"b\": {},\n    \"c\": {\n        \"d\": \"x\"\n    }\n}", json);
    }

    [Fact]
    public void UnsortedOutputHoldsEveryMemberOnce()
    {
        using var s = new LuaTestState();
        // Without sort_keys the order is open, so the text is parsed and the members compared by
        // name. ToDictionary throws on a repeated name, which proves that each is written once.
        var json = (string?)s.Eval("(function() local t = {} for i = 1, 50 do t['k' .. i] = i end return require('rapidjson').encode(t) end)()");
        using var doc = System.Text.Json.JsonDocument.Parse(json!);
        var members = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        Assert.Equal(50, members.Count);
        Assert.All(Enumerable.Range(1, 50), i => Assert.Equal(i, members["k" + i]));
    }

    [Theory]
    [InlineData("0/0", "NaN")]
    [InlineData("math.huge", "Inf")]
    [InlineData("{x = -math.huge}", "Inf")]
    [InlineData("print", "function")]
    [InlineData("{f = print}", "function")]
    [InlineData("coroutine.create(print)", "thread")]
    [InlineData("(function() local t = {} t.self = t return t end)()", "cycle")]
    [InlineData("(function() local a, b = {}, {} a[1] = b b[1] = a return a end)()", "cycle")]
    [InlineData("(function() local t = {} local c = t for i = 1, 1100 do c.n = {} c = c.n end return t end)()", "deep")]
    public void ValuesThatCannotBeWrittenGiveNilAndAMessage(string lua, string messagePart)
    {
        using var s = new LuaTestState();
        // Here ok must be true and v nil, which shows that encode returned its failure instead of
        // raising it. The last case nests 1101 tables, each different, so it is refused for depth
        // and not as a cycle.
        var r = s.Run($"local ok, v, e = pcall(require('rapidjson').encode, {lua}) return ok, v == nil, e");
        Assert.Equal(true, r[0]);
        Assert.Equal(true, r[1]);
        Assert.Contains(messagePart, (string?)r[2]);
    }

    [Fact]
    public void DeepButFiniteNestingBelowTheLimitIsWritten()
    {
        using var s = new LuaTestState();
        // The loop makes 901 tables. The innermost is empty and unmarked, so it is written as {},
        // and removing that leaves 900 pairs of brackets.
        var json = (string?)s.Eval("(function() local t = {} local c = t for i = 1, 900 do c[1] = {} c = c[1] end return require('rapidjson').encode(t) end)()");
        Assert.Equal(new string('[', 900) + new string(']', 900), json!.Replace("{}", ""));
    }

    [Fact]
    public void TheSameTableTwiceIsNotACycle()
    {
        using var s = new LuaTestState();
        // A cycle is a table inside itself. Here the same table stands twice side by side, so it
        // must be written out in full both times.
        var json = s.Eval("(function() local shared = {1} return require('rapidjson').encode({shared, shared}) end)()");
        Assert.Equal("[[1],[1]]", json);
    }

    [Fact]
    public void OptionsThatAreNotATableRaise()
    {
        using var s = new LuaTestState();
        // The string stands where the options table belongs. This is a mistake in the call, not in
        // the value, so pcall reports false with an argument error instead of encode returning
        // nil.
        var r = s.Run("return pcall(require('rapidjson').encode, {}, 'pretty')");
        Assert.Equal(false, r[0]);
        Assert.Contains("table expected", (string?)r[1]);
    }
}
