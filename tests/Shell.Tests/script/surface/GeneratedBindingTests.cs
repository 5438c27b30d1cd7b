/*
 * Compares two ways for a Lua script to reach host code: the generated bindings and the reflection
 * dispatch. GeneratedCall.ReflectionOnly chooses between them, and Outcome runs a snippet under
 * one setting and reduces the answer to a comparable text. The main theory does this twice for
 * each snippet and requires equal texts. The other tests pin exact error messages, check which
 * members have generated functions, and try hot patches and long runs of failing calls. The
 * snippets rely on the locals that Setup declares, so Setup always goes in front of them.
 */
using FW;

namespace Lantern.Shell.Tests.script.surface;

/// <summary>
/// The build-time bindings of the listed types answer every script call exactly as the reflection dispatch does:
/// the same results, and the same Lua errors for wrong counts, types, nil and missing objects.
/// </summary>
public sealed class GeneratedBindingTests
{
    private const string Setup = @"
local so = Host.Lantern.Engine.Scenes.SceneObject('p')
so:AddComponent(typeof(Host.Lantern.Engine.Effects.ParticleSystem))
local pm = so:AddComponent(typeof(Host.ParMove))
local H = Host.FW.HashKey
local V = Host.System.Numerics.Vector2
local input, clock = Host.Lantern.Engine.Core.InputState(), Host.Lantern.Engine.Core.GameClock()
local ui = Host.Lantern.Engine.Scenes.SceneObject('ui')
local node = ui:AddComponent(typeof(Host.Lantern.Engine.UI.Layout.LayoutNode))
local tso = Host.Lantern.Engine.Scenes.SceneObject('t')
local txt = tso:AddComponent(typeof(Host.Lantern.Engine.UI.Graphics.UIText))
local loc = tso:AddComponent(typeof(Host.FW.TextLocale))
local P = Host.FW.LocaleTextParam
local function all(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end return table.concat(t, ',') end
";

    /// <summary>
    /// An entry carries no expected value, because the answer of the reflection dispatch is the
    /// expectation. A snippet that fails is therefore as useful as one that works, provided both
    /// paths fail with the same message. Entries may change objects freely, since each run has its
    /// own host. Those using select('#', ...) compare the number of results, which the values alone
    /// may not show. A new entry must give the same text on each run, apart from the addresses and
    /// trailing numbers that Outcome masks.
    /// </summary>
    public static TheoryData<string> Snippets => new()
    {
        // right calls: overloads, tables, results
        "return H.GetKey('abc')",
        "return H.GetKeyUint('abc')",
        "local d = H.GetKey({ 'a', 'b' }) return d:get_Item('a')",
        "local d = Host.System.Collections.Generic.Dictionary(Host.System.String, Host.System.String)() H.GetKey(d, { 'x' }) return d.Count",
        "return H.UintToString(3)",
        "return H.UintToString(3.0)",
        "return H.GetCRC32('abc')",
        "pm:SetStatus(true) return pm.isplay",
        "pm:SetStatus(false) return pm.isplay",
        "pm:SetData(1) return pm.isplay",
        "pm:SetData(0.5) return pm.isplay",
        "pm:SetTarget(nil) return pm.Target",
        "pm:SetTarget(so.transform) return pm.Target == so.transform",
        "return select('#', pm:SetStatus(true))",
        "return select('#', H.GetKey('a'))",
        "return pm:Equals(pm)",
        "return pm:ToString()",
        "return H.Equals(1, 1)",
        "return Host.FW.Utilities.IsNull(so), Host.FW.Utilities.IsNull(nil)",
        "so:DestroyImmediate() return Host.FW.Utilities.IsNull(so)",
        "return Host.FW.Utilities.IsNull()",
        // fields and properties: reads, writes, structs changed in place
        "pm.isplay = true return pm.isplay",
        "return all(clock.DeltaTime, clock.FrameCount, clock.TimeScale)",
        "clock.TimeScale = 2 return clock.TimeScale",
        "clock.TimeScale = 3.5 return clock.TimeScale",
        "return all(input.AnyKey, input.TouchCount, input.InputString, input.MultiTouchEnabled)",
        "input.PointerPosition = V(3, 4) return all(input.PointerPosition.X, input.PointerPosition.Y)",
        "local v = V(1, 2) v.X = 5 v.Y = 2.5 return all(v.X, v.Y, tostring(v))",
        "local v = V(1, 2) local w = v w.X = 7 return v.X",
        "local v = V(1, 2) node.AnchoredPosition = v v.X = 9 return all(node.AnchoredPosition.X, v.X)",
        "node.SizeDelta = V(30, 40) return all(node.SizeDelta.Y, node.Size.X)",
        "return node.Rect.Width",
        "ui.Transform.LocalPosition = Host.System.Numerics.Vector3(1, 2, 3) return ui.Transform.LocalPosition.Z",
        "return pm.NoSuchMember",
        "return input.Touches.Count",
        "return Host.ParMove().SceneObject",
        "node.Name = 'x' return all(node.Name, ui.Name)",
        "extend(Host.Lantern.Engine.Core.GameClock, { DeltaTime = 'extended' }) local d = clock.DeltaTime extend(Host.Lantern.Engine.Core.GameClock, nil) return all(d, clock.DeltaTime)",
        "input.PointerPosition = V(3, 4.5) return all(input.PointerX, input.PointerY)",
        "node:SetAnchoredPosition(3, 4.5) return all(node.AnchoredPosition.X, node.AnchoredPosition.Y)",
        "node.AnchoredPosition.X = 5 return node.AnchoredPosition.X",
        "node.Name = 5 return node.Name",
        "node.Name = nil return node.Name",
        // out parameters follow the result
        "return all(node:ScreenPointToLocalPoint(V(10, 20)))",
        "node.AnchoredPosition = V(5, 6) return all(node:ScreenPointToLocalPoint(10, 20.5))",
        "return select('#', node:ScreenPointToLocalPoint(1, 2))",
        "return node:ScreenPointToLocalPoint(10)",
        "return node:ScreenPointToLocalPoint('a', 2)",
        "return node:ScreenPointToLocalPoint(1, 2, 3)",
        "return all(input:GetTouchPosition(0))",
        "input:TouchDown(4, V(7, 8.5)) return all(input:GetTouchPosition(0))",
        "input:TouchDown(4, V(7, 8.5)) return all(input:GetTouchPosition(1))",
        "return input:GetTouchPosition()",
        "return input:GetTouchPosition(0.5)",
        // constructors
        "return tostring(V(1, 2.5))",
        "return tostring(V(3))",
        "return tostring(V())",
        "return tostring(Host.System.Numerics.Vector3(V(1, 2), 3))",
        "return tostring(Host.Lantern.Engine.Rendering.Color(1, 0.5, 0))",
        "return tostring(Host.Lantern.Engine.Rendering.Color(1, 0.5, 0, 0.25))",
        "local p = Host.FW.LocaleTextParam('x') return all(p.content, p.needTranslate, p.format)",
        "local p = Host.FW.LocaleTextParam('x', true, false) return all(p.content, p.needTranslate, p.format)",
        "return Host.FW.LocaleTextParam(5).content",
        "return Host.FW.LocaleTextParam(nil).content",
        "return Host.ParMove() ~= nil",
        // params arrays
        "loc:SetText('a{0}b', P('x')) return txt.Text",
        "loc:SetText('{0}-{1}', P('x'), P('y')) return txt.Text",
        "loc:SetText('plain') return txt.Text",
        "loc:SetText('n{0}', nil) return txt.Text",
        "loc:SetText('t{0}', { P('x') }) return txt.Text",
        "loc:SetText('w{0}', 5)",
        "loc:SetText('w{0}', P('x'), 'oops')",
        "loc:SetText('w{0}', V(1, 2))",
        "loc:SetText()",
        "return select('#', loc:SetText('a{0}', P('x')))",
        // one to four parameters go to the fixed overloads, more to the params array
        "loc:SetText('{0}{1}{2}', P('a'), P('b'), P('c')) return txt.Text",
        "loc:SetText('{3}{2}{1}{0}', P('a'), P('b'), P('c'), P('d')) return txt.Text",
        "loc:SetText('{4}{0}', P('a'), P('b'), P('c'), P('d'), P('e')) return txt.Text",
        "loc:SetText('{0}{1}', P('a'), 5)",
        "loc:SetText('{0}{1}{2}{3}', P('a'), nil, P('c'), nil) return txt.Text",
        "local n = Host.FW.LocaleNumberParam(-42) loc:SetText('n={0}', n) n.number = 7 loc:SetText('{1}={0}', n, P('x')) return txt.Text, n.number, n.content",
        "return Host.FW.LocaleNumberParam(2.5)",
        "return Host.FW.LocaleNumberParam('x')",
        "local n = Host.FW.LocaleNumberParam(1) n.number = 'x'",
        "local n = Host.FW.LocaleNumberParam(1) n.number = 2.0 return n.number",
        // wrong constructor calls
        "return tostring(V(1, 2, 3, 4, 5))",
        "return tostring(V('a', 2))",
        "return tostring(V(nil, 2))",
        "return tostring(Host.Lantern.Engine.Rendering.Color(1))",
        "return Host.FW.LocaleTextParam('a', 1, 2)",
        "return Host.FW.LocaleTextParam({})",
        "return Host.FW.LocaleTextParam('a', true)",
        "return Host.Lantern.Engine.Rendering.Sprite(nil)",
        // wrong reads and writes
        "node:SetAnchoredPosition('a', 1)",
        "node:SetAnchoredPosition(1)",
        "input.PointerX = 1",
        "pm.isplay = 1",
        "pm.isplay = nil",
        "pm.isplay = 'yes'",
        "clock.TimeScale = -1",
        "clock.TimeScale = 'fast'",
        "clock.DeltaTime = 1",
        "input.InputString = 'typed'",
        "input.PointerPosition = 5",
        "input.PointerPosition = nil",
        "node.AnchoredPosition = Host.System.Numerics.Vector3(1, 2, 3)",
        "local v = V(1, 2) v.X = 'a'",
        "local v = V(1, 2) v.X = nil",
        "local v = V(1, 2) v.Z = 1",
        "return V.X",
        "local get = getmetatable(clock).__index return get(input, 'DeltaTime')",
        "local set = getmetatable(clock).__newindex set(input, 'TimeScale', 1)",
        "local set = getmetatable(clock).__newindex set(pm, 'TimeScale', 1)",
        // wrong calls
        "return H.GetKeyUint()",
        "return H.GetKeyUint('a', 'b')",
        "return H.GetKeyUint(nil)",
        "return H.GetKeyUint({})",
        "return H.GetKey(true)",
        "return H.GetKey({ 'a', {} })",
        "return H.UintToString(-1)",
        "return H.UintToString(1.5)",
        "return H.UintToString('3')",
        "pm:SetStatus('yes')",
        "pm:SetStatus()",
        "pm:SetStatus(true, 1)",
        "pm:SetData('soon')",
        "pm:SetData(nil)",
        "pm.SetData(1)",
        "pm.SetData(nil, 1)",
        "pm.SetData(H, 1)",
        "pm.SetData(so, 1)",
        "pm.SetData({}, 1)",
        "pm.SetData(io.stdout, 1)",
        "pm:SetTarget(1)",
        "pm:SetTarget(so)",
        "local f = pm.SetStatus f(so, true)",
        "pcall(pm.SetData, pm, 'x') return pm:SetStatus(true)",
    };

    /// <summary>
    /// Gives "True" or "False" followed by the text from Try, so a call that succeeds on one path
    /// and fails on the other can never compare equal.
    /// </summary>
    private static string Outcome(string snippet, bool reflectionOnly)
    {
        // The switch is static and is set before the host exists, so Setup, the snippet and the
        // host's disposal all run under one setting. The finally block turns it off even when an
        // assertion throws; otherwise later tests would go through reflection without notice.
        GeneratedCall.ReflectionOnly = reflectionOnly;
        try
        {
            using var host = new ScriptHost();
            var (ok, text) = host.Try(Setup + snippet);
            if (!ok)
            {
                // The message itself; where it was raised and the traceback's levels may differ: a generated function
                // raises its own error, so it names the calling line even in a tail call, where the wrapper of the
                // reflection dispatch cannot.
                Assert.Contains("stack traceback:", text);
                // Only the first line is kept, without its position. For example, [string
                // "snippet"]:16: ParMove.SetStatus: takes 1 argument, got 0 becomes
                // ParMove.SetStatus: takes 1 argument, got 0. A message without that prefix passes
                // through unchanged.
                text = System.Text.RegularExpressions.Regex.Replace(text.Split('\n')[0], @"^\[string ""snippet""\]:\d+: ", "");
            }
            // Addresses in host object texts differ between runs.
            return ok + " " + System.Text.RegularExpressions.Regex.Replace(text, @"0x[0-9a-f]+|: \d+$", "#");
        }
        finally
        {
            GeneratedCall.ReflectionOnly = false;
        }
    }

    [Theory]
    [MemberData(nameof(Snippets))]
    public void AGeneratedCallAnswersAsTheReflectionDispatch(string snippet)
    {
        // The two runs share no Lua state or objects, as Outcome builds a host for each; what the
        // first run changes cannot colour the second.
        string generated = Outcome(snippet, false);
        string reflected = Outcome(snippet, true);
        Assert.Equal(reflected, generated);
    }

    /// <summary>
    /// The comparison above would still pass if both paths gave the same wrong message, so the
    /// wording is fixed here for the main kinds of failure: an exception in the host method, a bad
    /// argument type, a wrong count, a missing object and no matching overload. The calls are
    /// statements or assignments, not returns, because a tail call drops the calling frame and with
    /// it the line that is checked below.
    /// </summary>
    [Theory]
    [InlineData("local k = H.GetKeyUint(nil)", "HashKey.GetKeyUint: ArgumentNullException")]
    [InlineData("pm:SetData('soon')", "ParMove.SetData: argument 1 (time): a string where Single is needed")]
    [InlineData("pm:SetStatus()", "ParMove.SetStatus: takes 1 argument, got 0")]
    [InlineData("pm.SetData(1)", "ParMove.SetData: needs its object as the first argument")]
    [InlineData("pm.SetData(io.stdout, 1)", "ParMove.SetData: needs its object as the first argument")]
    [InlineData("local k = H.GetKey(true)", "HashKey.GetKey: no overload takes these arguments (boolean)")]
    public void AWrongGeneratedCallIsALuaErrorAtTheScriptLine(string snippet, string expected)
    {
        using var host = new ScriptHost();
        var (ok, text) = host.Try(Setup + snippet);
        Assert.False(ok, text);
        // Contains is used because the full text also holds the position in front of the message
        // and the traceback after it.
        Assert.Contains(expected, text);
        // The snippet's line: after the pcall line that Try adds and the set-up.
        Assert.Contains("[string \"snippet\"]:" + (Setup.Split('\n').Length + 1) + ":", text);
        Assert.Contains("stack traceback:", text);
    }

    [Fact]
    public void EveryBoundNameIsServedByItsGeneratedFunction()
    {
        using var host = new ScriptHost();
        // Only types from the assembly of LuaEnv are looked at here; bindings of types from other
        // assemblies are left out of the checks on this list.
        var bound = GeneratedCall.Bound.Where(b => b.Type.Assembly == typeof(LuaEnv).Assembly).ToList();
        // These named entries also guard the check for missed names further down, which would pass
        // without testing anything if the list were empty.
        Assert.Contains(bound, b => b.Type == typeof(HashKey) && b.Name == "GetKey");
        Assert.Contains(bound, b => b.Type == typeof(ParMove) && b.Name == "SetData");
        // A single operation of a type otherwise reached by reflection.
        Assert.Contains(bound, b => b.Type == typeof(Utilities) && b.Name == "IsNull");
        Assert.DoesNotContain(bound, b => b.Type == typeof(Utilities) && b.Name != "IsNull");
        // Reflection must see the same methods as the generator, or the name falls back to reflection.
        var missed = bound.Where(b => host.Env.Binding.Group(b.Type, b.Name, b.IsStatic) is not { Generated: not 0 })
            .Select(b => b.Type.Name + "." + b.Name).ToList();
        // The pattern above matches a null group as well as one whose Generated is 0, so a name
        // that reflection cannot find at all counts as missed too. Collecting Type.Name texts
        // makes a failure list the names concerned.
        Assert.Empty(missed);
        // Constructors where the argument count alone chooses; fields and properties of the listed types.
        Assert.True(GeneratedCall.HasConstructor(typeof(LocaleTextParam)));
        Assert.True(GeneratedCall.HasConstructor(typeof(LocaleNumberParam)));
        Assert.True(GeneratedCall.HasConstructor(typeof(System.Numerics.Vector2)));
        Assert.True(GeneratedCall.HasConstructor(typeof(Lantern.Engine.Rendering.Color)));
        // A nonzero Getter or Setter means that a generated accessor exists for that direction.
        Assert.Contains(GeneratedCall.MembersFor(typeof(Lantern.Engine.UI.Layout.LayoutNode)), m => m.Name == "AnchoredPosition" && m.Getter != 0 && m.Setter != 0);
        // PointerX has a getter only. The snippet that assigns to it is listed among the wrong
        // writes.
        Assert.Contains(GeneratedCall.MembersFor(typeof(Lantern.Engine.Core.InputState)), m => m.Name == "PointerX" && m.Getter != 0 && m.Setter == 0);
        // Where the raising stub can be made, the generated functions need no script-side wrapper.
        host.Run(Setup + "pm:SetStatus(true)");
        // The expected value is whatever NativeRaise reports where the test runs, so the test
        // holds both where the stub can be made and where it cannot. The group is read after a
        // real call to SetStatus.
        Assert.Equal(NativeRaise.Available, host.Env.Binding.Group(typeof(ParMove), "SetStatus", false)!.Raises);
    }

    [Fact]
    public void AHotPatchOfAGeneratedMethodRunsForEveryScriptCallWithAllItsResults()
    {
        using var host = new ScriptHost();
        // The patches return more values than the methods they replace, 2 for SetStatus and 3 for
        // GetKeyUint, to show that no result is cut off. Passing nil as the function removes a
        // patch. The two unpatched calls then set true and false in turn, so a final isplay of
        // false shows that the real method is running again.
        var r = host.Run(Setup + @"
hotpatch(Host.ParMove, 'SetStatus', function(self, on) return 'patched', on end)
local a, b = pm:SetStatus(true)
hotpatch(Host.FW.HashKey, 'GetKeyUint', function(s) return 1, 2, 3 end)
local n = select('#', H.GetKeyUint('x'))
hotpatch(Host.ParMove, 'SetStatus', nil)
hotpatch(Host.FW.HashKey, 'GetKeyUint', nil)
pm:SetStatus(true)
return a, b, n, select('#', pm:SetStatus(false)), pm.isplay, H.GetKeyUint('abc')");
        // In order: both results of the patched SetStatus, the 3 results counted from the patched
        // GetKeyUint, the single result of the restored SetStatus, the flag it left, and the real
        // key. The key is cast to long because integers come back from a script as long, and a
        // boxed value of another integer type would not be equal.
        Assert.Equal(new object?[] { "patched", true, 3L, 1L, false, (long)HashKey.GetKeyUint("abc") }, r);
    }

    [Fact]
    public void ThousandsOfFailingGeneratedCallsLeaveTheEnvironmentWorking()
    {
        using var host = new ScriptHost();
        // Three rounds of 5000 passes with two failing calls each make 30,000 errors in one Lua
        // environment. Anything left behind by each failure, such as a stack slot or a reference,
        // has the chance to pile up.
        for (int round = 0; round < 3; round++)
        {
            // The two calls fail at different points: 'x' is refused while the arguments are
            // converted, before SetData runs, whereas nil reaches GetKeyUint and comes back as an
            // ArgumentNullException. pcall gets the function and its arguments separately, with pm
            // passed as the object that a colon call would supply.
            host.Run(Setup + @"
for i = 1, 5000 do
  pcall(pm.SetData, pm, 'x')
  pcall(H.GetKeyUint, nil)
end");
            // A frame between rounds lets the host do its per-frame work with the failures of that
            // round behind it.
            host.Host.RunFrames(1);
        }
        // One method on an object and one static method must still work, and the key must match
        // the one computed directly in the host.
        Assert.Equal(HashKey.GetKey("abc"), host.Run(Setup + "pm:SetStatus(true) return H.GetKey('abc')")[0]);
    }
}
