/*
 * Checks that pb.encode writes the same bytes as the protobuf runtime for equal values, and that
 * values it cannot encode raise an error with a telling message. Data rows pair a Lua table
 * literal with a message built in C#, and a helper turns the literal into bytes in a new Lua
 * state. Tests that set an option or catch an error drive their own state from
 * PbTestSchema.NewState, because nothing carries over from one helper call to the next. A map with
 * many entries is parsed back instead of compared byte for byte, since its entry order is not
 * fixed.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Lantern.Shell.Tests.script.modules.pb;

/// <summary>Lua tables encoded by "pb" against the bytes the protobuf runtime's own classes write.</summary>
public class PbEncodeTests
{
    /// <summary>
    /// Both arguments are spliced into Lua source unescaped, so the type must not contain a single
    /// quote and the table must be one Lua expression. Code that needs statements has to be wrapped
    /// in a function that is called on the spot.
    /// </summary>
    private static byte[] Encode(string type, string table)
    {
        using var s = PbTestSchema.NewState();
        return s.GetBytes($"pb.encode('{type}', {table})");
    }

    /// <summary>
    /// Rows hold the type name, the Lua table and the expected bytes. Integers beyond Lua's signed
    /// range go in as strings starting with '#', decimal or hex, while -1 in a uint64 field keeps
    /// its 64 bits and equals ulong.MaxValue. In the bytes row C# turns '\\255' into '\255', which
    /// Lua reads as one byte. The Struct row keeps a single map entry so that the byte order is
    /// certain, and the second location, with its empty path, must still appear as an empty
    /// message.
    /// </summary>
    public static TheoryData<string, string, byte[]> SameBytes => new()
    {
        { "google.protobuf.Timestamp", "{seconds = 1700000000123, nanos = 5}", new Timestamp { Seconds = 1700000000123, Nanos = 5 }.ToByteArray() },
        { "google.protobuf.Timestamp", "{seconds = -5, nanos = -1}", new Timestamp { Seconds = -5, Nanos = -1 }.ToByteArray() },
        { "google.protobuf.Timestamp", "{seconds = math.maxinteger}", new Timestamp { Seconds = long.MaxValue }.ToByteArray() },
        { "google.protobuf.Timestamp", "{seconds = '#-9223372036854775808'}", new Timestamp { Seconds = long.MinValue }.ToByteArray() },
        { "google.protobuf.Timestamp", "{seconds = 3.0}", new Timestamp { Seconds = 3 }.ToByteArray() },
        { "google.protobuf.UInt64Value", "{value = '#18446744073709551615'}", new UInt64Value { Value = ulong.MaxValue }.ToByteArray() },
        { "google.protobuf.UInt64Value", "{value = '#0xFFFFFFFFFFFFFFFF'}", new UInt64Value { Value = ulong.MaxValue }.ToByteArray() },
        { "google.protobuf.UInt64Value", "{value = -1}", new UInt64Value { Value = ulong.MaxValue }.ToByteArray() },
        { "google.protobuf.Int64Value", "{value = '#-0x10'}", new Int64Value { Value = -16 }.ToByteArray() },
        { "google.protobuf.UInt32Value", "{value = 4294967295}", new UInt32Value { Value = uint.MaxValue }.ToByteArray() },
        { "google.protobuf.FloatValue", "{value = 0.1}", new FloatValue { Value = 0.1f }.ToByteArray() },
        { "google.protobuf.DoubleValue", "{value = -2.5e300}", new DoubleValue { Value = -2.5e300 }.ToByteArray() },
        { "google.protobuf.BoolValue", "{value = true}", new BoolValue { Value = true }.ToByteArray() },
        { "google.protobuf.StringValue", "{value = '中文 ü'}", new StringValue { Value = "中文 ü" }.ToByteArray() },
        { "google.protobuf.BytesValue", "{value = '\\0\\255\\1'}", new BytesValue { Value = ByteString.CopyFrom(0, 255, 1) }.ToByteArray() },
        // Proto3 zero values are not written.
        { "google.protobuf.Timestamp", "{seconds = 0, nanos = 0}", [] },
        { "google.protobuf.StringValue", "{value = ''}", [] },
        // Proto2 fields that are present are written, default or not; unpacked and packed repeated.
        {
            "google.protobuf.FileDescriptorProto",
            "{name = 'a.proto', dependency = {'x', 'y'}, public_dependency = {0, 1}, options = {java_multiple_files = false, optimize_for = 'CODE_SIZE'}}",
            new FileDescriptorProto { Name = "a.proto", Dependency = { "x", "y" }, PublicDependency = { 0, 1 }, Options = new FileOptions { JavaMultipleFiles = false, OptimizeFor = FileOptions.Types.OptimizeMode.CodeSize } }.ToByteArray()
        },
        {
            "google.protobuf.SourceCodeInfo",
            "{location = {{path = {4, 0, 2, 1}, span = {10, 2, 30}, leading_comments = 'c'}, {path = {}}}}",
            new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 10, 2, 30 }, LeadingComments = "c" }, new SourceCodeInfo.Types.Location() } }.ToByteArray()
        },
        {
            "google.protobuf.FieldDescriptorProto",
            "{name = 'f', number = 7, label = 'LABEL_REPEATED', type = 11, type_name = '.M', oneof_index = 0}",
            new FieldDescriptorProto { Name = "f", Number = 7, Label = FieldDescriptorProto.Types.Label.Repeated, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".M", OneofIndex = 0 }.ToByteArray()
        },
        {
            "google.protobuf.Struct",
            "{fields = {only = {list_value = {values = {{number_value = 1.5}, {string_value = 's'}, {bool_value = false}, {null_value = 'NULL_VALUE'}, {struct_value = {}}}}}}}",
            new Struct { Fields = { ["only"] = Value.ForList(Value.ForNumber(1.5), Value.ForString("s"), Value.ForBool(false), Value.ForNull(), Value.ForStruct(new Struct())) } }.ToByteArray()
        },
    };

    [Theory]
    [MemberData(nameof(SameBytes))]
    public void WritesTheSameBytesAsTheRuntime(string type, string table, byte[] expected)
    {
        // Comparing hex text makes a mismatch show the differing bytes directly.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(Encode(type, table)));
    }

    [Fact]
    public void MapsWithManyEntriesParseBackWithEveryEntry()
    {
        // The loop needs statements, hence the function called in place. The 20 numbered keys and
        // 'nested' make 21 entries, and 'nested' holds a further Struct, so a map inside a map
        // value is covered too.
        var bytes = Encode("google.protobuf.Struct", """
            (function()
                local fields = {}
                for i = 1, 20 do fields['k' .. i] = {number_value = i} end
                fields.nested = {struct_value = {fields = {deep = {string_value = 'yes'}}}}
                return {fields = fields}
            end)()
            """);
        var parsed = Struct.Parser.ParseFrom(bytes);
        Assert.Equal(21, parsed.Fields.Count);
        // The Lua integers were written to a double field, so k7 must read back as 7.0.
        Assert.All(Enumerable.Range(1, 20), i => Assert.Equal(i, parsed.Fields["k" + i].NumberValue));
        Assert.Equal("yes", parsed.Fields["nested"].StructValue.Fields["deep"].StringValue);
    }

    [Fact]
    public void EncodeDefaultValuesWritesProto3Zeros()
    {
        // The option belongs to the Lua state, so setting it and encoding must happen in the same
        // one; the Encode helper would start afresh without it.
        using var s = PbTestSchema.NewState();
        var bytes = s.GetBytes("(function() pb.option 'encode_default_values' return pb.encode('google.protobuf.Timestamp', {seconds = 0, nanos = 0}) end)()");
        // 08 is the tag of field 1 as a varint (1 * 8 + 0) and 10 the tag of field 2 (2 * 8 + 0),
        // each followed by the value 00. Without the option the same table gives no bytes.
        Assert.Equal("08001000", Convert.ToHexString(bytes));
    }

    [Fact]
    public void KeysThatAreNotFieldsAreIgnored()
    {
        // Both an unknown name and an integer key are skipped without an error, which leaves only
        // nanos: tag 10, value 09.
        Assert.Equal(new Timestamp { Nanos = 9 }.ToByteArray(), Encode("google.protobuf.Timestamp", "{nanos = 9, extra = 'x', [1] = 2}"));
    }

    /// <summary>
    /// Pairs an expression that must fail with a part of its message. An enum name is refused just
    /// like an unknown type, since only messages can be encoded. In the path row the first element
    /// is valid, so the check has to reach the second. The last row builds a table that contains
    /// itself, which would recurse without end if the encoder had no depth limit.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "pb.encode('no.Such', {})", "does not exists" },
        { "pb.encode('google.protobuf.NullValue', {})", "does not exists" },
        { "pb.encode('google.protobuf.Timestamp', 5)", "table expected" },
        { "pb.encode('google.protobuf.Timestamp', {seconds = 'ten'})", "integer expected at field 'seconds'" },
        { "pb.encode('google.protobuf.Timestamp', {seconds = 1.5})", "no integer representation" },
        { "pb.encode('google.protobuf.Timestamp', {nanos = {}})", "integer expected at field 'nanos', got table" },
        { "pb.encode('google.protobuf.DoubleValue', {value = true})", "number expected" },
        { "pb.encode('google.protobuf.StringValue', {value = {}})", "string expected" },
        { "pb.encode('google.protobuf.BoolValue', {value = 'yes'})", "boolean expected" },
        { "pb.encode('google.protobuf.Value', {null_value = 'NULL'})", "unknown enum 'NULL'" },
        { "pb.encode('google.protobuf.Value', {struct_value = 3})", "table expected at field 'struct_value'" },
        { "pb.encode('google.protobuf.Struct', {fields = 'x'})", "table expected at field 'fields'" },
        { "pb.encode('google.protobuf.Struct', {fields = {a = 1}})", "in map 'fields'" },
        { "pb.encode('google.protobuf.ListValue', {values = {1}})", "table expected at field 'values', got number" },
        { "pb.encode('google.protobuf.SourceCodeInfo', {location = {{path = {1, 'x'}}}})", "integer expected at field 'path'" },
        { "(function() local s = {fields = {}} s.fields.me = {struct_value = s} return pb.encode('google.protobuf.Struct', s) end)()", "nested too deep" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void BadValuesRaiseAnErrorNamingTheProblem(string expression, string messagePart)
    {
        using var s = PbTestSchema.NewState();
        // The expression runs inside the function given to pcall, so an error raised while it is
        // evaluated comes back as false plus the message instead of ending the script.
        var r = s.Run($"return pcall(function() return {expression} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(messagePart, (string?)r[1]);
    }
}
