namespace Lantern.Shell.Tests.script.surface;

/// <summary>Events and indexers of host objects from a script: the right uses work, every wrong one is a Lua error.</summary>
public sealed class EventAndIndexerTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    private const string Setup = "local b = Host.Lantern.Shell.Tests.script.surface.Beacon()\n";

    public static TheoryData<string, object?> RightUses => new()
    {
        { "local got = 0 b.Pinged:Add(function(n) got = got + n end) b:Ping(3) b:Ping(4) return got", 7L },
        { "local got = 0 local h = b.Pinged:Add(function(n) got = got + n end) b:Ping(3) b.Pinged:Remove(h) b:Ping(4) return got", 3L },
        { "local got = '' b.Named:Add(function(s) got = got .. s end) b:Name('ab') return got", "ab" },
        { "b[2] = 5 return b[2]", 5L },
        { "return b[7]", 0L },
        { "b['k'] = 'v' return b['k']", "v" },
        { "return b['missing']", null },
        // A number where the string indexer is the one that takes it, as for a method taking a string.
        { "return b[1.5]", null },
        { "b[1] = 'five' return b['1']", "five" },
        // A number tried as a string key for one overload is still a number for the next.
        { "local k = 3 b[k] = 4 return b[3], math.type(k)", 4L },
        { "return b:Pick(2, 'x')", "int 2" },
    };

    [Theory]
    [MemberData(nameof(RightUses))]
    public void ScriptsUseEventsAndIndexers(string snippet, object? expected) =>
        Assert.Equal(expected, _host.Run(Setup + snippet).FirstOrDefault());

    public static TheoryData<string, string> WrongUses => new()
    {
        { "b.Pinged:Add(5)", "" },
        { "b.Pinged:Add()", "" },
        { "b.Pinged:Remove(1)", "" },
        { "b.Pinged:Remove()", "" },
        { "b.Pinged.Add(function() end)", "" },
        { "b.Pinged = function() end", "" },
        { "b.Pinged:Add(function() error('boom') end) b:Ping(1)", "boom" },
        { "b.Pinged:Add(function(n) local x = n .. {} end) b:Ping(1)", "concatenate" },
        { "b[{}] = 1", "Beacon.set_Item: no overload takes these arguments (table, number)" },
        { "b[1] = {}", "Beacon.set_Item: no overload takes these arguments (number, table)" },
        { "b[1] = nil", "" },
        { "return b[{}]", "Beacon.get_Item: no overload takes these arguments (table)" },
        { "b['k'] = {}", "" },
        { "return b[-1]", "Beacon.get_Item: IndexOutOfRangeException: slot -1" },
        { "return b[true]", "Beacon.get_Item: no overload takes these arguments (boolean)" },
    };

    [Theory]
    [MemberData(nameof(WrongUses))]
    public void AWrongUseOfAnEventOrIndexerIsALuaError(string snippet, string expected)
    {
        var (ok, text) = _host.Try(Setup + snippet);
        Assert.False(ok, "the use succeeded: " + text);
        Assert.True(text.Contains(expected, StringComparison.Ordinal), text);
        Assert.Contains("stack traceback:", text);
        // The environment still works after it.
        Assert.Equal(7L, _host.Run(Setup + "local got = 0 b.Pinged:Add(function(n) got = got + n end) b:Ping(7) return got")[0]);
    }
}

/// <summary>A host class with events and indexers.</summary>
public sealed class Beacon
{
    private readonly int[] _slots = new int[10];
    private readonly Dictionary<string, string> _named = new();

    public event Action<int>? Pinged;

    public event Action<string>? Named;

    public void Ping(int n) => Pinged?.Invoke(n);

    // Declared string first, so the string overload is tried before the int one.
    public string Pick(string key, string tag) => "string " + key;

    public string Pick(int key, int tag) => "int " + key;

    public string Pick(int key, string tag) => "int " + key;

    public void Name(string s) => Named?.Invoke(s);

    public int this[int i]
    {
        get => i < 0 ? throw new IndexOutOfRangeException("slot " + i) : _slots[i];
        set => _slots[i] = value;
    }

    public string? this[string key]
    {
        get => _named.TryGetValue(key, out var v) ? v : null;
        set => _named[key] = value ?? throw new ArgumentNullException(nameof(value));
    }
}
