/*
 * Checks that 3D trigger and collision contacts reach the Lua table bound to an object. A script
 * builds a box and a kinematic ball, the test moves the ball frame by frame, and the table's
 * handlers note what they hear in the global heard, which is compared at the end. The same path
 * serves both kinds of contact, with only the motion and the handler names differing.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;

namespace Lantern.Shell.Tests.script;

/// <summary>3D contacts of a script-bound object reach its table in order: enter, stay while inside, exit.</summary>
public sealed class LuaTargetContactTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.05 });
    private readonly InMemoryScripts _scripts = new();
    private readonly LuaManager _lua;

    public LuaTargetContactTests()
    {
        _lua = LuaBoot.Start(_scripts);
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    [Theory]
    [InlineData(true, "OnTriggerEnterAction", "OnTriggerStayAction", "OnTriggerExitAction")]
    [InlineData(false, "OnColliderEnterAction", "OnColliderStayAction", "OnColliderExitAction")]
    public void ATableHearsEnterStayAndExitOf3DContacts(bool trigger, string enter, string stay, string exit)
    {
        // Repeated stay calls are noted once, so the expected text doesn't depend on how many
        // frames the contact lasts.
        _scripts.Files["assets/toolgen/gamescripts/probe.bytes"] = $@"
            heard = {{}}
            local M = {{}}
            function M.{enter}(self, x) heard[#heard + 1] = 'enter' end
            function M.{stay}(self, x) if heard[#heard] ~= 'stay' then heard[#heard + 1] = 'stay' end end
            function M.{exit}(self, x) heard[#heard + 1] = 'exit' end
            return M";
        // The ball stays inactive until its script name and physics parts are set, so nothing
        // wakes half configured. It is a global because later chunks move it.
        _lua.SimpleDoString($@"
            local P = Host.Lantern.Engine.Physics3D
            local SO = Host.Lantern.Engine.Scenes.SceneObject
            local V3 = Host.System.Numerics.Vector3
            local zone = SO('zone')
            local box = zone:AddComponent(typeof(P.BoxCollider))
            box.IsTrigger = {(trigger ? "true" : "false")}
            box.Size = V3(1, 1, 1)
            ball = SO('ball')
            ball:SetActive(false)
            ball.Transform.Position = V3(-2, 0, 0)
            ball:AddComponent(typeof(Host.FW.LuaTarget)).luaFilename = 'probe'
            ball:AddComponent(typeof(P.SphereCollider)).Radius = 0.25
            ball:AddComponent(typeof(P.Rigidbody)).IsKinematic = true
            ball:SetActive(true)
        ", "test");
        // Trigger: the ball passes through; solid: it rests against the box, then is pulled away.
        _host.RunFrames(1);
        for (int i = 0; i < 40; i++)
        {
            // The box reaches to x = -0.5 and the ball's radius is 0.25, so they touch at -0.75.
            // Stopping at -0.74 keeps a slight overlap; the trigger run continues to 1.9, well
            // past the far side.
            float x = trigger ? -2 + i * 0.1f : Math.Min(-0.74f, -2 + i * 0.1f);
            if (!trigger && i >= 30) x = -3;
            // A culture with a decimal comma would turn one coordinate into two Lua arguments.
            _lua.SimpleDoString($"ball.Transform.Position = Host.System.Numerics.Vector3({x.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 0, 0)", "move");
            _host.RunFrames(1);
        }
        Assert.Equal(new object?[] { "enter,stay,exit" }, _lua.SimpleDoString("return table.concat(heard, ',')", "test"));
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));
    }
}
