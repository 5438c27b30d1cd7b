/*
 * Checks how pb loads a descriptor set and what it reports about the types in it: names and kinds,
 * fields, enum values, and what remains after clearing. Tests of loading itself start from a bare
 * LuaTestState and call pb.load on their own, while the others take a state from
 * PbTestSchema.NewState with the schema already in place. Expected counts and offsets come from
 * parsing the same bytes with the protobuf runtime, so they follow the schema if it changes.
 * Lookups of unknown names are expected to give nil or an empty loop, not an error.
 */
using Google.Protobuf.Reflection;

namespace Lantern.Shell.Tests.script.modules.pb;

public class PbSchemaTests
{
    [Fact]
    public void LoadingReportsSuccessAndTheBytesRead()
    {
        // A bare state is needed here, because NewState loads the schema itself and drops the
        // position that this test compares with the input length.
        using var s = new LuaTestState();
        s.SetBytes("schema", PbTestSchema.Bytes);
        var r = s.Run("local pb = require 'pb' local ok, pos = pb.load(schema) return ok, pos, #schema");
        Assert.Equal(true, r[0]);
        Assert.Equal(r[2], r[1]);
    }

    [Fact]
    public void ABrokenSetLoadsNothingAndSaysWhereItStopped()
    {
        using var s = new LuaTestState();
        // Two whole files, then the third cut short.
        var whole = PbTestSchema.Bytes;
        var set = FileDescriptorSet.Parser.ParseFrom(whole);
        // A set is just its file entries one after another, so the size of a set with the first
        // two files is also the offset where the third begins. Adding 20 bytes leaves a fragment
        // of the third.
        int firstTwo = new FileDescriptorSet { File = { set.File[0], set.File[1] } }.CalculateSize();
        s.SetBytes("broken", whole[..(firstTwo + 20)]);
        var r = s.Run("local pb = require 'pb' local ok, pos = pb.load(broken) return ok, pos, (pb.type('google.protobuf.Struct'))");
        Assert.Equal(false, r[0]);
        // The position is the start of the entry that failed, not the point where the bytes ran
        // out.
        Assert.Equal((long)firstTwo, r[1]);
        // Struct comes from the second file, which was complete, so nil here shows that a failed
        // load keeps none of the files before the fault.
        Assert.Null(r[2]);
    }

    /// <summary>
    /// The leading dot is optional in the query but present in the full name returned. FieldsEntry
    /// is the entry type behind the map field of Struct, and is reported as 'map' rather than
    /// 'message'.
    /// </summary>
    [Theory]
    [InlineData("google.protobuf.Struct", ".google.protobuf.Struct", "Struct", "message")]
    [InlineData(".google.protobuf.Struct.FieldsEntry", ".google.protobuf.Struct.FieldsEntry", "Struct.FieldsEntry", "map")]
    [InlineData("google.protobuf.NullValue", ".google.protobuf.NullValue", "NullValue", "enum")]
    [InlineData("google.protobuf.FieldDescriptorProto.Type", ".google.protobuf.FieldDescriptorProto.Type", "FieldDescriptorProto.Type", "enum")]
    public void TypeReportsFullNameBaseNameAndKind(string name, string full, string baseName, string kind)
    {
        using var s = PbTestSchema.NewState();
        s.Lua["name"] = name;
        var r = s.Run("return pb.type(name)");
        Assert.Equal(new object[] { full, baseName, kind }, r);
    }

    [Fact]
    public void TypesListsEveryMessageAndEnumOnce()
    {
        using var s = PbTestSchema.NewState();
        // The assert inside the loop stops the script on a name seen twice, so the count compared
        // below is one of distinct types.
        var r = s.Run("""
            local seen, n = {}, 0
            for name, base, kind in pb.types() do
                assert(not seen[name], name) seen[name] = kind n = n + 1
            end
            return n, seen['.google.protobuf.Timestamp'], seen['.google.protobuf.FileOptions.OptimizeMode'], seen['.google.protobuf.Int64Value']
            """);
        var set = FileDescriptorSet.Parser.ParseFrom(PbTestSchema.Bytes);
        long expected = set.File.Sum(f => f.MessageType.Sum(CountTypes) + f.EnumType.Count);
        Assert.Equal(expected, r[0]);
        Assert.Equal("message", r[1]);
        Assert.Equal("enum", r[2]);
        Assert.Equal("message", r[3]);
    }

    /// <summary>
    /// Counts the message itself, its enums and its nested messages at any depth. Map entry types
    /// are nested messages as well: Struct gives 1 + 0 + 1 = 2, the second being FieldsEntry.
    /// </summary>
    private static int CountTypes(DescriptorProto m) => 1 + m.EnumType.Count + m.NestedType.Sum(CountTypes);

