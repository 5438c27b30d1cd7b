/*
 * Checks the Utilities helpers that need a live engine: text cut to its box, the memory-triggered
 * clean-up, tweens and the name length checker. Each test builds its own scene objects in the
 * fixture's host, calls the helper and then steps frames of 0.25 s, since tweens and the name
 * check act only as frames run. Results are collected through callbacks, the captured log or the
 * component itself.
 */
using System.Numerics;
using FW;
using Lantern.Engine.Hosting;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Controls;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;

namespace Lantern.Shell.Tests.core;

/// <summary>The helpers that stand on the engine's text, tweening, layout and input field.</summary>
public sealed class UtilitiesEngineTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FrameDuration = 0.25 });

    public void Dispose()
    {
        // Puts the real heap reading back, so that a fixed figure set by a test does not outlive
        // it.
        Utilities.AllocatedMemory = () => GC.GetTotalMemory(false);
        _host.Dispose();
    }

    private static FontFamily DemoFont()
    {
        // Climbs from the test output directory towards the root until a folder holds the sample
        // font. This works at any build output depth, but only inside the source tree; otherwise
        // it ends in the exception below.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "samples", "demo", "fonts", "DejaVuSans.ttf");
            if (File.Exists(path)) return new FontFamily("Demo", Font.FromFile(path));
        }
        throw new FileNotFoundException("demo font");
    }

    private UIText Text(float width, float height)
    {
        var so = new SceneObject("Label");
        var node = so.AddComponent<LayoutNode>();
        node.SizeDelta = new Vector2(width, height);
        var text = so.AddComponent<UIText>();
        text.Font = DemoFont();
        text.FontSize = 20;
        // Wrapping together with truncation makes the box decide what fits: lines break at the
        // width, and those beyond the height are dropped.
        text.HorizontalOverflow = HorizontalOverflow.Wrap;
        text.VerticalOverflow = VerticalOverflow.Truncate;
        return text;
    }

    [Fact]
    public void EllipsisCutsOnlyWhatDoesNotFit()
    {
        // Text that fits is not cut, but its spaces still come back as non-breaking ones. Callers
        // cannot compare the result with their input directly.
        Assert.Equal("two\u00A0words", Utilities.TextWithEllipsis(Text(400, 40), "two words"));

        var cut = Utilities.TextWithEllipsis(Text(120, 26), "a rather long player name that cannot fit");
        Assert.EndsWith("...", cut);
        Assert.True(cut.Length < 20, cut);
        Assert.StartsWith("a\u00A0rather", cut);
    }

    [Fact]
    public void MemoryCleanUpStartsOnlyAboveFiftyMegabytes()
    {
        var resources = ResourceManager.Instance;
        // The limit itself does not trigger a clean-up; one byte more, as set further down, does.
        Utilities.AllocatedMemory = () => 50_000_000;
        Utilities.CallGC();
        _host.Step();
        Assert.False(_host.Capture.Contains("[ResourceManager] CleanUpAB"));

        Utilities.AllocatedMemory = () => 50_000_001;
        Utilities.CallGC();
        _host.RunFrames(3);
        Assert.True(_host.Capture.Contains("[ResourceManager] CleanUpAB"));
        Assert.True(resources.IsAlive);
    }

    [Fact]
    public void NumbersCountUpOnGameTimeRoundedDown()
    {
        var seen = new List<int>();
        Utilities.SetTextDoTweenAni(0, 10, 1f, seen.Add);
        // Five frames are 1.25 s, enough to finish the 1 s tween. The checks then ask for the
        // exact end value, no step backwards and at least one value in between, so a plain jump to
        // 10 would fail.
        _host.RunFrames(5);
        Assert.Equal(10, seen[^1]);
        Assert.True(seen.SequenceEqual(seen.OrderBy(v => v)), string.Join(",", seen));
        Assert.Contains(seen, v => v > 0 && v < 10);
    }

    [Fact]
    public void AFlightFollowsTheCurveAndTurnsItsArrow()
    {
        var arrow = new SceneObject("arrow").Transform;
        var points = new List<Vector3>();
        bool done = false;
        Utilities.SetDoTweenFly(Vector3.Zero, new Vector3(4, 0, 0), 1f, arrow, points.Add, () => done = true);
        // Two frames are 0.5 s, half of the flight.
        _host.Step();
        _host.Step();
        // Halfway along the curve it is at the top of the bow: x 2, y 1 (half of the control point's 2).
        Assert.Contains(points, p => Vector3.Distance(p, new Vector3(2, 1, 0)) < 1e-3f);
        _host.RunFrames(3);
        Assert.True(done);
        Assert.True(Vector3.Distance(points[^1], new Vector3(4, 0, 0)) < 1e-3f);
        Assert.InRange(arrow.LocalEulerZ, -90f, 0f);
    }

    /// <summary>
    /// The limit is measured in the unit of the kind. For UTF8, "ab中" takes 2 + 3 = 5 bytes and the
    /// next character would make 8. Unicode counts characters, so 3 keeps three. In GB the two
    /// Chinese characters take two bytes each, which makes 6, and the x no longer fits.
    /// </summary>
    [Theory]
    [InlineData(CheckNameLengthScript.SplitType.ASCII, 5, "ab中文", "ab中")]
    [InlineData(CheckNameLengthScript.SplitType.UTF8, 5, "ab中文", "ab中")]
    [InlineData(CheckNameLengthScript.SplitType.Unicode, 3, "ab中文", "ab中")]
    [InlineData(CheckNameLengthScript.SplitType.GB, 6, "ab中文x", "ab中文")]
    public void TheNameCheckerCountsByItsKind(CheckNameLengthScript.SplitType kind, int limit, string typed, string kept)
    {
        var so = new SceneObject("Name");
        so.AddComponent<LayoutNode>();
        var field = so.AddComponent<InputField>();
        var checker = so.AddComponent<CheckNameLengthScript>();
        // The checker works on the field assigned here, and SetInputField then passes the limit on
        // to it.
        checker.input = field;
        checker.m_SplitType = kind;
        Utilities.SetInputField(so, limit);
        Assert.Equal(limit, checker.CHARACTER_LIMIT);
        field.Text = typed;
        // The text is read after a frame, by which time the checker has shortened it.
        _host.Step();
        Assert.Equal(kept, field.Text);
    }
}
