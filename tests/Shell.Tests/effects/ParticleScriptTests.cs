/*
 * Lets Lua scripts and plain C# drive particle systems on a headless host, then checks what the
 * scripts logged and what the renderer drew. The constructor stores two scripts under asset paths,
 * and Attach binds one of them to a scene object. Both scripts append to one global Lua table,
 * which Log reads back as strings, so the order of entries is the order of the calls. Dispose
 * stops Lua before it disposes the host.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Effects;
using Lantern.Engine.Hosting;
using Lantern.Engine.Physics2D;
using Lantern.Engine.Scenes;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.effects;

/// <summary>Particle systems driven from game scripts the way they drive them, and particle hits reaching the script tables.</summary>
public sealed class ParticleScriptTests : IDisposable
{
    /// <summary>
    /// At 0.125 s a frame a speed of 8 is exactly one unit a frame, and 0.125 has no rounding error
    /// in binary.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.125 });
    private readonly InMemoryScripts _scripts = new();

    /// <summary>
    /// Whichever script loads first creates the global log table and the other reuses it. Indexing
    /// Types.ParticleSystem raises a Lua error if that name is missing, so the Types entry is
    /// tested before the host type is used.
    /// </summary>
    private const string Sparks = @"
log = log or {}
local M = {}
function M.Start(self)
  local ps = self.gameObject:GetComponent(typeof(Types.ParticleSystem[1] and Host.Lantern.Engine.Effects.ParticleSystem))
  M.ps = ps
  ps.StopCallback = function() log[#log + 1] = 'stopped' end
  ps:Emit(3)
  ps:Play()
  log[#log + 1] = 'playing=' .. tostring(ps.isPlaying) .. ' count=' .. ps.particleCount
end
function M.Finish(self)
  M.ps:Stop(true, false)
  log[#log + 1] = 'emitting=' .. tostring(M.ps.IsEmitting)
end
return M
";

    private const string Wall = @"
log = log or {}
local M = {}
function M.OnParticleAction(self, other) log[#log + 1] = 'hit by ' .. other.Name end
return M
";

    public ParticleScriptTests()
    {
        LuaManager.Assets = _scripts;
        _scripts.Files["assets/toolgen/gamescripts/sparks.bytes"] = Sparks;
        _scripts.Files["assets/toolgen/gamescripts/wall.bytes"] = Wall;
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    /// <summary>
    /// Gives an empty array while no script has created the table yet.
    /// </summary>
    private string[] Log() => ((NLua.LuaTable?)LuaEnv.Shared.Global("log"))?.Values.Cast<object>().Select(o => o.ToString()!).ToArray() ?? Array.Empty<string>();

    private static LuaTarget Attach(SceneObject so, string script)
    {
        // The object is inactive while the component is added, so luaFilename is already set when
        // it becomes active.
        so.SetActive(false);
        var target = so.AddComponent<LuaTarget>();
        target.luaFilename = script;
        so.SetActive(true);
        return target;
    }

    [Fact]
    public void AScriptPlaysStopsAndHearsTheStopAndTheHits()
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 3, 0);
        // Centred at y = 3 and 1 high, the wall has its underside at 3 - 0.5 = 2.5.
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(10, 1);
        Attach(wall, "Wall");

        var sparks = new SceneObject("sparks");
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // With no emission of its own and no play on awake, the script's Emit(3) is the sole
        // source, so the count is exact.
        ps.EmissionRate = 0;
        ps.Shape = ParticleShapeType.Box;
        ps.ShapeBoxSize = Vector3.Zero;
        ps.StartSpeed = 8;
        ps.StartLifetime = 2;
        ps.CollisionEnabled = true;
        var target = Attach(sparks, "Sparks");

        _host.RunFrames(1);
        Assert.Equal(new[] { "playing=true count=3" }, Log());

        _host.RunFrames(4); // the particles rise one unit a frame and meet the wall at y = 2.5
        Assert.Contains("hit by sparks", Log());
        // Five frames are 0.625 s, well under the 2 s lifetime, so the hits removed the particles
        // and not their age.
        Assert.Equal(0, ps.ParticleCount);

        target.InvokeLuaMethod("Finish", target.Table!);
        // The callback's entry stands before the one Finish writes after Stop, so the callback has
        // run by the time Stop returns.
        Assert.Equal("stopped", Log()[^2]);
        Assert.Equal("emitting=false", Log()[^1]);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void TheUiFormDrawsTheParticlesInTheCanvasAndNotThroughAWorldRenderer()
    {
        var canvas = new SceneObject("canvas").AddComponent<Lantern.Engine.UI.Canvas>();
        var so = new SceneObject("ups");
        so.SetParent(canvas.SceneObject, false);
        var ps = so.AddComponent<ParticleSystem>();
        var ui = so.AddComponent<UIParticleSystem>();
        Assert.False(so.GetComponent<ParticleSystemRenderer>()!.Enabled);
        var node = ui.Node;
        node.AnchorMin = node.AnchorMax = Vector2.Zero;
        node.AnchoredPosition = new Vector2(100, 50); // UI pixels from the bottom-left
        // PlayOnAwake is left as it is here, so anything already emitted is cleared before the two
        // counted particles.
        ps.Stop(clear: true);
        ps.EmissionRate = 0;
        ps.Shape = ParticleShapeType.Point;
        ps.StartSpeed = 0;
        ps.StartSize = 10;
        ps.StartLifetime = 0.3f;
        ps.Emit(2);
        ps.Play();
        _host.RunFrames(1);
        var draws = ((Lantern.Engine.Rendering.NullRenderer)_host.World.Renderer).DrawsLastFrame;
        var draw = Assert.Single(draws);
        // Two particles at four vertices each.
        Assert.Equal(8, draw.VertexCount);
        // A size of 10 centred on x = 100 starts at 95. The renderer counts y downwards, so a
        // centre 50 above the bottom has its top edge at height - 55.
        Assert.Equal(new System.Drawing.RectangleF(95, _host.World.Screen.Height - 55, 10, 10), draw.Bounds);
        _host.RunFrames(3); // the particles die; the graphic empties
        Assert.Empty(((Lantern.Engine.Rendering.NullRenderer)_host.World.Renderer).DrawsLastFrame);
    }

    [Fact]
    public void TheTypesTableNamesTheParticleSystemAndItsUiForm()
    {
        var all = LuaStartup.AllTypes().ToList();
        Assert.Contains(all, t => t.Key == "ParticleSystem" && t.TypeName == typeof(ParticleSystem).FullName);
        Assert.Contains(all, t => t.Key == "UPSystem" && t.TypeName == typeof(UIParticleSystem).FullName);
        Assert.Contains(all, t => t.Key == "Camera" && t.TypeName == typeof(Lantern.Engine.Rendering.Camera).FullName);
        Assert.Contains(all, t => t.Key == "SortGroup" && t.TypeName == typeof(Lantern.Engine.Rendering.SortingGroup).FullName);
    }
}
