/*
 * Runs Lua snippets that misuse host objects and checks what the script gets back. The theories
 * over wrong calls go through ScriptHost.Try, which wraps a snippet in pcall and returns a success
 * flag with the error text; they then look for the chunk name, a traceback and, in two of the
 * three, an expected fragment. Another table holds calls that must succeed, and one test lets an
 * error escape through Run. Snippets reach TileGrid by its full name inside strings, so renaming
 * it or its namespace breaks them at run time, not at compile time.
 */
namespace Lantern.Shell.Tests.script.surface;

/// <summary>No call from a script, however wrong, takes the process down: each becomes a Lua error at the
/// script line with the host's message and a traceback.</summary>
public sealed class ScriptCallFailureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so each snippet gets its own
    /// world and Lua environment, and globals set by one row are not seen by the next.
    /// </summary>
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each row pairs a snippet with a fragment its error text must contain, matched
    /// case-sensitively. The table { 'a', nil, 'c' } is refused because the hole at index 2 leaves
    /// it without a well-defined length, and Convert.ToByte(300) overflows because a byte ends at
    /// 255.
    /// </summary>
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

    // A right call first, so the member is found and cached, then a wrong one through the cache.
    public static TheoryData<string, string, string> CachedCalls => new()
    {
        { "local ps = Host.Lantern.Engine.Scenes.SceneObject('p'):AddComponent(typeof(Host.Lantern.Engine.Effects.ParticleSystem))", "ps:Emit(3)", "ps:Emit('many')" },
        { "local rm = Host.FW.ResourceManager.Instance", "rm:Load('none/there.png')", "rm:Load({})" },
        { "local go = Host.Lantern.Engine.Scenes.SceneObject('g')", "go:SetActive(true)", "go:SetActive('yes')" },
        { "local go = Host.Lantern.Engine.Scenes.SceneObject('g')", "go.name = 'n'", "go.name = {}" },
        { "local go = Host.Lantern.Engine.Scenes.SceneObject('g')", "local n = go.name", "go.activeSelf = 3" },
        { "local sb = Host.System.Text.StringBuilder()", "sb:Append('a')", "sb:Append()" },
        { "local sb = Host.System.Text.StringBuilder()", "sb:Insert(0, 'a')", "sb:Insert('x', 'a')" },
        { "local sb = Host.System.Text.StringBuilder()", "sb.Capacity = 32", "sb.Capacity = 'wide'" },
        { "local H = Host.FW.HashKey", "H.GetKeyUint('a')", "H.GetKeyUint({})" },
        { "local C = Host.System.Text.StringBuilder", "C(16)", "C(function() end)" },
        { "local C = Host.System.Text.StringBuilder", "C(16)", "C({})" },
        { "local M = Host.System.Math", "M.Max(1, 2)", "M.Max('a', {})" },
        { "local L = Host.System.Collections.Generic.List(Host.System.String)", "", "L:Add(1)" },
    };

    // Generic overloads beside plain ones of the same name, instance and static; delegates, operators, setters.
    public static TheoryData<string, object?> GenericBesidePlain => new()
    {
        { "return Host.Lantern.Shell.Tests.script.surface.TileGrid().Twice(4)", 8L },
        { "local G = Host.Lantern.Shell.Tests.script.surface.TileGrid return G(1) < G(2)", true },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() g.Size = 7 return g.Size", 7L },
        { "local sb = Host.System.Text.StringBuilder('ab') sb.Capacity = 64 return sb.Capacity", 64L },
        { "return tostring(Host.System.Text.StringBuilder('ab')):sub(1, 3)", "ab:" },
        { "local v = Host.System.Numerics.Vector3(1, 2, 3) + Host.System.Numerics.Vector3(1, 1, 1) return v.X", 2d },
        { "return Host.Lantern.Shell.Tests.script.surface.TileGrid():GetTile(2)", "plain 2" },
        { "return Host.Lantern.Shell.Tests.script.surface.TileGrid():GetTile(2, Host.System.String)", "String 2" },
        { "return Host.Lantern.Shell.Tests.script.surface.TileGrid():GetTile(Host.System.String, 2)", "String 2" },
        { "return Host.Lantern.Shell.Tests.script.surface.TileGrid.Make(3)", "plain 3" },
        { "return Host.Lantern.Shell.Tests.script.surface.TileGrid.Make(3, typeof(Host.System.Int32))", "Int32 3" },
        { "return Host.Lantern.Shell.Tests.script.surface.TileGrid():Echo('x')", "x" },
        { "return Host.Lantern.Shell.Tests.script.surface.TileGrid():Echo(5)", 5L },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() g:GetTile(1) return g:GetTile(2)", "plain 2" },
        { "local v = Host.System.Numerics.Vector3(1, 2, 3) * 2 return v.Y", 4d },
        { "local v = 2 * Host.System.Numerics.Vector3(1, 2, 3) return v.Z", 6d },
        { "local a, b = Host.System.Numerics.Vector3(1, 2, 3), Host.System.Numerics.Vector3(1, 2, 3) return a == b", true },
    };

    /// <summary>
    /// The expected values are boxed, and boxed numbers are equal only when their types match. Lua
    /// integers arrive as long and floats as double, so the rows say 8L and 2d; a plain 8 would
    /// fail against 8L.
    /// </summary>
    [Theory]
    [MemberData(nameof(GenericBesidePlain))]
    public void AGenericOverloadBesideAPlainOneIsCallable(string chunk, object? expected)
    {
        Assert.Equal(expected, _host.Run(chunk).FirstOrDefault());
    }

    /// <summary>
    /// The fragment shows how far a call got. In g + 1 the number is refused before the operator
    /// runs, so the text names op_Addition; g + g does enter the operator, and "added" comes from
    /// the exception thrown there. Twice is a property holding a delegate, so its errors name
    /// Invoke.
    /// </summary>
    public static TheoryData<string, string> WrongGenericCalls => new()
    {
        { "Host.Lantern.Shell.Tests.script.surface.TileGrid():GetTile('two')", "GetTile" },
        { "Host.Lantern.Shell.Tests.script.surface.TileGrid():GetTile({})", "GetTile" },
        { "Host.Lantern.Shell.Tests.script.surface.TileGrid():GetTile()", "GetTile" },
        { "Host.Lantern.Shell.Tests.script.surface.TileGrid.Make('three')", "Make" },
        { "Host.Lantern.Shell.Tests.script.surface.TileGrid():Echo()", "Echo" },
        { "Host.Lantern.Shell.Tests.script.surface.TileGrid('wide')", "constructor" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() g.Size = 'big'", "Size" },
        { "Host.Lantern.Shell.Tests.script.surface.TileGrid.Default = {}", "Default" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() g:GetTile(1) g:GetTile('x')", "GetTile" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() g.Twice(2) g.Twice('x')", "Invoke: argument 1 (arg): a string where Int32 is needed" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() g.Twice()", "Invoke: takes 1 argument, got 0" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() return g + 1", "Addition" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() return g + g", "added" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() return g < 1", "LessThan" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() return tostring(g)", "no text" },
        { "local v = Host.System.Numerics.Vector3(1, 2, 3) return v + 'x'", "Addition" },
        // mismatched operands get the host message, as a method call does
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() local x = g + 1", "TileGrid.op_Addition: argument 2 (b): a number where TileGrid is needed" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() local x = 1 + g", "TileGrid.op_Addition: argument 1 (a): a number where TileGrid is needed" },
        { "local g = Host.Lantern.Shell.Tests.script.surface.TileGrid() local x = g < {}", "TileGrid.op_LessThan: argument 2 (b): a table where TileGrid is needed" },
        { "local v = Host.System.Numerics.Vector3(1, 2, 3) local x = v * 'x'", "Vector3.op_Multiply: no overload takes these arguments (userdata, string)" },
        { "local v = Host.System.Numerics.Vector3(1, 2, 3) local x = v - Host.Lantern.Shell.Tests.script.surface.TileGrid()", "Vector3.op_Subtraction: argument 2 (right): a TileGrid where Vector3 is needed" },
    };

    [Theory]
    [MemberData(nameof(WrongGenericCalls))]
    public void AWrongCallOfAGenericOverloadIsALuaError(string snippet, string expected)
    {
        // On failure text is the error message; on success it is the snippet's first result, which
        // the assertion below prints to show what the call returned.
        var (ok, text) = _host.Try(snippet);
        Assert.False(ok, "the call succeeded: " + text);
        Assert.Contains(expected, text);
        Assert.Contains("[string \"snippet\"]:", text);
        Assert.Contains("stack traceback:", text);
    }

    [Theory]
    [MemberData(nameof(CachedCalls))]
    public void AWrongCallAfterARightOneIsStillALuaError(string setup, string right, string wrong)
    {
        // The right call runs twice so that the wrong one comes after both a first use and a
        // repeated use of the member. Joining with newlines keeps the chunk valid when a row
        // leaves the right call empty.
        var (ok, text) = _host.Try(setup + "\n" + right + "\n" + right + "\n" + wrong);
        Assert.False(ok, "the call succeeded: " + text);
        Assert.Contains("[string \"snippet\"]:", text);
        Assert.Contains("stack traceback:", text);
        // And again under pcall after the failure: the environment still works.
        var (again, text2) = _host.Try(setup + "\n" + wrong);
        // This run leaves out the right calls, so the wrong call must also fail straight after the
        // setup, in an environment that has already carried one error.
        Assert.False(again, text2);
        Assert.Contains("stack traceback:", text2);
    }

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
        // The search resumes one character past the first match, so -1 means that the traceback
        // was attached once and not again on the way out to the host.
        Assert.Equal(-1, e.Message.IndexOf("stack traceback:", first + 1, StringComparison.Ordinal));
    }

    [Fact]
    public void ThousandsOfFailingCallsLeaveTheEnvironmentWorking()
    {
        // In rounds a frame apart, each its own run of script work for the watchdog.
        for (int round = 0; round < 3; round++)
        {
            // One round makes 10000 failing calls, two in each of 5000 passes: one hands the host
            // function straight to pcall, the other fails inside a Lua function.
            _host.Run(@"
for i = 1, 5000 do
  pcall(Host.FW.HashKey.GetKeyUint, nil)
  pcall(function() return Host.FW.ResourceManager.Instance:Load({}) end)
end");
            _host.Host.RunFrames(1);
        }
        // Counts the failures instead of assuming them, and forces a full collection at every
        // 1000th pass, five in all, so that objects left by failed calls are collected while more
        // calls fail.
        var r = _host.Run(@"
local failures = 0
for i = 1, 5000 do
  if not pcall(Host.FW.HashKey.GetKeyUint, nil) then failures = failures + 1 end
  if not pcall(function() return Host.FW.ResourceManager.Instance:Load({}) end) then failures = failures + 1 end
  if i % 1000 == 0 then collectgarbage() end
end
return failures, Host.FW.HashKey.GetKey('abc')");
        Assert.Equal(10000L, r[0]);
        // A correct call after all the failures must still give the value that C# gets from the
        // same method.
        Assert.Equal(FW.HashKey.GetKey("abc"), r[1]);
    }
}

/// <summary>A host class with generic overloads beside plain ones of the same name.</summary>
public sealed class TileGrid
{
    public TileGrid() { }

    /// <summary>
    /// Lets a snippet make grids of different sizes, as in G(1) &lt; G(2); the other constructor
    /// leaves Size at 0.
    /// </summary>
    public TileGrid(int size) => Size = size;

    public int Size { get; set; }

    public static TileGrid? Default { get; set; }

    public string GetTile(int x) => "plain " + x;

    /// <summary>
    /// Has the same parameter list as the plain overload, so only a type among the script's
    /// arguments selects it. GetTile(2) gives "plain 2", while GetTile(2, String) and
    /// GetTile(String, 2) both give "String 2".
    /// </summary>
    public string GetTile<T>(int x) => typeof(T).Name + " " + x;

    public static string Make(int x) => "plain " + x;

    public static string Make<T>(int x) => typeof(T).Name + " " + x;

    /// <summary>
    /// Has no plain overload beside it, and the snippets pass no type, so T has to be worked out
    /// from the value; Echo() offers nothing to work from and must fail.
    /// </summary>
    public T Echo<T>(T value) => value;

    public Func<int, int> Twice { get; } = x => x * 2;

    /// <summary>
    /// Throws for any two grids, which lets a snippet check that an exception from inside an
    /// operator reaches Lua with its own text.
    /// </summary>
    public static TileGrid operator +(TileGrid a, TileGrid b) => throw new InvalidOperationException("grids cannot be added");

    public static bool operator <(TileGrid a, TileGrid b) => a.Size < b.Size;

    /// <summary>
    /// C# requires this operator once the less-than operator is declared.
    /// </summary>
    public static bool operator >(TileGrid a, TileGrid b) => a.Size > b.Size;

    /// <summary>
    /// Throws so that tostring(g) in a script has a host error to report. A snippet given to Try
    /// must therefore not return a grid: Try calls tostring on the result outside its pcall, and
    /// the error would escape.
    /// </summary>
    public override string ToString() => throw new InvalidOperationException("no text");
}
