using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Lantern.Bench.Script;

/// <summary>
/// The script JSON module on a 1 MB document (11k records of five fields and a three-string list), against
/// System.Text.Json on the same text; each direction has its own baseline.
/// </summary>
/// <remarks>
/// Decoding, what each side does per call:
/// <list type="bullet">
/// <item>"decode": the script module is called with the text as a .NET string (the call makes a 1 MB Lua string of it
/// first), builds the whole document as Lua tables and strings and hands back its row count; the tables become garbage
/// at once, so their collection is paid by the following calls, as in a game that drops a decoded answer.
/// System.Text.Json's parse transcodes the same string to UTF-8 in a pooled buffer and tokenizes it into its index of
/// token offsets (12 bytes a token, pooled); it makes no value: no object, no string, no number.</item>
/// <item>"decode held": each starts from the text as its runtime holds it, a Lua string already in the script and UTF-8
/// bytes. Beside the parse, ".NET tree" builds the same data model as the Lua side with System.Text.Json's reader:
/// dictionaries, lists, strings, boxed integers, floats and booleans, collected by the .NET collector.</item>
/// </list>
/// The module's decode must not hand the table to .NET: the binding's reference to it would live until a .NET
/// collection, which a benchmark that allocates nothing managed never starts, and every decoded document then stayed
/// alive on the Lua heap (1.2 GB after 300 calls), timing the collector's marking of them all.
/// </remarks>
[MemoryDiagnoser, MedianColumn, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class JsonDocumentBenchmarks
{
    private ScriptWorld _world = null!;
    private NLua.LuaFunction _encode = null!, _decode = null!, _decodeHeld = null!, _plainLua = null!;
    private string _json = "";
    private byte[] _bytes = [];
    private JsonDocument _doc = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new ScriptWorld(0);
        _json = MakeDocument();
        _doc = JsonDocument.Parse(_json);
        _world.Lua.luaEnv!.Lua["__doc"] = _json;
        var made = _world.Lua.SimpleDoString(
            "local json = require('rapidjson') local doc = json.decode(__doc) " +
            "local held = __doc " +
            "return function() return json.encode(doc) end, function(s) return #json.decode(s) end, function() return #json.decode(held) end", "bench");
        _world.Lua.luaEnv!.Lua["__rows"] = _doc.RootElement.GetArrayLength();
        _plainLua = (NLua.LuaFunction)_world.Lua.SimpleDoString(
            "local rows = __rows return function() local d = {} for r = 1, rows do " +
            "d[r] = { id = r, name = 'item ' .. r, price = r * 0.25, tags = { 'a', 'b', 'c' }, owned = r % 2 == 0 } end return #d end",
            "bench-plain")[0];
        _encode = (NLua.LuaFunction)made[0];
        _decode = (NLua.LuaFunction)made[1];
        _decodeHeld = (NLua.LuaFunction)made[2];
        _bytes = Encoding.UTF8.GetBytes(_json);
        // The measured calls must really decode the whole document, and the .NET tree must be the same one.
        int rows = _doc.RootElement.GetArrayLength();
        Check.Equal(rows, Convert.ToInt32(RapidJsonDecode()), "decoded rows");
        Check.Equal(rows, Convert.ToInt32(RapidJsonDecodeHeld()), "decoded rows (held)");
        Check.Equal(rows, Convert.ToInt32(PlainLuaTables()), "rows of the plain Lua tables");
        var tree = (List<object?>)DotNetTree()!;
        Check.Equal(rows, tree.Count, "rows of the .NET tree");
        var last = (Dictionary<string, object?>)tree[^1]!;
        Check.Equal("item " + (rows - 1), (string)last["name"]!, "last row's name in the .NET tree");
        Check.Equal(3, ((List<object?>)last["tags"]!).Count, "last row's tags in the .NET tree");
    }

    /// <summary>Records of an integer, a string, a float, a list of short strings and a boolean, to 1 MB.</summary>
    private static string MakeDocument()
    {
        var sb = new StringBuilder("[");
        for (int i = 0; sb.Length < 1_000_000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i).Append(",\"name\":\"item ").Append(i).Append("\",\"price\":").Append(i * 0.25)
              .Append(",\"tags\":[\"a\",\"b\",\"c\"],\"owned\":").Append(i % 2 == 0 ? "true" : "false").Append('}');
        }
        return sb.Append(']').ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _encode.Dispose();
        _decode.Dispose();
        _decodeHeld.Dispose();
        _plainLua.Dispose();
        _doc.Dispose();
        _world.Dispose();
    }

    [Benchmark, BenchmarkCategory("encode")]
    public object RapidJsonEncode() => _encode.Call()[0];

    [Benchmark, BenchmarkCategory("decode")]
    public object RapidJsonDecode() => _decode.Call(_json)[0];

    [Benchmark, BenchmarkCategory("decode held")]
    public object RapidJsonDecodeHeld() => _decodeHeld.Call()[0];

    /// <summary>
    /// The same tables and strings made by a Lua loop of table constructors (no text read): what making the decoded
    /// document costs the Lua runtime by itself.
    /// </summary>
    public object PlainLuaTables() => _plainLua.Call()[0];

    [Benchmark(Baseline = true), BenchmarkCategory("decode held")]
    public JsonDocument SystemTextJsonDecodeBytes()
    {
        var d = JsonDocument.Parse(_bytes);
        d.Dispose();
        return d;
    }

    /// <summary>The Lua side's data model made of .NET objects, read with System.Text.Json's reader.</summary>
    [Benchmark, BenchmarkCategory("decode held")]
    public object? DotNetTree()
    {
        var reader = new Utf8JsonReader(_bytes);
        reader.Read();
        return ReadValue(ref reader);
    }

    private static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return list;
            }
            case JsonTokenType.StartObject:
            {
                var map = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    string key = reader.GetString()!;
                    reader.Read();
                    map[key] = ReadValue(ref reader);
                }
                return map;
            }
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.Number: return reader.TryGetInt64(out long i) ? i : reader.GetDouble();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            default: return null;
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public string SystemTextJsonEncode() => JsonSerializer.Serialize(_doc.RootElement);

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public JsonDocument SystemTextJsonDecode()
    {
        var d = JsonDocument.Parse(_json);
        d.Dispose();
        return d;
    }
}
