/*
 * Checks the script module's protobuf encoding and decoding against two independent references:
 * protoc run as a child process, and a CodedInputStream read field by field. The constructor
 * compiles the fixture's schema and loads the resulting descriptor set into a new Lua state, so
 * the tests depend on a working content-tool compiler as well. LuaBytes turns a Lua expression
 * into raw bytes, and ProtocEncode turns protobuf text format into raw bytes. The two message
 * constants describe the same Player in those two notations and must be edited together, or the
 * byte comparison fails.
 */
using System.Diagnostics;
using FW;
using Google.Protobuf;

namespace Lantern.Content.Tests.Proto;

/// <summary>A schema compiled by the content tool, loaded into the script module "pb", and checked
/// against protoc's own encoder.</summary>
public sealed class PbRoundTripTests : IDisposable
{
    private readonly ProtoFixture _fx = new();
    private readonly NLua.Lua _lua = new();

    /// <summary>
    /// The guid is 2^64 - 1, the largest fixed64. Zeros are set on purpose in pos.z, which has a
    /// default of -7, and in lives, which is optional, so an explicit zero has to survive encoding.
    /// Each map holds one entry, which keeps the byte comparison independent of map order.
    /// </summary>
    private const string TextMessage = """
        id: 1234567890123
        name: "hero"
        rank: RANK_GOLD
        scores: [1, -2, 300]
        items { kind: 1 count: 2 }
        items { kind: 3 count: 4 }
        counters { key: "gold" value: -99 }
        pos { x: 2.5 z: 0 raw: 1 raw: 2 }
        delta: -5
        guid: 18446744073709551615
        email: "a@b.c"
        seen { seconds: 1700000000 nanos: 1 }
        slots { key: 7 value { kind: 9 } }
        history: [RANK_SILVER, RANK_NONE]
        blob: "\000\377"
        lives: 0
        ratio: 0.25
        online: true
        """;

    /// <summary>
    /// The guid is written as a '#' string because it does not fit a signed 64-bit Lua integer. The
    /// expression 3 - 3 yields the number 0, so one history element is given by number and the
    /// other by name. Lua's decimal escapes '\0\255' are the same two bytes as the octal "\000\377"
    /// in the text form.
    /// </summary>
    private const string LuaMessage = """
        {
            id = 1234567890123, name = 'hero', rank = 'RANK_GOLD', scores = {1, -2, 300},
            items = {{kind = 1, count = 2}, {kind = 3, count = 4}},
            counters = {gold = -99}, pos = {x = 2.5, z = 0, raw = {1, 2}}, delta = -5,
            guid = '#18446744073709551615', email = 'a@b.c', seen = {seconds = 1700000000, nanos = 1},
            slots = {[7] = {kind = 9}}, history = {'RANK_SILVER', 3 - 3}, blob = '\0\255', lives = 0,
            ratio = 0.25, online = true,
        }
        """;

    /// <summary>
    /// The order matters: the module must be registered before require can find it, and the schema
    /// must be compiled and set as a global before pb.load reads it.
    /// </summary>
    public PbRoundTripTests()
    {
        _lua.State.Encoding = System.Text.Encoding.UTF8;
        PbModule.Register(_lua);
        var result = ProtoCompilerTests.Compiler().Compile([_fx.PathOf("game.proto")], [_fx.Dir], _fx.PathOf("game.pb"));
        Assert.True(result.Success, result.Errors);
        // The descriptor set is binary, so it goes in as a raw buffer instead of a string that
        // would be converted through the state's encoding. SetGlobal then pops it off the stack.
        _lua.State.PushBuffer(File.ReadAllBytes(_fx.PathOf("game.pb")));
        _lua.State.SetGlobal("schema");
        Assert.Equal(true, _lua.DoString("pb = require 'pb' return pb.load(schema)")[0]);
    }

    public void Dispose()
    {
        _lua.Dispose();
        _fx.Dispose();
    }

    /// <summary>
    /// Works on the Lua stack directly because the result is binary and must not be decoded as
    /// text. The call leaves one value, either the result or the error message that the assertion
    /// shows, and the final Pop restores the stack after success.
    /// </summary>
    private byte[] LuaBytes(string expression)
    {
        var state = _lua.State;
        Assert.Equal(KeraLua.LuaStatus.OK, state.LoadString("return " + expression));
        var status = state.PCall(0, 1, 0);
        Assert.True(status == KeraLua.LuaStatus.OK, state.ToString(-1));
        byte[] bytes = state.ToBuffer(-1);
        state.Pop(1);
        return bytes;
    }

