/*
 * Runs the rapidjson module's dump and load against real files, from Lua snippets in a
 * LuaTestState. Each test hands the script its file through the global path, runs one snippet,
 * then checks the returned values and, for dump, what is on disk. Failures are expected as
 * ordinary results, false from dump or nil from load with a message after it, and not as a raised
 * Lua error.
 */
namespace Lantern.Shell.Tests.script.modules.rapidjson;

public sealed class RapidJsonFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder and the fixed
    /// file names cannot collide.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lantern-json-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PathOf(string name) => Path.Combine(_dir, name);

    [Fact]
    public void DumpWritesTheEncodedTextAndLoadReadsItBack()
    {
        using var s = new LuaTestState();
        s.Lua["path"] = PathOf("save.json");
        // sort_keys matters for the exact file comparison below, because Lua tables have no set
        // key order.
        var r = s.Run("""
            local json = require 'rapidjson'
            local value = {name = '玩家', level = 3, ratio = 0.5, items = {1, 2}, none = json.null, bag = json.array()}
            local ok = json.dump(value, path, {sort_keys = true})
            local back = json.load(path)
            return ok, back.name, back.level, math.type(back.ratio), back.items[2], back.none == json.null, json.encode(back.bag)
            """);
        Assert.Equal(true, r[0]);
        Assert.Equal("玩家", r[1]);
        Assert.Equal(3L, r[2]);
        Assert.Equal("float", r[3]);
        Assert.Equal(2L, r[4]);
        Assert.Equal(true, r[5]);
        Assert.Equal("[]", r[6]);
        Assert.Equal("{\"bag\":[],\"items\":[1,2],\"level\":3,\"name\":\"玩家\",\"none\":null,\"ratio\":0.5}",
            File.ReadAllText(PathOf("save.json")));
    }

    [Fact]
    public void DumpReplacesAnExistingFileAndHonoursPretty()
    {
        // The old 500 characters outnumber the 14 written, so a dump that failed to truncate would
        // leave a tail of x.
        File.WriteAllText(PathOf("p.json"), new string('x', 500));
        using var s = new LuaTestState();
        s.Lua["path"] = PathOf("p.json");
        var r = s.Run("return require('rapidjson').dump({a = 1}, path, {pretty = true})");
        Assert.Equal(true, r[0]);
        Assert.Equal("{\n    \"a\": 1\n}", File.ReadAllText(PathOf("p.json")));
    }

    [Fact]
    public void AValueThatCannotBeEncodedLeavesNoFile()
    {
        using var s = new LuaTestState();
        s.Lua["path"] = PathOf("bad.json");
        var r = s.Run("return require('rapidjson').dump({f = print}, path)");
        Assert.Equal(false, r[0]);
        Assert.Contains("function", (string?)r[1]);
        Assert.False(File.Exists(PathOf("bad.json")));
    }

    [Theory]
    [InlineData("missing.json", null)]
    [InlineData("broken.json", "{\"a\": [1, 2}")]
    [InlineData("empty.json", "")]
    public void LoadingAMissingOrMalformedFileGivesNilAndAMessage(string name, string? content)
    {
        // Null means the file is never created; the empty string still creates one, of zero
        // length.
        if (content != null)
            File.WriteAllText(PathOf(name), content);
        using var s = new LuaTestState();
        s.Lua["path"] = PathOf(name);
        var r = s.Run("local v, e = require('rapidjson').load(path) return v == nil, type(e)");
        Assert.Equal(true, r[0]);
        Assert.Equal("string", r[1]);
    }

    [Fact]
    public void WritingIntoAMissingFolderReportsFailure()
    {
        using var s = new LuaTestState();
        s.Lua["path"] = PathOf("no/such/dir/x.json");
        var r = s.Run("return require('rapidjson').dump({}, path)");
        Assert.Equal(false, r[0]);
        Assert.Contains("cannot write", (string?)r[1]);
    }
}
