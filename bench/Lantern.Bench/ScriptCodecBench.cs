/*
 * Times JSON and protobuf encoding and decoding from inside one NLua state that lasts the whole
 * run. Setup registers both modules, builds the payload and its encoded forms as Lua globals, and
 * defines four global functions without arguments. Each benchmark passes one of those names to
 * Call, which runs it through the raw stack API. The decoders read the text and bytes that Setup
 * encoded, so only the decoding itself is timed.
 */
using BenchmarkDotNet.Attributes;
using FW;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Lantern.Bench;

/// <summary>
/// The script modules "rapidjson" and "pb" on a game-sized payload: 500 records of mixed fields
/// (integers, floats, strings, a nested table and a small array each), called from Lua as scripts do.
/// </summary>
[MemoryDiagnoser]
public class ScriptCodecBench
{
    private NLua.Lua _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new NLua.Lua();
        _lua.State.Encoding = System.Text.Encoding.UTF8;
        RapidJsonModule.Register(_lua);
        PbModule.Register(_lua);
        // The schema handed to pb.load is a serialized FileDescriptorSet, so the single file
        // descriptor that declares Struct is wrapped in a set first.
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(StructReflection.Descriptor.SerializedData));
        // Pushed as raw bytes, because a serialized descriptor is binary and would not survive a
        // trip through the UTF-8 string encoding set above.
        _lua.State.PushBuffer(set.ToByteArray());
        _lua.State.SetGlobal("schema");
        _lua.DoString("""
            json = require 'rapidjson'
            pb = require 'pb'
            assert(pb.load(schema))
            records = {}
            for i = 1, 500 do
                records[i] = {id = i, name = 'player_' .. i, score = i * 1.5, alive = i % 2 == 0,
                              pos = {x = i, y = -i, z = 0.25}, items = {i, i + 1, i + 2}}
            end
            text = json.encode(records)
            -- The same records as a protobuf Struct holding a list of structs.
            local values = {}
            for i, r in ipairs(records) do
                values[i] = {struct_value = {fields = {
                    id = {number_value = r.id}, name = {string_value = r.name}, score = {number_value = r.score},
                    alive = {bool_value = r.alive},
                    pos = {struct_value = {fields = {x = {number_value = r.pos.x}, y = {number_value = r.pos.y}}}},
                }}}
            end
            message = {fields = {records = {list_value = {values = values}}}}
            bytes = pb.encode('google.protobuf.Struct', message)
            function json_encode() return json.encode(records) end
            function json_decode() return json.decode(text) end
            function pb_encode() return pb.encode('google.protobuf.Struct', message) end
            function pb_decode() return pb.decode('google.protobuf.Struct', bytes) end
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    private void Call(string function)
    {
        var state = _lua.State;
        state.GetGlobal(function);
        // PCall takes the function off the stack and leaves one value: the result, or the error
        // message that goes into the exception.
        if (state.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException(state.ToString(-1));
        // Dropping the result returns the stack to its starting height; otherwise it would grow by
        // one slot with every call.
        state.Pop(1);
    }

    [Benchmark]
    public void JsonEncode() => Call("json_encode");

    [Benchmark]
    public void JsonDecode() => Call("json_decode");

    [Benchmark]
    public void PbEncode() => Call("pb_encode");

    [Benchmark]
    public void PbDecode() => Call("pb_decode");
}
