/*
 * Checks that a Lua chunk can call ResourceBase.Compare and use what comes back. The constructor
 * lays two files and one directory in a folder of its own under the temp path and publishes that
 * path as the Lua global dataDir, which each chunk passes as the root. The lists are written as
 * tables in the chunk, and the results or the caught error text return to C# for the asserts.
 * Dispose deletes the folder.
 */
using FW;
using Lantern.Shell.Tests.ui;

namespace Lantern.Shell.Tests.update;

/// <summary>The version compare as a game script calls it: lists as Lua tables, the result as host objects.</summary>
public sealed class VersionCompareScriptTests : IDisposable
{
    private readonly RunContext _run = RunContext.EnterNew();
    private readonly UiBed _bed = new();
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantern-compare-" + Guid.NewGuid().ToString("N"));

    public VersionCompareScriptTests()
    {
        foreach (var name in new[] { "ui/é.txt", "ui/b_11.pack" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_dir, name))!);
            File.WriteAllText(Path.Combine(_dir, name), "x");
        }
        // A directory takes the name of a listed file, so ui/gone.txt must count as missing
        // although the path exists.
        Directory.CreateDirectory(Path.Combine(_dir, "ui", "gone.txt"));
        LuaEnv.Shared.Lua["dataDir"] = _dir;
    }

    public void Dispose()
    {
        _bed.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void AScriptGetsTheEntriesToFetchWithTheirOldFiles()
    {
        // The result is a host array, so the loop runs from 0 to Length - 1, while the tables
        // start at 1. An entry without an old file prints "-".
        var r = LuaEnv.Shared.DoString(@"
local saved = { '1.0', 'ui/é.txt|h|1', 'ui/b_11.pack||2', 'ui/gone.txt|g|3', 'ui/c.txt|c|4' }
local server = { '1.1', 'ui/é.txt|h|1', 'ui/b_12.pack||2', 'ui/gone.txt|g|3', 'ui/c.txt|c2|5', 'ui/new.txt|n|6' }
local out = {}
local list = Host.FW.ResourceBase.Compare(server, saved, dataDir)
for i = 0, list.Length - 1 do
  local e = list[i]
  out[#out + 1] = e.FullName .. ' ' .. e.Name .. ' ' .. tostring(e.Size) .. ' <- ' .. (e.OldFile and e.OldFile.FullName or '-')
end
return table.concat(out, ';')", "compare");
        // the bundle changed digest, the unchanged file has a directory in its place, the text changed, one is new
        Assert.Equal("ui/b_12.pack ui/b.pack 2 <- ui/b_11.pack;ui/gone.txt ui/gone.txt 3 <- ui/gone.txt;ui/c.txt ui/c.txt 5 <- ui/c.txt;ui/new.txt ui/new.txt 6 <- -",
            r[0]);
    }

    [Theory]
    [InlineData("{ '1.1', 'a.txt|h|big' }", "{ '1.0', 'a.txt|h|1' }", "line 2")]
    [InlineData("{ '1.1', 'a.txt|h|1' }", "{ '1.0', 'x.txt|h|1', '../up.txt|h|1' }", "line 3")]
    [InlineData("{ '1.1', 'core.pack||1' }", "nil", "no \"_\" before its digest")]
    public void AMalformedListIsAScriptErrorWithTheLine(string server, string saved, string message)
    {
        var r = LuaEnv.Shared.DoString($@"
local ok, err = pcall(function() return Host.FW.ResourceBase.Compare({server}, {saved}, dataDir) end)
return ok, tostring(err)", "compare");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // and the next compare works
        Assert.Equal(1L, LuaEnv.Shared.DoString("return Host.FW.ResourceBase.Compare({ '1.1', 'ui/c.txt|c|1' }, { '1.0', 'ui/c.txt|c|1' }, dataDir).Length", "again")[0]);
    }
}
