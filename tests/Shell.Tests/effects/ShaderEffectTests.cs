/*
 * Checks three effects on a UI test bed: a texture offset that follows game time, a blur drawn as
 * a post-process step, and a layer that the pointer scratches away. The scratch-off tests build
 * their layer with Layer, which also runs the first frame, and Scrub drags the pointer over it one
 * frame per move. Erased pixels are counted as they go, while the percentage is refreshed on a
 * timer, so tests run extra frames before they read it.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Rendering;
using Lantern.Engine.Scenes;
using Lantern.Engine.UI.Graphics;
using Lantern.Shell.Tests.ui;

namespace Lantern.Shell.Tests.effects;

/// <summary>The scrolling texture, the radial blur's post-process step and the scratch-off layer.</summary>
public sealed class ShaderEffectTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, four frames make up the 0.2 s between two progress measurements.
    /// </summary>
    private readonly UiBed _bed = new(frameDuration: 0.05);

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void AFlowingTextureScrollsByGameTimeTimesItsSpeed()
    {
        var mat = new Material(Shader.Register("Game/Water"));
        var flue = new SceneObject("River").AddComponent<ImageFlue>();
        flue.m = mat;
        flue.moveSpeed = 0.25f;
        _bed.Host.RunFrames(20);
        // The expected offset comes from the game clock itself, so frames the bed ran earlier do
        // not matter. One second at 0.25 gives 0.25, and the remainder keeps it below 1.
        Assert.Equal((float)(_bed.World.Time.GameTime * 0.25 % 1.0), mat.GetTextureOffset(Material.MainTexture).X, 5);
        Assert.True(mat.GetTextureOffset(Material.MainTexture).X > 0);
        Assert.Equal(0f, mat.GetTextureOffset(Material.MainTexture).Y);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheRadialBlurPassesItsSettingsToItsMaterialOnlyWhenSwitchedOn(bool blur, bool withMaterial)
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        var effect = cam.SceneObject.AddComponent<RadialBlurScript>();
        effect.isBlur = blur;
        // Without a material the effect must add no draw, even when it is switched on.
        effect.RadiaBlurMaterial = withMaterial ? RadialBlurScript.CreateMaterial() : null;
        effect.Level = 20;
        effect.CenterX = 0.25f;
        _bed.Host.Step();
        var draws = ((NullRenderer)_bed.World.Renderer).DrawsLastFrame;
        if (blur && withMaterial)
        {
            var d = Assert.Single(draws, x => x.ShaderName == RadialBlurScript.ShaderName);
            Assert.Equal(20f, d.MaterialValues["_Level"]);
            Assert.Equal(0.25f, d.MaterialValues["_CenterX"]);
            // CenterY and _BufferRadius were not set above, so these two values are the
            // component's defaults.
            Assert.Equal(0.5f, d.MaterialValues["_CenterY"]);
            Assert.Equal(0.5f, d.MaterialValues["_BufferRadius"]);
            Assert.True(Shader.Find(RadialBlurScript.ShaderName)!.HasSource);
        }
        else Assert.DoesNotContain(draws, x => x.ShaderName == RadialBlurScript.ShaderName);
    }

    /// <summary>A 200 × 100 layer at (100, 100) whose left <paramref name="clearColumns"/> columns are transparent.</summary>
    private EraseMask Layer(int clearColumns, int brush = 20)
    {
        // Four bytes a pixel, row by row, with alpha last: pixel (3, 2) starts at (2 * 200 + 3) *
        // 4 = 1612.
        var pixels = new byte[200 * 100 * 4];
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++)
            {
                int i = (y * 200 + x) * 4;
                pixels[i] = 180; pixels[i + 1] = 180; pixels[i + 2] = 180;
                pixels[i + 3] = x < clearColumns ? (byte)0 : (byte)255;
            }
        // The second vector is the far corner, not the size. The rectangle is 200 × 100 like the
        // texture, so one screen pixel covers one texture pixel.
        var raw = _bed.Add<RawImage>("Scratch", new Vector2(100, 100), new Vector2(300, 200));
        raw.Texture = new Texture2D(200, 100, pixels);
        var mask = raw.SceneObject.AddComponent<EraseMask>();
        mask.uiTex = raw;
        mask.brushSize = brush;
        // This frame comes after uiTex and brushSize are set, so the mask starts up with them and
        // maxColorA can be read on return.
        _bed.Host.Step();
        return mask;
    }

    /// <summary>
    /// Presses at the left end, moves right in steps with one frame each, then releases. From 100
    /// to 300 in steps of 10 that is 21 moves, the first of them on the spot of the press.
    /// </summary>
    private void Scrub(float fromX, float toX, float y, float step = 10)
    {
        _bed.Host.MovePointer(_bed.Screen(fromX, y));
        _bed.Host.PressPointer();
        _bed.Host.Step();
        for (float x = fromX; x <= toX; x += step)
        {
            _bed.Host.MovePointer(_bed.Screen(x, y));
            _bed.Host.Step();
        }
        _bed.Host.ReleasePointer();
        _bed.Host.Step();
    }

    [Fact]
    public void ALayerWithTransparentPixelsFinishesAtItsRateOfTheVisibleOnes()
    {
        // A quarter of the layer is transparent: counted against every pixel, 90 % could never be reached.
        var mask = Layer(clearColumns: 50);
        Assert.Equal(150 * 100, mask.maxColorA);
        int started = 0, ended = 0;
        mask.eraserStartEvent = () => started++;
        mask.eraserEndEvent = () => ended++;
        // Rows at 105, 125, 145, 165 and 185 lie one brush size apart. Though there are several
        // strokes, the start event must be heard once.
        for (float y = 105; y <= 200; y += 20) Scrub(100, 300, y);
        // 0.25 s is longer than the measuring interval, so the last stroke is counted in fate.
        _bed.Host.RunFrames(5);
        Assert.True(mask.fate >= 90, "fate " + mask.fate);
        Assert.True(mask.isEndEraser);
        Assert.Equal((1, 1), (started, ended));
        Assert.False(mask.SceneObject.ActiveSelf);
        Assert.Equal(0, mask.MyTex!.GetPixel(199, 50).A);
        Assert.Same(mask.MyTex, mask.uiTex!.Texture);
    }

    [Fact]
    public void ProgressIsMeasuredFiveTimesASecondNotPerTouch()
    {
        var mask = Layer(clearColumns: 0, brush: 30);
        _bed.Host.MovePointer(_bed.Screen(200, 150));
        _bed.Host.PressPointer();
        _bed.Host.Step();
        Assert.True(mask.colorA > 0);
        // The press has erased pixels, but no measurement has run yet.
        Assert.Equal(0f, mask.fate);
        _bed.Host.RunFrames(4);  // 0.2 s at 0.05 s a frame
        Assert.Equal(MathF.Round(mask.colorA / 20000f * 100, 2), mask.fate);
        Assert.False(mask.isEndEraser);
    }

    [Fact]
    public void ADragOfOnePixelOrLessAddsNoCurvePoints()
    {
        var mask = Layer(clearColumns: 0);
        _bed.Host.MovePointer(_bed.Screen(150, 150));
        _bed.Host.PressPointer();
        _bed.Host.Step();
        _bed.Host.MovePointer(_bed.Screen(160, 150));
        _bed.Host.Step();
        Assert.True(mask.twoPoints);
        var last = mask.lastPos;
        _bed.Host.MovePointer(_bed.Screen(160.8f, 150));
        _bed.Host.Step();
        Assert.Empty(mask.LastCurve);
        // lastPos counts y from the bottom of the screen, and it moves on even when the drag was
        // too short for a curve.
        Assert.Equal(new Vector2(160.8f, _bed.World.Screen.Height - 150), mask.lastPos);
        _bed.Host.MovePointer(_bed.Screen(220, 150));
        _bed.Host.Step();
        // The distance runs from 160.8: 59.2 / 12 is cut to 4, which gives 5 points. Measured from
        // 160 it would be 60 / 12 = 5 and so 6 points, which shows that the short drag moved
        // lastPos.
        Assert.Equal(Math.Clamp((int)(59.2f / 12), 1, 10) + 1, mask.LastCurve.Count);
        Assert.NotEqual(last, mask.lastPos);
    }

    [Fact]
    public void AScriptHearsTheScratchOffStartAndEnd()
    {
        // A brush of 200 and a rate of 50 let a single press at the layer's centre finish it.
        var mask = Layer(clearColumns: 0, brush: 200);
        LuaEnv.Shared.Lua["scratch"] = mask;
        LuaEnv.Shared.DoString("heard = {} scratch.rate = 50 scratch.eraserStartEvent = function() heard[#heard + 1] = 'start' end scratch.eraserEndEvent = function() heard[#heard + 1] = 'end' end", "test");
        _bed.Host.MovePointer(_bed.Screen(200, 150));
        _bed.Host.PressPointer();
        _bed.Host.Step();
        _bed.Host.ReleasePointer();
        _bed.Host.RunFrames(6);
        Assert.Equal(new object?[] { "start,end" }, LuaEnv.Shared.DoString("return table.concat(heard, ',')", "test"));
    }
}
