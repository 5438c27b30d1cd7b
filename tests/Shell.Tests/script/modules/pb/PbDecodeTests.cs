/*
 * Checks that the Lua "pb" module decodes protobuf wire data as the format and the module's
 * options demand. Most tests serialize a message with Google.Protobuf, or write raw fields with
 * CodedOutputStream, and hand the bytes to Check, which puts them into the Lua global data and
 * runs a chunk that decodes them and returns single values. Tests that need binary results or
 * several steps hold the Lua state themselves. The message types are protobuf's well-known and
 * descriptor types, which mix proto2 and proto3 rules.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FileOptions = Google.Protobuf.Reflection.FileOptions;

namespace Lantern.Shell.Tests.script.modules.pb;

/// <summary>Bytes written by the protobuf runtime's own classes, decoded by "pb" into Lua tables.</summary>
public class PbDecodeTests
{
    /// <summary>
    /// Each call builds and disposes its own Lua state. The option is set before the chunk runs,
    /// because it has to be in force when the chunk decodes.
    /// </summary>
    private static object?[] Check(byte[] bytes, string lua, string? option = null)
    {
        using var s = PbTestSchema.NewState();
        s.SetBytes("data", bytes);
        if (option != null)
            s.Run($"pb.option '{option}'");
        return s.Run(lua);
    }

    [Fact]
    public void NestedMessagesMapsOneofsAndEnumsComeBack()
    {
        var msg = new Struct
        {
            Fields =
            {
                ["n"] = Value.ForNumber(2.5),
                ["s"] = Value.ForString("中文"),
                ["b"] = Value.ForBool(true),
                ["z"] = Value.ForNull(),
                ["l"] = Value.ForList(Value.ForNumber(1), Value.ForStruct(new Struct { Fields = { ["x"] = Value.ForString("y") } })),
            },
        };
        var r = Check(msg.ToByteArray(), """
            local t = pb.decode('google.protobuf.Struct', data)
            local f = t.fields
            return f.n.number_value, f.s.string_value, f.b.bool_value, f.z.null_value,
                   f.l.list_value.values[1].number_value, f.l.list_value.values[2].struct_value.fields.x.string_value,
                   f.n.string_value, #f.l.list_value.values
            """);
        // Lua floats arrive as double and Lua integers as long, so the list element is 1.0 and the
        // length 2L. The null is a oneof member that was not set, and the enum comes back as its
        // name.
        Assert.Equal(new object?[] { 2.5, "中文", true, "NULL_VALUE", 1.0, "y", null, 2L }, r);
    }

    [Fact]
    public void Proto3MessagesGetZeroValuesAndProto2MessagesDoNot()
    {
        // Zero bytes are a valid message with no fields set, so whatever the tables hold was added
        // by the decoder. A nil from next(opts) means that the table is empty.
        var r = Check([], """
            local ts = pb.decode('google.protobuf.Timestamp', data)
            local opts = pb.decode('google.protobuf.FileOptions', data)
            return ts.seconds, ts.nanos, math.type(ts.seconds), next(opts)
            """);
        Assert.Equal(new object?[] { 0L, 0L, "integer", null }, r);
    }

    /// <summary>
    /// The three options differ in where a default lives: written into the table, supplied by a
    /// metatable on reading, or nowhere. rawget bypasses the metatable, which is how the first two
    /// are told apart, while java_package is in the data and comes back in all cases.
    /// </summary>
    [Theory]
    [InlineData("use_default_values", "SPEED", false, "SPEED")]
    [InlineData("use_default_metatable", null, true, "SPEED")]
    [InlineData("no_default_values", null, false, null)]
    public void DefaultOptionsFillAbsentProto2Fields(string option, string? raw, bool meta, string? seen)
    {
        var r = Check(new FileOptions { JavaPackage = "p" }.ToByteArray(), """
            local t = pb.decode('google.protobuf.FileOptions', data)
            return rawget(t, 'optimize_for'), getmetatable(t) ~= nil, t.optimize_for, t.java_package, t.cc_enable_arenas
            """, option);
        Assert.Equal(raw, r[0]);
        Assert.Equal(meta, r[1]);
        Assert.Equal(seen, r[2]);
        Assert.Equal("p", r[3]);
        Assert.Equal(seen == null ? null : true, r[4]);
    }

    [Fact]
    public void NoDefaultValuesAlsoLeavesProto3FieldsAbsent()
    {
        var r = Check([], "return next(pb.decode('google.protobuf.Timestamp', data))", "no_default_values");
        Assert.Null(r[0]);
    }

    [Fact]
    public void DefaultsTableCanBeReadAndReplaced()
    {
        var r = Check([], """
            local d = pb.defaults 'google.protobuf.FileOptions'
            local before = d.optimize_for
            pb.defaults('google.protobuf.FileOptions', {optimize_for = 'LITE_RUNTIME'})
            pb.option 'use_default_values'
            local t = pb.decode('google.protobuf.FileOptions', data)
            return before, t.optimize_for, t.cc_enable_arenas
            """);
        // The given table replaces the defaults as a whole and is not merged into them:
        // cc_enable_arenas was not in it and is therefore nil.
        Assert.Equal(new object?[] { "SPEED", "LITE_RUNTIME", null }, r);
    }

    [Theory]
    [InlineData("enum_as_name", "TYPE_SINT64")]
    [InlineData("enum_as_value", 18L)]
    public void EnumsDecodeAsNamesOrValues(string option, object expected)
    {
        var bytes = new FieldDescriptorProto { Type = FieldDescriptorProto.Types.Type.Sint64 }.ToByteArray();
        Assert.Equal(expected, Check(bytes, "return pb.decode('google.protobuf.FieldDescriptorProto', data).type", option)[0]);
    }

    [Fact]
    public void AnEnumValueWithoutANameDecodesAsItsNumber()
    {
        // The enum has no member for 7, so there is no name to return and the decoder falls back
        // to the integer.
        var bytes = new Value { NullValue = (NullValue)7 }.ToByteArray();
        Assert.Equal(7L, Check(bytes, "return pb.decode('google.protobuf.Value', data).null_value")[0]);
    }

    /// <summary>
    /// The string forms start with # and are used only where needed: 7 stays an integer under
    /// int64_as_string, while 1 &lt;&lt; 40 and -3 become text. Hexadecimal puts the sign before
    /// the magnitude, and for long.MinValue that magnitude, 0x8000000000000000, does not fit in a
    /// signed 64-bit integer.
    /// </summary>
    public static TheoryData<string, long, object> Int64Cases => new()
    {
        { "int64_as_number", 1L << 40, 1L << 40 },
        { "int64_as_string", 1L << 40, "#1099511627776" },
        { "int64_as_hexstring", 1L << 40, "#0x10000000000" },
        { "int64_as_string", -3, "#-3" },
        { "int64_as_string", 7, 7L },
        { "int64_as_hexstring", long.MinValue, "#-0x8000000000000000" },
        { "int64_as_number", long.MinValue, long.MinValue },
    };

    [Theory]
    [MemberData(nameof(Int64Cases))]
    public void Signed64BitValuesFollowTheInt64Option(string option, long value, object expected)
    {
        var bytes = new Timestamp { Seconds = value }.ToByteArray();
        Assert.Equal(expected, Check(bytes, "return pb.decode('google.protobuf.Timestamp', data).seconds", option)[0]);
    }

    /// <summary>
    /// As a number the value has to become a float, because Lua integers are signed and the same
    /// bits would read as -1. The double literal rounds to 2^64, so only the string forms keep the
    /// value exact.
    /// </summary>
    [Theory]
    [InlineData("int64_as_number", 18446744073709551615.0)]
    [InlineData("int64_as_string", "#18446744073709551615")]
    [InlineData("int64_as_hexstring", "#0xFFFFFFFFFFFFFFFF")]
    public void Unsigned64BitValuesAboveTheSignedRangeAreNotNegative(string option, object expected)
    {
        var bytes = new UInt64Value { Value = ulong.MaxValue }.ToByteArray();
        Assert.Equal(expected, Check(bytes, "return pb.decode('google.protobuf.UInt64Value', data).value", option)[0]);
    }

    [Fact]
    public void StringFormsOf64BitValuesEncodeBackToTheSameBytes()
    {
        // One below the maximum is a value a double cannot hold, so a detour through a float would
        // change the bytes.
        var bytes = new UInt64Value { Value = ulong.MaxValue - 1 }.ToByteArray();
        using var s = PbTestSchema.NewState();
        s.SetBytes("data", bytes);
        s.Run("pb.option 'int64_as_string'");
        Assert.Equal(bytes, s.GetBytes("pb.encode('google.protobuf.UInt64Value', pb.decode('google.protobuf.UInt64Value', data))"));
    }

    [Fact]
    public void UnknownFieldsOfEveryWireTypeAreSkipped()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(99, WireFormat.WireType.Varint);
        o.WriteUInt64(ulong.MaxValue);
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteInt64(42);
        o.WriteTag(98, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFromUtf8("ignored"));
        o.WriteTag(97, WireFormat.WireType.Fixed32);
        o.WriteFixed32(1);
        o.WriteTag(96, WireFormat.WireType.Fixed64);
        o.WriteFixed64(2);
        o.WriteTag(95, WireFormat.WireType.StartGroup);
        // The group holds a field numbered 1, the same as seconds. The decoder has to skip up to
        // the matching end tag; reading the inner field as its own would turn 42 into 3.
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteInt32(3);
        o.WriteTag(95, WireFormat.WireType.EndGroup);
        // A known field with the wrong wire type is unknown too.
        o.WriteTag(2, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFromUtf8("x"));
        o.WriteTag(2, WireFormat.WireType.Varint);
        o.WriteInt32(8);
        // The stream buffers its output, so without the flush the array could lack the last
        // fields.
        o.Flush();
        var r = Check(ms.ToArray(), "local t = pb.decode('google.protobuf.Timestamp', data) return t.seconds, t.nanos");
        Assert.Equal(new object[] { 42L, 8L }, r);
    }

    [Fact]
    public void RepeatedScalarsAreReadPackedOrUnpacked()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // path is declared packed: write it both ways; public_dependency is not: write it packed.
        o.WriteTag(1, WireFormat.WireType.Varint);
        o.WriteInt32(5);
        // The length-delimited form carries both elements in one field, each a single-byte varint
        // here. Elements have to be appended in wire order across both forms, giving 5,6,7,-1.
        o.WriteTag(1, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(6, 7));
        o.WriteTag(1, WireFormat.WireType.Varint);
        // A negative int32 is written sign-extended as a ten-byte varint, so the reader has to cut
        // it back to 32 bits to get -1.
        o.WriteInt32(-1);
        o.Flush();
        var location = ms.ToArray();
        var r = Check(location, "local t = pb.decode('google.protobuf.SourceCodeInfo.Location', data) return table.concat(t.path, ',')");
        Assert.Equal("5,6,7,-1", r[0]);

        ms = new MemoryStream();
        o = new CodedOutputStream(ms);
        o.WriteTag(10, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(1, 2, 3));
        o.Flush();
        r = Check(ms.ToArray(), "return table.concat(pb.decode('google.protobuf.FileDescriptorProto', data).public_dependency, ',')");
        Assert.Equal("1,2,3", r[0]);
    }

    [Fact]
    public void AMessageFieldSeenTwiceIsMergedAndTheLastOneofMemberWins()
    {
        var first = new FileDescriptorProto { Options = new FileOptions { JavaPackage = "a", GoPackage = "g" } }.ToByteArray();
        var second = new FileDescriptorProto { Options = new FileOptions { JavaPackage = "b" } }.ToByteArray();
        // Joining two serialized messages is the wire format's way of merging them: java_package
        // takes the later value "b", while go_package, absent from the second part, keeps "g".
        var r = Check([.. first, .. second], "local o = pb.decode('google.protobuf.FileDescriptorProto', data).options return o.java_package, o.go_package");
        Assert.Equal(new object[] { "b", "g" }, r);

        // Both members belong to one oneof, so reading string_value has to clear the number_value
        // that came before it.
        var both = new Value { NumberValue = 1 }.ToByteArray().Concat(new Value { StringValue = "s" }.ToByteArray()).ToArray();
        r = Check(both, "local v = pb.decode('google.protobuf.Value', data) return v.number_value, v.string_value");
        Assert.Equal(new object?[] { null, "s" }, r);
    }

    [Fact]
    public void DecodingIntoAGivenTableKeepsItsOtherKeys()
    {
        // The decoder fills and returns the table it was given, so back == t compares identity and
        // the caller's own key survives.
        var r = Check(new Timestamp { Seconds = 3 }.ToByteArray(), """
            local t = {mine = true}
            local back = pb.decode('google.protobuf.Timestamp', data, t)
            return back == t, t.mine, t.seconds
            """);
        Assert.Equal(new object[] { true, true, 3L }, r);
    }

    [Fact]
    public void DefaultArraysAndMessagesAreCreatedWhenAsked()
    {
        // Defaults reach into created messages too: options is made although absent, and so is the
        // array inside it. A oneof member such as struct_value stays nil even then, since creating
        // it would claim that it was set.
        var r = Check([], """
            pb.option 'decode_default_array'
            pb.option 'decode_default_message'
            local t = pb.decode('google.protobuf.FileDescriptorProto', data)
            local s = pb.decode('google.protobuf.Value', data)
            return type(t.dependency), #t.dependency, type(t.options), type(t.options.uninterpreted_option), s.struct_value
            """);
        Assert.Equal(new object?[] { "table", 0L, "table", "table", null }, r);
    }

    /// <summary>
    /// Lua's \ddd escapes are decimal bytes. \8 is the tag of a varint field with no value after
    /// it, \10\5ab announces five bytes but has two, and \200 has the continuation bit set, so the
    /// length never ends. The remaining cases pass an unknown type, a table instead of a string,
    /// and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("pb.decode('google.protobuf.Timestamp', '\\8')", "invalid bytes")]
    [InlineData("pb.decode('google.protobuf.StringValue', '\\10\\5ab')", "invalid bytes")]
    [InlineData("pb.decode('google.protobuf.Struct', '\\10\\200')", "invalid bytes")]
    [InlineData("pb.decode('no.Such', '')", "does not exists")]
    [InlineData("pb.decode('google.protobuf.Timestamp', {})", "string expected")]
    [InlineData("pb.option 'no_such_option'", "invalid option")]
    public void MalformedInputRaisesAnError(string expression, string messagePart)
    {
        using var s = PbTestSchema.NewState();
        // pcall turns the Lua error into the results false and message, so no exception reaches
        // the test.
        var r = s.Run($"return pcall(function() return {expression} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(messagePart, (string?)r[1]);
    }

    [Fact]
    public void EncodeThenDecodeRoundTripsARichMessage()
    {
        using var s = PbTestSchema.NewState();
        // bytes is a global on purpose, so that GetBytes can fetch it after the chunk has ended.
        // The key end needs brackets and quotes because it is a Lua keyword.
        var r = s.Run("""
            local src = {
                name = 'game.proto', package = 'game', syntax = 'proto3',
                message_type = {
                    {name = 'Player', field = {
                        {name = 'id', number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_INT64'},
                        {name = 'tags', number = 2, label = 'LABEL_REPEATED', type = 'TYPE_STRING'},
                    }, reserved_range = {{start = 5, ['end'] = 10}}},
                },
                options = {java_package = 'x', cc_enable_arenas = false},
                source_code_info = {location = {{path = {4, 0}, span = {1, 2, 3, 4}}}},
            }
            bytes = pb.encode('google.protobuf.FileDescriptorProto', src)
            local back = pb.decode('google.protobuf.FileDescriptorProto', bytes)
            return back.message_type[1].field[2].name, back.message_type[1].field[1].type, back.options.cc_enable_arenas,
                   back.message_type[1].reserved_range[1]['end'], table.concat(back.source_code_info.location[1].span, ',')
            """);
        // Google's parser reads the encoded bytes as well, so a mistake made alike in the module's
        // encoder and decoder would still show.
        var parsed = FileDescriptorProto.Parser.ParseFrom(s.GetBytes("bytes"));
        Assert.Equal("Player", parsed.MessageType[0].Name);
        Assert.Equal(FieldDescriptorProto.Types.Type.String, parsed.MessageType[0].Field[1].Type);
        Assert.False(parsed.Options.CcEnableArenas);
        // This option defaults to true, so an explicit false has to be written to the wire;
        // dropping it as a zero value would turn it back into true.
        Assert.True(parsed.Options.HasCcEnableArenas);
        Assert.Equal(new object?[] { "tags", "TYPE_INT64", false, 10L, "1,2,3,4" }, r);
    }
}
