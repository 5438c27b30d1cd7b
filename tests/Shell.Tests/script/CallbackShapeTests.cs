/*
 * Checks that Lua functions can be turned into typed host delegates and that arguments and results
 * survive the crossing. The constructor defines a table F of sample functions; Get fetches one as
 * the wanted delegate type. Actions append what they received to the Lua list seen, which Last
 * reads back, while functions are checked by their return value.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Hosting;

namespace Lantern.Shell.Tests.script;

/// <summary>Script functions become host callbacks of the shapes the shell hands to scripts and takes from them.</summary>
public sealed class CallbackShapeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LuaManager _lua;

    public CallbackShapeTests()
    {
        _lua = LuaBoot.Start(new InMemoryScripts());
        _lua.SimpleDoString(@"
seen = {}
F = {
  none = function() seen[#seen + 1] = 'none' end,
  one = function(a) seen[#seen + 1] = tostring(a) end,
  two = function(a, b) seen[#seen + 1] = tostring(a) .. '|' .. tostring(b) end,
  count = function() return 7 end,
  upper = function(s) return string.upper(s) end,
  join = function(a, b, c) return a .. (b or '') .. (c or '') end,
  vec = function(i) return Host.System.Numerics.Vector2(i, i * 2) end,
}", "callbacks");
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    /// <summary>
    /// GetFunction hands the delegate back through the ref argument. If it is still null
    /// afterwards, the exception names the function, which a null call would not.
    /// </summary>
    private T Get<T>(string name) where T : Delegate
    {
        T? fn = null;
        _lua.GetFunction("F", name, ref fn);
        return fn ?? throw new InvalidOperationException("no function " + name);
    }

    /// <summary>
    /// Reads the newest entry of seen, or an empty string when nothing was recorded. A callback
    /// that did nothing would show the previous call's value, so neighbouring checks use different
    /// values.
    /// </summary>
    private string Last() => _lua.SimpleDoString("return seen[#seen]", "last")[0]?.ToString() ?? "";

    [Fact]
    public void ActionsOfOneArgumentCarryTheValue()
    {
        Get<Action>("none")();
        Assert.Equal("none", Last());
        Get<Action<int>>("one")(5);
        Assert.Equal("5", Last());
        Get<Action<string>>("one")("text");
        Assert.Equal("text", Last());
        Get<Action<bool>>("one")(true);
        Assert.Equal("true", Last());
        Get<Action<double>>("one")(1.5);
        Assert.Equal("1.5", Last());
        Get<Action<float>>("one")(0.25f);
        Assert.Equal("0.25", Last());
        // 2^40 does not fit in 32 bits; cut down to an int it would arrive as 0.
        Get<Action<long>>("one")(1L << 40);
        Assert.Equal((1L << 40).ToString(), Last());
        // Above the int maximum of 2147483647; read as a signed 32-bit number it would turn into
        // -294967296.
        Get<Action<uint>>("one")(4000000000u);
        Assert.Equal("4000000000", Last());
    }

    [Fact]
    public void ActionsOfTwoArgumentsCarryBoth()
    {
        Get<Action<int, string>>("two")(3, "x");
        Assert.Equal("3|x", Last());
        Get<Action<string, bool>>("two")("k", false);
        Assert.Equal("k|false", Last());
        Get<Action<uint, string>>("two")(9u, "y");
        Assert.Equal("9|y", Last());
        // The resource manager's path callback: the object may be none.
        Get<Action<string, object?>>("two")("ui/bg.png", null);
        Assert.Equal("ui/bg.png|nil", Last());
    }

    [Fact]
    public void FunctionsReturnTheirValues()
    {
        Assert.Equal(7, Get<Func<int>>("count")());
        Assert.Equal("ABC", Get<Func<string, string>>("upper")("abc"));
        // The missing third argument is nil in Lua, and join replaces it with an empty string.
        Assert.Equal("ab", Get<Func<string, string, string>>("join")("a", "b"));
        Assert.Equal("abc", Get<Func<string, string, string, string>>("join")("a", "b", "c"));
        Assert.Equal(new Vector2(3, 6), Get<Func<int, Vector2>>("vec")(3));
    }
}
