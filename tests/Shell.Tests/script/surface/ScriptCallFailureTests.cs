namespace Lantern.Shell.Tests.script.surface;

/// <summary>No call from a script, however wrong, takes the process down: each becomes a Lua error at the
/// script line with the host's message and a traceback.</summary>
public sealed class ScriptCallFailureTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, string> Calls => new()
    {
        // wrong argument counts
        { "Host.FW.ResourceManager.Instance:Load()", "takes 1 argument, got 0" },
        { "Host.FW.HashKey.GetKeyUint('a', 'b')", "takes 1 argument, got 2" },
        { "Host.FW.TimeManager.Instance:AddTimer(1)", "argument" },
        // wrong types
        { "Host.FW.ResourceManager.Instance:Load({})", "a table where String is needed" },
        { "Host.FW.TimeManager.Instance:AddTimer('soon', 1, function() end)", "argument 1 (interval): a string where Single is needed" },
        { "Host.FW.TimeManager.Instance:AddTimer(1, 1.5, function() end)", "argument 2 (repeatCount): number 1.5 has no integer representation" },
        { "Host.FW.TimeManager.Instance:AddTimer(1, 1, 'f')", "argument 3 (callback): a string where Action is needed" },
        { "Host.FW.HashKey.GetKey(true)", "no overload takes these arguments (boolean)" },
        { "Host.FW.HashKey.GetKey({ 'a', {} })", "element 2: a table where String is needed" },
        { "Host.FW.HashKey.GetKey({ 'a', nil, 'c' })", "not a sequence" },
        { "Host.FW.HashKey.GetKeyUint(Host.FW.HashKey)", "a class (FW.HashKey) where String is needed" },
        // nil
        { "Host.FW.HashKey.GetKeyUint(nil)", "ArgumentNullException" },
        { "Host.FW.TimeManager.Instance:AddTimer(nil, 1, function() end)", "nil where Single is needed" },
        { "Host.FW.ResourceManager.Load(nil, 'x')", "Unknown member name Load" },
        { "local rm = Host.FW.ResourceManager.Instance; rm.Load('x')", "needs its object as the first argument" },
        // missing members and types
        { "Host.FW.HashKey.NoSuchMethod()", "NoSuchMethod" },
        { "Host.FW.NoSuchType.Instance:Go()", "No such type: FW.NoSuchType" },
        { "Host.FW.ResourceManager.Instance.NoSuchField = 1", "NoSuchField" },
        { "Host.FW.HashKey.codeList[100000] = 'x'", "IndexOutOfRangeException" },
        // host exceptions
        { "Host.System.Int32.Parse('abc')", "FormatException" },
        { "Host.System.Text.StringBuilder({})", "does not contain constructor" },
        { "Host.System.IO.File.ReadAllText('/nonexistent/dir/file.txt')", "DirectoryNotFoundException" },
        { "Host.System.Convert.ToByte(300)", "Overflow" },
        // generic operations given something that is not a type
        { "Host.FW.ResourceManager.Instance:Load('a/b.png', {})", "takes 1 argument, got 2" },
        { "Host.FW.ResourceManager.Instance:LoadAll('a/b.png', { 'FW.Nope' })", "No such type: FW.Nope" },
        { "Host.FW.ResourceManager.Instance:Load('a/b.png', Types.SkewImage)", "No such type: FW.SkewImage" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void AWrongCallIsALuaErrorWithTheHostMessageAndATraceback(string snippet, string expected)
    {
        var (ok, text) = _host.Try(snippet);
        Assert.False(ok, "the call succeeded: " + text);
        Assert.Contains(expected, text);
        Assert.Contains("[string \"snippet\"]:", text);
        Assert.Contains("stack traceback:", text);
    }

    [Fact]
    public void AnUncaughtHostErrorReachesTheHostAsAScriptExceptionWithOneTraceback()
    {
        var e = Assert.ThrowsAny<Exception>(() => _host.Run("local x = 1\nHost.System.Int32.Parse('abc')"));
        Assert.Contains("[string \"snippet\"]:2:", e.Message);
        Assert.Contains("FormatException", e.Message);
        int first = e.Message.IndexOf("stack traceback:", StringComparison.Ordinal);
        Assert.True(first >= 0, e.Message);
        Assert.Equal(-1, e.Message.IndexOf("stack traceback:", first + 1, StringComparison.Ordinal));
    }

    [Fact]
    public void ThousandsOfFailingCallsLeaveTheEnvironmentWorking()
    {
        // In rounds a frame apart, each its own run of script work for the watchdog.
        for (int round = 0; round < 3; round++)
        {
            _host.Run(@"
for i = 1, 5000 do
  pcall(Host.FW.HashKey.GetKeyUint, nil)
  pcall(function() return Host.FW.ResourceManager.Instance:Load({}) end)
end");
            _host.Host.RunFrames(1);
        }
        var r = _host.Run(@"
local failures = 0
for i = 1, 5000 do
  if not pcall(Host.FW.HashKey.GetKeyUint, nil) then failures = failures + 1 end
  if not pcall(function() return Host.FW.ResourceManager.Instance:Load({}) end) then failures = failures + 1 end
  if i % 1000 == 0 then collectgarbage() end
end
return failures, Host.FW.HashKey.GetKey('abc')");
        Assert.Equal(10000L, r[0]);
        Assert.Equal(FW.HashKey.GetKey("abc"), r[1]);
    }
}
