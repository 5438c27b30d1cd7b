/*
 * Runs Lua chunks against the engine's audio, animation, tile map, physics, navigation and list
 * types, and checks the state the scripts see. Host objects are passed in as Lua globals, script
 * files through InMemoryScripts, and the host is stepped frame by frame between chunks. Variables
 * needed by a later chunk are Lua globals, because locals end with their chunk. Expected values
 * follow from the fixed frame length of 0.1 s.
 */
using FW;
using Lantern.Engine.Animation;
using Lantern.Engine.Audio;
using Lantern.Engine.Hosting;
using Lantern.Engine.Logging;
using Lantern.Engine.Scenes;

namespace Lantern.Shell.Tests.script;

/// <summary>The engine's audio, animation and tile map types as game scripts call them, stepped 0.1 s per frame.</summary>
public sealed class EngineScriptingTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.1 });
    private readonly InMemoryScripts _scripts = new();
    private readonly LuaManager _lua;

    public EngineScriptingTests()
    {
        _lua = LuaBoot.Start(_scripts);
    }

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    /// <summary>
    /// Runs a chunk and fails if the log holds an error. The log is not cleared between calls, so
    /// an error from frames stepped earlier also surfaces here.
    /// </summary>
    private object?[] Run(string chunk)
    {
        var result = _lua.SimpleDoString(chunk, "test");
        Assert.Empty(_host.Capture.AtLeast(LogLevel.Error));
        return result;
    }

    [Fact]
    public void ScriptsPlayPauseAndStopASourceAndReadItsState()
    {
        // 1000 mono samples at 1000 per second make a clip of exactly one second, so the times
        // below stay within its first pass.
        var clip = AudioClip.FromPcm16(new short[1000], 1, 1000, "second");
        LuaEnv.Shared.Lua["clip"] = clip;
        // The expression with Types.AudioSource[1] yields the host type only if the Types table
        // has that entry, so the chunk checks the table as well. src is global for the chunks that
        // follow.
        Run(@"
            local Audio = Host.Lantern.Engine.Audio
            local ears = Host.Lantern.Engine.Scenes.SceneObject('ears')
            ears:AddComponent(typeof(Audio.AudioListener))
            local go = Host.Lantern.Engine.Scenes.SceneObject('speaker')
            src = go:AddComponent(typeof(Types.AudioSource[1] and Audio.AudioSource))
            src.Clip = clip
            src.Loop = true
            src.Volume = 0.5
            src:Play()
            src:PlayOneShot(clip, 0.3)
        ");
        _host.RunFrames(3);
        var r = Run("return src.IsPlaying, src.Time, src.OneShotCount, src.Volume");
        Assert.Equal(true, r[0]);
        // Three frames of 0.1 s.
        Assert.Equal(0.3, (double)r[1]!, 6);
        Assert.Equal(1L, r[2]);
        Assert.Equal(0.5, (double)r[3]!, 6);

        Run("src:Pause()");
        _host.RunFrames(2);
        // The state is read before UnPause, and the position is still 0.3 although two frames
        // passed while paused.
        r = Run("local paused = src.IsPlaying src:UnPause() return paused, src.Time");
        Assert.Equal(false, r[0]);
        Assert.Equal(0.3, (double)r[1]!, 6);
        Run("src:Stop()");
        Assert.Equal(new object?[] { false, 0.0 }, Run("return src.IsPlaying, src.Time"));
        // The stopped one-shot keeps its voice for the next shot of the clip, a few at the most.
        Assert.Equal(new object?[] { 0L, 1L, 8L }, Run("return src.OneShotCount, src.IdleOneShotCount, Host.Lantern.Engine.Audio.AudioSource.IdleVoicesKept"));
        // The new shot takes over the idle voice: playing goes from 0 to 1 and idle from 1 to 0.
        Assert.Equal(new object?[] { 1L, 0L }, Run("src:PlayOneShot(clip, 1) return src.OneShotCount, src.IdleOneShotCount"));
    }

    [Fact]
    public void ScriptsPlayClipsByNameAndTheirTablesReceiveAnimationEvents()
    {
        // The component's luaFilename 'hero' leads to this path. The table the script returns is
        // what receives the animation events.
        _scripts.Files["assets/toolgen/gamescripts/hero.bytes"] = @"
            heard = heard or {}
            local M = {}
            function M.OnStep(self) heard[#heard + 1] = 'step' end
            function M.Jump(self) heard[#heard + 1] = 'jump:' .. self.gameObject.Name end
            return M";
        var clip = new AnimationClip("walk") { WrapMode = WrapMode.Loop, Length = 1 };
        // x runs from 0 to 10 over the clip's one second, so the position is ten times the
        // normalized time.
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 10));
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "OnStep" });
        // Two routes into the table: the first event names its function directly, while this one
        // goes through OnAnimationEvent and names Jump in its string parameter.
        clip.AddEvent(new AnimationEvent { Time = 0.4f, FunctionName = "OnAnimationEvent", StringParameter = "Jump" });
        LuaEnv.Shared.Lua["walk"] = clip;
        // The object is inactive while it is put together, so the script file name and the clip
        // are in place before the components wake.
        Run(@"
            local Anim = Host.Lantern.Engine.Animation
            local go = Host.Lantern.Engine.Scenes.SceneObject('hero')
            go:SetActive(false)
            go:AddComponent(typeof(Host.FW.LuaTarget)).luaFilename = 'hero'
            anim = go:AddComponent(typeof(Anim.Animation))
            anim.PlayAutomatically = false
            anim:AddClip(walk, 'walk')
            go:SetActive(true)
            anim:Play('walk')
            anim:GetState('walk').Speed = 2
        ");
        _host.RunFrames(3);
        var r = Run("return anim:IsPlaying('walk'), anim:GetState('walk').NormalizedTime, anim.Transform.LocalPosition.X, table.concat(heard, ',')");
        Assert.Equal(true, r[0]);
        // Three frames of 0.1 s at speed 2 give 0.6, hence x = 6. Both events, at 0.2 and 0.4,
        // have been passed by then, in that order.
        Assert.Equal(0.6, (double)r[1]!, 6);
        Assert.Equal(6.0, (double)r[2]!, 3);
        Assert.Equal("step,jump:hero", r[3]);

        Run("anim:CrossFade('walk', 0.2) anim:Stop()");
        Assert.Equal(new object?[] { false }, Run("return anim:IsPlaying()"));
    }

    [Fact]
    public void ScriptsFillATileMapAndUseTheTileHelpers()
    {
        // Ten tiles are set and one is removed, leaving 9. With cells 2 wide, the centre of cell 3
        // is (3 + 0.5) * 2 = 7, and x = 9.5 lies in cell 4, since 9.5 / 2 = 4.75 is rounded down.
        var r = Run(@"
            local T = Host.Lantern.Engine.Tilemaps
            local grid = Host.Lantern.Engine.Scenes.SceneObject('Grid')
            grid:AddComponent(typeof(T.Grid)).CellSize = Host.System.Numerics.Vector3(2, 2, 0)
            local layer = Host.Lantern.Engine.Scenes.SceneObject('Ground')
            layer:SetParent(grid, false)
            local map = layer:AddComponent(typeof(T.Tilemap))
            local tile = T.Tile('grass')
            for x = 0, 9 do map:SetTile(T.Vector3Int(x, 0, 0), tile) end
            map:SetTile(T.Vector3Int(5, 0, 0), nil)
            local centre = Host.FW.Utilities.GetTilemapPointPos(layer, T.Vector3Int(3, 0, 0))
            local cell = Host.FW.Utilities.GetPosTilemapPoint(layer, Host.System.Numerics.Vector3(9.5, 1, 0), nil)
            local count = map:GetUsedTilesCount()
            local has5, has6 = map:HasTile(T.Vector3Int(5, 0, 0)), map:GetTile(T.Vector3Int(6, 0, 0)).Name
            map:ClearAllTiles()
            return count, has5, has6, centre.X, cell.X, map:GetUsedTilesCount()");
        // Floats are widened to double first, because a boxed float never equals a boxed double.
        Assert.Equal(new object?[] { 9L, false, "grass", 7.0, 4L, 0L }, r.Select(v => v is float f ? (double)f : v).ToArray());
    }

    [Fact]
    public void ScriptTablesHear3DTriggersAndContactsAndScriptsCastRaysAndWalkAgents()
    {
        _scripts.Files["assets/toolgen/gamescripts/ball.bytes"] = @"
            heard = heard or {}
            local M = {}
            function M.OnTriggerEnterAction(self, other) heard[#heard + 1] = 'trigger:' .. other.Name end
            function M.OnColliderEnterAction(self, c) heard[#heard + 1] = 'hit:' .. c.SceneObject.Name end
            return M";
        // The ball starts at x = -2 and moves at 2 units per second, through the trigger at 0
        // towards the solid wall at 3. It is activated last, so its script and colliders are
        // complete when they wake.
        Run(@"
            local P = Host.Lantern.Engine.Physics3D
            local SO = Host.Lantern.Engine.Scenes.SceneObject
            local V3 = Host.System.Numerics.Vector3
            local zone = SO('zone')
            zone:AddComponent(typeof(P.BoxCollider)).IsTrigger = true
            local wall = SO('wall')
            wall.Transform.Position = V3(3, 0, 0)
            wall:AddComponent(typeof(P.BoxCollider))
            ball = SO('ball')
            ball:SetActive(false)
            ball.Transform.Position = V3(-2, 0, 0)
            ball:AddComponent(typeof(Host.FW.LuaTarget)).luaFilename = 'ball'
            ball:AddComponent(typeof(P.SphereCollider)).Radius = 0.25
            ball:AddComponent(typeof(P.Rigidbody)).Velocity = V3(2, 0, 0)
            ball:SetActive(true)
        ");
        // 2.5 seconds would carry the ball 5 units, from -2 to the wall's centre at 3, so it must
        // have met both colliders.
        _host.RunFrames(25);
        // The ray runs along z through x = 0 and reports the zone, so triggers are hit by rays
        // too. The body's velocity is zeroed so that just the agent moves the ball, whose target
        // lies 10 units away along z.
        var r = Run(@"
            local P = Host.Lantern.Engine.Physics3D
            local V3 = Host.System.Numerics.Vector3
            local ok, hit = P.Physics.Raycast(V3(0, 0, -5), V3(0, 0, 1), 100, -1)
            local agent = ball:AddComponent(typeof(Host.Lantern.Engine.Navigation.NavAgent))
            ball:GetComponent(typeof(P.Rigidbody)).Velocity = V3(0, 0, 0)
            agent.Speed = 1
            agent:SetDestination(V3(ball.Transform.Position.X, 0, 10))
            return table.concat(heard, ','), ok, hit.Collider.Name, agent.RemainingDistance");
        Assert.Equal("trigger:zone,hit:wall", r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal("zone", r[2]);
        Assert.Equal(10.0, Convert.ToDouble(r[3]), 3);
        _host.RunFrames(10);
        // Ten frames of 0.1 s at speed 1 cover one unit: 10 - 1 = 9.
        Assert.Equal(9.0, Convert.ToDouble(Run("return ball:GetComponent(typeof(Host.Lantern.Engine.Navigation.NavAgent)).RemainingDistance")[0]), 3);
    }

    [Fact]
    public void ScriptsFeedAnEndlessListAndHearTheirRowsRender()
    {
        var view = new SceneObject("view");
        var node = view.AddComponent<Lantern.Engine.UI.Layout.LayoutNode>();
        // The height of 300 against an item size of 100 makes three rows visible at a time.
        node.SizeDelta = new System.Numerics.Vector2(200, 300);
        var scroll = view.AddComponent<Lantern.Engine.UI.Controls.ScrollRect>();
        var content = new SceneObject("content");
        content.SetParent(view, keepWorldPosition: false);
        scroll.Content = content.AddComponent<Lantern.Engine.UI.Layout.LayoutNode>();
        scroll.Viewport = node;
        var row = new SceneObject("row");
        // The template stays inactive, so it is not itself shown as a row.
        row.SetActive(false);
        row.AddComponent<Lantern.Engine.UI.Layout.LayoutNode>();
        row.AddComponent<ItemRenderEvent>();
        LuaEnv.Shared.Lua["view"] = view;
        LuaEnv.Shared.Lua["row"] = row;
        // ItemCreated gives each pooled row an mEvent handler, which records the data of each row
        // it renders. The rows are numbered from 1 in Lua.
        Run(@"
            rendered = {}
            list = view:AddComponent(typeof(Types.DListRenderer[1] and Host.Lantern.Engine.Widgets.DListRenderer))
            list.ItemTemplate = row
            list.ItemSize = 100
            list.ItemCreated = function(item) item.mEvent = function(data) rendered[#rendered + 1] = data end end
            local data = {}
            for i = 1, 10000 do data[i] = 'row ' .. i end
            list:SetData(data)
        ");
        _host.RunFrames(1);
        // Three pooled rows serve all 10000 items; just the visible ones have been rendered.
        Assert.Equal(new object?[] { 3L, "row 1,row 2,row 3", 10000L },
            Run("return list.PoolSize, table.concat(rendered, ','), list.Count"));
        // Indices count from 0 here, so 9997 is 'row 9998' and the three visible rows end with
        // 'row 10000'.
        Run("list:ScrollToIndex(9997)");
        _host.RunFrames(1);
        Assert.Equal(new object?[] { "row 10000" }, Run("return rendered[#rendered]"));
    }

    [Fact]
    public void AWrongScriptCallIsALuaErrorWithTheHostMessage()
    {
        // Goes straight to _lua and so past the log check in Run. The nil clip is only logged and
        // the script carries on, while a table passed as the delay raises a Lua error that pcall
        // catches.
        var r = _lua.SimpleDoString(@"
            local go = Host.Lantern.Engine.Scenes.SceneObject('speaker')
            local src = go:AddComponent(typeof(Host.Lantern.Engine.Audio.AudioSource))
            src:PlayOneShot(nil)
            local ok, err = pcall(function() src:PlayDelayed({}) end)
            return ok, tostring(err)", "test");
        Assert.Equal(false, r[0]);
        Assert.Contains("PlayDelayed", (string)r[1]!);
        Assert.Contains(_host.Capture.Entries, e => e.Message.Contains("PlayOneShot without a clip"));
    }
}