    /// <summary>
    /// The parts are name, number, type, default, label, oneof name and oneof index, with 'nil' for
    /// what a field lacks. Message and enum fields give the full type name as type, and a packed
    /// list has the label 'packed' instead of 'repeated'.
    /// </summary>
    [Theory]
    [InlineData("google.protobuf.Value", "number_value", "number_value|2|double|nil|optional|kind|0")]
    [InlineData("google.protobuf.Value", "null_value", "null_value|1|.google.protobuf.NullValue|nil|optional|kind|0")]
    [InlineData("google.protobuf.Struct", "fields", "fields|1|.google.protobuf.Struct.FieldsEntry|nil|repeated|nil|nil")]
    [InlineData("google.protobuf.Timestamp", "seconds", "seconds|1|int64|0|optional|nil|nil")]
    [InlineData("google.protobuf.FileOptions", "optimize_for", "optimize_for|9|.google.protobuf.FileOptions.OptimizeMode|SPEED|optional|nil|nil")]
    [InlineData("google.protobuf.FileOptions", "cc_enable_arenas", "cc_enable_arenas|31|bool|true|optional|nil|nil")]
    [InlineData("google.protobuf.FileOptions", "java_package", "java_package|1|string|nil|optional|nil|nil")]
    [InlineData("google.protobuf.SourceCodeInfo.Location", "path", "path|1|int32|nil|packed|nil|nil")]
    [InlineData("google.protobuf.FileDescriptorProto", "public_dependency", "public_dependency|10|int32|nil|repeated|nil|nil")]
    public void FieldReportsNumberTypeDefaultLabelAndOneof(string type, string field, string expected)
    {
        using var s = PbTestSchema.NewState();
        s.Lua["t"] = type;
        s.Lua["f"] = field;
        // Some of the seven results can be nil, which table.concat refuses, so each goes through
        // tostring first. The fixed bound of 7 also covers trailing nils.
        var r = s.Run("""
            local v = table.pack(pb.field(t, f))
            local out = {}
            for i = 1, 7 do out[i] = tostring(v[i]) end
            return table.concat(out, '|')
            """);
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void FieldsIteratesInNumberOrderAndUnknownNamesGiveNothing()
    {
        using var s = PbTestSchema.NewState();
        // An unknown type gives an iterator that ends at once, so the loop body never runs and
        // none stays 0. The parentheses cut each lookup to exactly one result, which keeps the
        // positions in r fixed.
        var r = s.Run("""
            local names = {}
            for name, number in pb.fields 'google.protobuf.Timestamp' do names[#names + 1] = name .. '=' .. number end
            local none = 0
            for _ in pb.fields 'no.Such' do none = none + 1 end
            return table.concat(names, ','), none, (pb.field('google.protobuf.Timestamp', 'nope')), (pb.type('no.Such'))
            """);
        Assert.Equal("seconds=1,nanos=2", r[0]);
        Assert.Equal(0L, r[1]);
        Assert.Null(r[2]);
        Assert.Null(r[3]);
    }

    /// <summary>
    /// A name gives its number and a number its name. Unknown names, unknown numbers and a type
    /// that is a message all give nil.
    /// </summary>
    [Theory]
    [InlineData("pb.enum('google.protobuf.FieldDescriptorProto.Type', 'TYPE_INT64')", 3L)]
    [InlineData("pb.enum('google.protobuf.FieldDescriptorProto.Type', 3)", "TYPE_INT64")]
    [InlineData("pb.enum('google.protobuf.NullValue', 0)", "NULL_VALUE")]
    [InlineData("pb.enum('google.protobuf.NullValue', 'NOPE')", null)]
    [InlineData("pb.enum('google.protobuf.NullValue', 5)", null)]
    [InlineData("pb.enum('google.protobuf.Struct', 'x')", null)]
    public void EnumMapsNamesAndValuesBothWays(string expression, object? expected)
    {
        using var s = PbTestSchema.NewState();
        Assert.Equal(expected, s.Eval(expression));
    }

    [Fact]
    public void ClearRemovesOneTypeOrAllAndEncodingThenFails()
    {
        using var s = PbTestSchema.NewState();
        // The order matters: encode is tried while only Timestamp has been removed, so its failure
        // comes from that one removal. Duration is not in the schema, so kept falls through to
        // Struct, which must have survived. Only then does clear without an argument empty the
        // table.
        var r = s.Run("""
            pb.clear 'google.protobuf.Timestamp'
            local gone = pb.type 'google.protobuf.Timestamp'
            local kept = pb.type 'google.protobuf.Duration' or pb.type 'google.protobuf.Struct'
            local ok, err = pcall(pb.encode, 'google.protobuf.Timestamp', {})
            pb.clear()
            local n = 0
            for _ in pb.types() do n = n + 1 end
            return gone, kept, ok, err, n
            """);
        Assert.Null(r[0]);
        Assert.Equal(".google.protobuf.Struct", r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("does not exists", (string?)r[3]);
        Assert.Equal(0L, r[4]);
    }

    [Fact]
    public void EnvironmentsKeepSeparateTypeTables()
    {
        // Both states are open at the same time, so types kept in a store shared by the process
        // would show up in the second. That one has no global pb and has to call require.
        using var loaded = PbTestSchema.NewState();
        using var empty = new LuaTestState();
        Assert.NotNull(loaded.Eval("pb.type 'google.protobuf.Struct'"));
        Assert.Null(empty.Eval("require('pb').type 'google.protobuf.Struct'"));
    }
}
