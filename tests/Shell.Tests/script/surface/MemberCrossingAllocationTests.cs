using FW;

namespace Lantern.Shell.Tests.script.surface;

/// <summary>
/// What a game script reads and writes every frame (input, clocks, positions) crosses into the host without
/// allocating: the generated accessors read numbers, flags and host structs straight from the Lua stack and change a
/// struct in its own box. The reflection path, which boxes every value, is the yardstick that shows the count works.
/// </summary>
public sealed class MemberCrossingAllocationTests
{
    private readonly RunContext _run = RunContext.EnterNew();

    private const string Setup = @"
local world = Host.Lantern.Engine.Core.World.Current
local input, clock = world.Input, world.Time
local V = Host.System.Numerics.Vector2
local ui = Host.Lantern.Engine.Scenes.SceneObject('ui')
local node = ui:AddComponent(typeof(Host.Lantern.Engine.UI.Layout.LayoutNode))
local stick = ui:AddComponent(typeof(Host.Lantern.Engine.Widgets.Joystick))
local pm = ui:AddComponent(typeof(Host.ParMove))
local v = V(0, 0)
local param = Host.FW.LocaleTextParam('')
local tso = Host.Lantern.Engine.Scenes.SceneObject('t')
local txt = tso:AddComponent(typeof(Host.Lantern.Engine.UI.Graphics.UIText))
local loc = tso:AddComponent(typeof(Host.FW.TextLocale))
local num, said = Host.FW.LocaleNumberParam(7), Host.FW.LocaleTextParam('金币', true, true)
-- A finger that stays down, for the reads of fingers.
input:TouchDown(9, V(3, 4))
local sum = 0
";

    [Theory]
    [InlineData("sum = sum + clock.DeltaTime")]
    [InlineData("sum = sum + clock.FrameCount")]
    [InlineData("if input.AnyKey then sum = sum + 1 end")]
    [InlineData("sum = sum + input.TouchCount")]
    [InlineData("sum = sum + input.PointerX + input.PointerY")]
    [InlineData("sum = sum + stick.Horizontal")]
    [InlineData("if pm.isplay then sum = sum + 1 end")]
    [InlineData("pm.isplay = i % 2 == 0")]
    [InlineData("v.X = i")]
    [InlineData("sum = sum + v.Y")]
    [InlineData("v.Y = i node.AnchoredPosition = v")]
    [InlineData("node.SizeDelta = v")]
    [InlineData("clock.TimeScale = 1")]
    [InlineData("node:SetAnchoredPosition(i, 2)")]
    [InlineData("local ok, x, y = node:ScreenPointToLocalPoint(i, 2) sum = sum + x + y")]
    [InlineData("local down, x, y = input:GetTouchPosition(0) if down then sum = sum + x + y else error('no finger') end")]
    // Texts that come again (a format, a name) are made into host strings once.
    [InlineData("param.content = i % 2 == 0 and '得分：{0}' or 'score'")]
    // A localized text set again as it is: no parameter array, no string, no key of the text.
    [InlineData("loc:SetText('得分：{0}', num)")]
    [InlineData("loc:SetText('第 {0} 关：{1}  ({2}/{3})', num, said, num, num)")]
    [InlineData("loc:SetText(i % 2 == 0 and '{0}{1}' or '{0}{1}', said, param)")]
    public void AFrameOfTheseCrossingsAllocatesNothing(string body)
    {
        Assert.Equal(0, Allocated(body, reflectionOnly: false));
    }

    [Theory]
    [InlineData("sum = sum + clock.DeltaTime")]
    [InlineData("v.X = i")]
    [InlineData("v.Y = i node.AnchoredPosition = v")]
    [InlineData("param.content = i % 2 == 0 and '得分：{0}' or 'score'")]
    public void TheReflectionPathAllocatesForTheSameCrossing(string body)
    {
        Assert.True(Allocated(body, reflectionOnly: true) > 100 * 8, "the reflection path is expected to box every value");
    }

    // A new host value from a script is the value and its id in the binding's table of objects, not a reflection call
    // and not the type's name spelled out to find its metatable (each of those a few hundred bytes).
    [Theory]
    [InlineData("v = V(i, 2)")]
    [InlineData("local c = Host.Lantern.Engine.Rendering.Color(1, 0.5, 0)")]
    [InlineData("local p = input.PointerPosition")]
    [InlineData("local p = Host.FW.LocaleTextParam('x')")]
    public void ANewHostValueCostsLittleMoreThanItself(string body)
    {
        double generated = Allocated(body, reflectionOnly: false) / 2000.0, reflected = Allocated(body, reflectionOnly: true) / 2000.0;
        Assert.True(generated < 160, $"{generated} B per new value");
        Assert.True(reflected > 4 * generated, $"{generated} B per new value, {reflected} B through reflection");
    }

    // A text that changes costs its new string alone: the number is written into the text's own buffer.
    [Theory]
    [InlineData("num.number = i loc:SetText('得分：{0}', num)", "得分：{0}")]
    [InlineData("num.number = i loc:SetText('第 {0} 关：{1}  ({2}/{3})', num, said, num, num)", "第 {0} 关：金币  ({0}/{0})")]
    public void AChangedTextCostsItsNewStringAlone(string body, string shown)
    {
        // Each frame shows 1..100 in turn, the first of them a change from the last frame's 100.
        long strings = 20 * Enumerable.Range(1, 100).Sum(i => (22 + 2L * string.Format(shown, i).Length + 7) & ~7L);
        Assert.Equal(strings, Allocated(body, reflectionOnly: false));
    }

    /// <summary>
    /// Bytes the main thread allocated over 20 frames of 100 crossings each, after 3 warm frames: the fewest of three
    /// such windows in a row. In a loaded full test run one window once held 7 KB beyond the texts' strings (not seen
    /// alone or in the next window); a cost of every frame is in all three.
    /// </summary>
    private static long Allocated(string body, bool reflectionOnly)
    {
        GeneratedCall.ReflectionOnly = reflectionOnly;
        try
        {
            using var host = new ScriptHost();
            host.Run(Setup + "ticks = 0\ntick = function()\n  for i = 1, 100 do " + body + " end\n  ticks = ticks + 1\nend\n"
                     + "Host.FW.TimeManager.Instance:AddTimer(0, 0, tick)\n");
            host.Host.RunFrames(3);
            long allocated = long.MaxValue;
            for (int window = 0; window < 3; window++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Host.RunFrames(20);
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // The crossings really ran, without a script error, on every frame.
            Assert.Equal(63L, host.Eval("ticks"));
            Assert.Empty(host.Log.AtLeast(Lantern.Engine.Logging.LogLevel.Error));
            return allocated;
        }
        finally
        {
            GeneratedCall.ReflectionOnly = false;
        }
    }
}
