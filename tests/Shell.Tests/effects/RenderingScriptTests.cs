/*
 * Runs Lua chunks that build cameras, sprites, materials and captures through the Host table, then
 * checks the values they return. Where a result shows up in drawing, the test steps the host once
 * and reads the draws the NullRenderer recorded. The screen is fixed at 800 × 600, so the expected
 * pixel positions can be worked out by hand.
 */
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Rendering;
using Lantern.Shell.Tests.script;

namespace Lantern.Shell.Tests.effects;

/// <summary>Cameras, sprite renderers, materials and captures used from a game script the way scripts use them.</summary>
public sealed class RenderingScriptTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { ScreenWidth = 800, ScreenHeight = 600 });

    public void Dispose()
    {
        LuaBoot.Stop();
        _host.Dispose();
    }

    /// <summary>
    /// The array holds the chunk's return values in the order of its return statement, so an index
    /// in a test is a position there.
    /// </summary>
    private object[] Run(string chunk) => LuaEnv.Shared.DoString(chunk, "test");

    [Fact]
    public void AScriptPlacesACameraConvertsPointsAndDrawsATintedSprite()
    {
        // Render is wrapped in pcall because it raises an error for a camera without a target
        // texture. Lua then gets false and the message, and the chunk still reaches its return.
        var r = Run(@"
local Engine = Host.Lantern.Engine
local SceneObject = Engine.Scenes.SceneObject
local camObj = SceneObject('Main Camera')
camObj.Tag = 'MainCamera'
camObj.Transform.Position = Host.System.Numerics.Vector3(0, 0, -10)
local cam = camObj:AddComponent(typeof(Engine.Rendering.Camera))
cam.OrthographicSize = 5
local main = Engine.Rendering.Camera.Main
local screen = main:WorldToScreenPoint(Host.System.Numerics.Vector3(5, 0, 0))
local back = main:ScreenToWorldPoint(screen)
local ray = main:ScreenPointToRay(Host.System.Numerics.Vector2(400, 300))
local vp = main:ViewportToWorldPoint(Host.System.Numerics.Vector3(1, 1, 10))

local tex = Engine.Rendering.Texture2D(4, 4)
local spriteObj = SceneObject('Hero')
local sr = spriteObj:AddComponent(typeof(Engine.Rendering.SpriteRenderer))
sr.Sprite = Engine.Rendering.Sprite(tex)
sr.Color = Engine.Rendering.Color(1, 0, 0, 1)
sr.FlipX = true
sr.SortingOrder = 3
local mat = Engine.Rendering.Material(Engine.Rendering.Shader.Register('Game/Glow'))
mat:SetFloat('_Power', 2.5)
mat:SetTextureOffset('_MainTex', Host.System.Numerics.Vector2(0.5, 0))
sr.Material = mat
local ok, err = pcall(function() return cam:Render() end)
return screen.X, screen.Y, back.X, ray.Direction.Z, vp.Y, ok, tostring(err)
");
        // An orthographic size of 5 shows 10 units over 600 pixels, 60 pixels a unit. Five units
        // right of the centre is 400 + 300 = 700.
        Assert.Equal(400 + 5 * 60, Convert.ToDouble(r[0]), 3);
        Assert.Equal(300, Convert.ToDouble(r[1]), 3);
        Assert.Equal(5, Convert.ToDouble(r[2]), 3);
        // The camera at z = -10 looks towards positive z.
        Assert.Equal(1, Convert.ToDouble(r[3]), 3);
        // Viewport (1, 1) is the top right corner, which lies one orthographic size above the
        // centre.
        Assert.Equal(5, Convert.ToDouble(r[4]), 3);
        Assert.Equal(false, r[5]);
        Assert.Contains("no target texture", (string)r[6]);

        _host.Step();
        var draws = ((NullRenderer)_host.World.Renderer).DrawsLastFrame;
        // The 4 pixel wide texture picks the sprite out from any other draw of the frame.
        var draw = Assert.Single(draws, d => d.Texture?.Width == 4);
        Assert.Equal("Game/Glow", draw.ShaderName);
        Assert.Equal(2.5f, draw.MaterialValues["_Power"]);
        Assert.Equal(new Color32(255, 0, 0), draw.FirstColor);
    }

    [Fact]
    public void AScriptCapturesACameraAndEncodesThePicture()
    {
        // Capture needs no target texture, unlike Render. The scene holds nothing to draw at that
        // moment, so a pixel of the picture shows the green background.
        var r = Run(@"
local Engine = Host.Lantern.Engine
local camObj = Engine.Scenes.SceneObject('Cam')
local cam = camObj:AddComponent(typeof(Engine.Rendering.Camera))
cam.BackgroundColor = Engine.Rendering.Color(0, 1, 0, 1)
local picture = cam:Capture(32, 16)
local png = picture:EncodePng(false)
local text = Engine.Scenes.SceneObject('Label'):AddComponent(typeof(Engine.Rendering.TextMesh))
text.Text = 'score'
return picture.Width, picture.Height, picture:GetPixel(3, 3).G, png.Length > 0, text.Text
");
        // Numbers may come back from Lua boxed as different types, so they are converted before
        // they are compared.
        Assert.Equal(32L, Convert.ToInt64(r[0]));
        Assert.Equal(16L, Convert.ToInt64(r[1]));
        Assert.Equal(255L, Convert.ToInt64(r[2]));
        Assert.Equal(true, r[3]);
        Assert.Equal("score", r[4]);
    }
}
