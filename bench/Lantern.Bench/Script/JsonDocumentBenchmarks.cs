using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Lantern.Bench.Script;

/// <summary>
/// The script JSON module on a 1 MB document, against System.Text.Json on the same text: each direction has its
/// own baseline (decoding is measured against System.Text.Json's parse, which makes no Lua tables). "decode" hands
/// both the text as a .NET string (the module's call converts it to a Lua string first); "decode held" starts
/// each from the text as its runtime holds it: a Lua string already in the script, and UTF-8 bytes.
/// </summary>
[MemoryDiagnoser, MedianColumn, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory), CategoriesColumn]
public class JsonDocumentBenchmarks
{
    private ScriptWorld _world = null!;
    private NLua.LuaFunction _encode = null!, _decode = null!, _decodeHeld = null!;
    private string _json = "";
    private byte[] _bytes = [];
    private JsonDocument _doc = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new ScriptWorld(0);
        var sb = new StringBuilder("[");
        for (int i = 0; sb.Length < 1_000_000; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i).Append(",\"name\":\"item ").Append(i).Append("\",\"price\":").Append(i * 0.25)
              .Append(",\"tags\":[\"a\",\"b\",\"c\"],\"owned\":").Append(i % 2 == 0 ? "true" : "false").Append('}');
        }
        _json = sb.Append(']').ToString();
        _doc = JsonDocument.Parse(_json);
        _world.Lua.luaEnv!.Lua["__doc"] = _json;
        var made = _world.Lua.SimpleDoString(
            "local json = require('rapidjson') local doc = json.decode(__doc) " +
            "local held = __doc " +
            "return function() return json.encode(doc) end, function(s) return json.decode(s) end, function() return json.decode(held) end", "bench");
        _encode = (NLua.LuaFunction)made[0];
        _decode = (NLua.LuaFunction)made[1];
        _decodeHeld = (NLua.LuaFunction)made[2];
        _bytes = Encoding.UTF8.GetBytes(_json);
        // The measured calls must really decode the whole document.
        var rows = _world.Lua.SimpleDoString("return #require('rapidjson').decode(__doc)", "bench-check");
        Check.Equal(_doc.RootElement.GetArrayLength(), Convert.ToInt32(rows[0]), "decoded rows");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _encode.Dispose();
        _decode.Dispose();
        _decodeHeld.Dispose();
        _doc.Dispose();
        _world.Dispose();
    }

    [Benchmark, BenchmarkCategory("encode")]
    public object RapidJsonEncode() => _encode.Call()[0];

    [Benchmark, BenchmarkCategory("decode")]
    public object RapidJsonDecode() => _decode.Call(_json)[0];

    [Benchmark, BenchmarkCategory("decode held")]
    public object RapidJsonDecodeHeld() => _decodeHeld.Call()[0];

    [Benchmark(Baseline = true), BenchmarkCategory("decode held")]
    public JsonDocument SystemTextJsonDecodeBytes()
    {
        var d = JsonDocument.Parse(_bytes);
        d.Dispose();
        return d;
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
