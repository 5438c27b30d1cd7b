/*
 * Checks the functions that Lua code can attach to a protobuf type: decode hooks that replace a
 * decoded message, and encode hooks that turn a plain value into the table the encoder expects.
 * Two shared Lua snippets switch the hooks on and register them for Struct, ListValue and Value; a
 * test puts one in front of its own script so that both run in the same state. Hooks and the
 * options enabling them must be set before the decode or encode they are to affect.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Lantern.Shell.Tests.script.modules.pb;

public class PbHookTests
{
    // Struct/Value/ListValue to plain Lua values and back: the usual reason for hooks.
    private const string DecodeHooks = """
        pb.option 'enable_hooks'
        pb.hook('google.protobuf.Struct', function(t) return t.fields or {} end)
        pb.hook('google.protobuf.ListValue', function(t) return t.values or {} end)
        pb.hook('google.protobuf.Value', function(v)
            if v.null_value then return 'null' end
            if v.number_value ~= nil then return v.number_value end
            if v.string_value ~= nil then return v.string_value end
            if v.bool_value ~= nil then return v.bool_value end
            return v.struct_value or v.list_value
        end)
        """;

    /// <summary>
    /// Hooks run from the outside in: {deep = 2.0} has no array part, so the Value hook wraps it as
    /// struct_value, the Struct hook then wraps it as fields, and the Value hook runs again for
    /// 2.0. Because the length decides between list and struct, an empty table becomes a struct.
    /// </summary>
    private const string EncodeHooks = """
        pb.option 'enable_enchooks'
        pb.encode_hook('google.protobuf.Struct', function(t) return {fields = t} end)
        pb.encode_hook('google.protobuf.ListValue', function(t) return {values = t} end)
        pb.encode_hook('google.protobuf.Value', function(x)
            local k = type(x)
            if k == 'number' then return {number_value = x} end
            if k == 'string' then return {string_value = x} end
            if k == 'boolean' then return {bool_value = x} end
            if #x > 0 then return {list_value = x} end
            return {struct_value = x}
        end)
        """;

    /// <summary>
    /// Covers a number, a list and a nested struct. The map's byte order does not matter, because
    /// the test reads the decoded values by key.
    /// </summary>
    private static readonly Struct Sample = new()
    {
        Fields =
        {
            ["n"] = Value.ForNumber(1.5),
            ["l"] = Value.ForList(Value.ForString("x"), Value.ForBool(true), Value.ForNull()),
            ["o"] = Value.ForStruct(new Struct { Fields = { ["deep"] = Value.ForNumber(2) } }),
        },
    };

    [Fact]
    public void DecodeHooksRunChildrenFirstAndTheirResultsReplaceTheMessages()
    {
        using var s = PbTestSchema.NewState();
        s.SetBytes("data", Sample.ToByteArray());
        // For t.o.deep the inner Value becomes 2.0, the inner Struct its plain fields table, and
        // only then does the outer Value hook return that table as struct_value. Were parents
        // handled first, they would hand out messages not yet converted.
        var r = s.Run(DecodeHooks + """
            local t = pb.decode('google.protobuf.Struct', data)
            return t.n, t.l[1], t.l[2], t.l[3], t.o.deep
            """);
        Assert.Equal(new object[] { 1.5, "x", true, "null", 2.0 }, r);
    }

    [Fact]
    public void HooksRunOnlyWhileEnabledAndCanBeRemoved()
    {
        using var s = PbTestSchema.NewState();
        s.SetBytes("data", new Timestamp { Seconds = 4 }.ToByteArray());
        // The count goes 0 with hooks off, then 1 once enabled. The third decode still runs with
        // hooks enabled, so a count that stays at 1 shows that passing nil removed the hook.
        // Registering returns the previous hook: nil the first time, h on removal.
        var r = s.Run("""
            local calls = 0
            local function h(t) calls = calls + 1 end
            local none = pb.hook('google.protobuf.Timestamp', h)
            pb.decode('google.protobuf.Timestamp', data)
            local off = calls
            pb.option 'enable_hooks'
            pb.decode('google.protobuf.Timestamp', data)
            local on = calls
            local old = pb.hook('google.protobuf.Timestamp', nil)
            pb.decode('google.protobuf.Timestamp', data)
            pb.option 'disable_hooks'
            return none == nil, off, on, old == h, calls
            """);
        Assert.Equal(new object[] { true, 0L, 1L, true, 1L }, r);
    }

    [Fact]
    public void EncodeHooksTurnPlainValuesIntoMessagesWithoutTouchingTheCallerTable()
    {
        using var s = PbTestSchema.NewState();
        // src and bytes are left global on purpose of the later read: GetBytes looks up 'bytes'
        // after this script has ended.
        var r = s.Run(EncodeHooks + """
            src = {n = 1.5, l = {'x', true}, o = {deep = 2.0}}
            bytes = pb.encode('google.protobuf.Struct', src)
            return src.n, src.l[1], src.o.deep, src.fields
            """);
        // A nil src.fields shows that the hook's wrapper is a separate table and the caller's
        // table was left as it was.
        Assert.Equal(new object?[] { 1.5, "x", 2.0, null }, r);
        var expected = new Struct
        {
            Fields =
            {
                ["n"] = Value.ForNumber(1.5),
                ["l"] = Value.ForList(Value.ForString("x"), Value.ForBool(true)),
                ["o"] = Value.ForStruct(new Struct { Fields = { ["deep"] = Value.ForNumber(2) } }),
            },
        };
        // Compared as messages, not bytes, because three map entries may be written in any order.
        Assert.Equal(expected, Struct.Parser.ParseFrom(s.GetBytes("bytes")));
    }

    [Fact]
    public void EncodeHooksAlsoSeeEnumValues()
    {
        using var s = PbTestSchema.NewState();
        // The hook maps 'none' to 0, a name the enum does not have, so encoding would fail without
        // it. The value is zero yet still written, because null_value is a oneof member.
        var bytes = s.GetBytes("""
            (function()
                pb.option 'enable_enchooks'
                pb.encode_hook('google.protobuf.NullValue', function(v) if v == 'none' then return 0 end end)
                return pb.encode('google.protobuf.Value', {null_value = 'none'})
            end)()
            """);
        Assert.Equal(Value.ForNull().ToByteArray(), bytes);
    }

    [Theory]
    [InlineData("pb.hook('google.protobuf.Struct', 5)", "function expected")]
    [InlineData("pb.hook('no.Such', print)", "does not exists")]
    [InlineData("pb.encode_hook('google.protobuf.Struct', {})", "function expected")]
    public void BadHookArgumentsRaise(string expression, string messagePart)
    {
        using var s = PbTestSchema.NewState();
        // Each row has one bad argument: print is a valid function, so that row can fail only on
        // the type name.
        var r = s.Run($"return pcall(function() return {expression} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(messagePart, (string?)r[1]);
    }
}