    /// <summary>
    /// Runs protoc with the text message on standard input and returns the bytes it writes to
    /// standard output. A nonzero exit code fails the test with protoc's own error text.
    /// </summary>
    private byte[] ProtocEncode(string type, string text)
    {
        var start = new ProcessStartInfo(ProtoCompilerTests.Compiler().ProtocPath)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("--encode=" + type);
        start.ArgumentList.Add("--proto_path=" + _fx.Dir);
        start.ArgumentList.Add("--proto_path=" + ProtoCompilerTests.Compiler().WellKnownIncludeDir);
        start.ArgumentList.Add(_fx.PathOf("game.proto"));
        using var p = Process.Start(start)!;
        p.StandardInput.Write(text);
        // protoc reads until end of input, so without this close it would keep waiting.
        p.StandardInput.Close();
        var ms = new MemoryStream();
        // Output is copied in the background while the error stream is read. Reading one pipe to
        // its end before the other could deadlock once the unread one filled up. BaseStream is
        // used because the output is binary.
        var copy = p.StandardOutput.BaseStream.CopyToAsync(ms);
        string err = p.StandardError.ReadToEnd();
        copy.Wait();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return ms.ToArray();
    }

    [Fact]
    public void EncodingGivesTheBytesProtocGives()
    {
        var expected = ProtocEncode("game.Player", TextMessage);
        var actual = LuaBytes($"pb.encode('game.Player', {LuaMessage})");
        // Comparing hex strings makes a failure show which bytes differ.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
    }

    [Fact]
    public void DecodingProtocsBytesGivesEveryValueBack()
    {
        _lua.State.PushBuffer(ProtocEncode("game.Player", TextMessage));
        _lua.State.SetGlobal("data");
        var r = _lua.DoString("""
            pb.option 'int64_as_string'
            local p = pb.decode('game.Player', data)
            return p.id, p.name, p.rank, table.concat(p.scores, ','), p.items[2].count, p.counters.gold,
                   p.pos.x, p.pos.y, p.pos.z, #p.pos.raw, p.delta, p.guid, p.email, p.phone, p.seen.seconds,
                   p.slots[7].kind, p.slots[7].count, table.concat(p.history, ','), p.blob == '\0\255', p.lives,
                   p.ratio, p.online
            """);
        // With int64_as_string the id, -99, -5 and the guid arrive as '#' strings, while
        // seen.seconds stays the integer 1700000000. The nulls are pos.y, which is unset and has
        // no default, and phone, because the oneof holds email. The unset slots[7].count reads as
        // 0.
        Assert.Equal(new object?[]
        {
            "#1234567890123", "hero", "RANK_GOLD", "1,-2,300", 4L, "#-99",
            2.5, null, 0L, 2L, "#-5", "#18446744073709551615", "a@b.c", null, 1700000000L,
            9L, 0L, "RANK_SILVER,RANK_NONE", true, 0L,
            0.25, true,
        }, r);
    }

    [Fact]
    public void HandReadingTheEncodedBytesFindsTheFieldsInNumberOrder()
    {
        // Only fields 1, 4, 6 and 11 are set, and the reads below must meet exactly those tags.
        // The scores are packed into one length-delimited field, one byte each for 7 and 8. A map
        // entry is a nested message with the key as field 1 and the value as field 2.
        var bytes = LuaBytes("pb.encode('game.Player', {id = -1, scores = {7, 8}, counters = {a = 1}, phone = 12})");
        var input = new CodedInputStream(bytes);

        Assert.Equal(WireFormat.MakeTag(1, WireFormat.WireType.Varint), input.ReadTag());
        Assert.Equal(-1L, input.ReadInt64());
        Assert.Equal(WireFormat.MakeTag(4, WireFormat.WireType.LengthDelimited), input.ReadTag());
        Assert.Equal(new byte[] { 7, 8 }, input.ReadBytes().ToByteArray());
        Assert.Equal(WireFormat.MakeTag(6, WireFormat.WireType.LengthDelimited), input.ReadTag());
        var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
        Assert.Equal(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited), entry.ReadTag());
        Assert.Equal("a", entry.ReadString());
        Assert.Equal(WireFormat.MakeTag(2, WireFormat.WireType.Varint), entry.ReadTag());
        Assert.Equal(1L, entry.ReadInt64());
        Assert.True(entry.IsAtEnd);
        Assert.Equal(WireFormat.MakeTag(11, WireFormat.WireType.Varint), input.ReadTag());
        Assert.Equal(12u, input.ReadUInt32());
        // Reaching the end here proves that the unset fields wrote nothing.
        Assert.True(input.IsAtEnd);
    }

    [Fact]
    public void Proto2DefaultsAndProto3ZerosComeFromTheCompiledSchema()
    {
        var r = _lua.DoString("""
            local v = pb.decode('common.Vec', '')
            local p = pb.decode('game.Player', '')
            local d = pb.defaults 'common.Vec'
            return next(v) == nil, d.x, d.z, d.y, p.id, p.rank, p.name, p.lives, p.email, p.pos
            """);
        // An empty Vec has no keys of its own, and its declared defaults 1.5 and -7 come from
        // pb.defaults instead. In Player, plain proto3 fields read as zero values, but lives,
        // email and pos track presence and stay nil.
        Assert.Equal(new object?[] { true, 1.5, -7L, null, 0L, "RANK_NONE", "", null, null, null }, r);
    }
}
